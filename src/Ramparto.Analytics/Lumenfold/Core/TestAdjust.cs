/*
 * Waits for a tap on the button, then subscribes to attribution changes through AdjustManager.Init
 * and writes received attribution into the status text. Without a button, Awake wires nothing.
 */
using System.Text;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Lumenfold.Core;

/// <summary>A diagnostic panel: one button starts the attribution manager, a text shows the attribution it reports.</summary>
public sealed class TestAdjust : Component
{
    public Button? InitButton;
    public Text? StatusText;

    protected override void Awake()
    {
        if (InitButton is null) return;
        InitButton.GameObject.SetActive(true);
        InitButton.OnClick.AddListener(InitButtonTap);
    }

    public void InitButtonTap()
    {
        InitButton?.GameObject.SetActive(false);
        if (StatusText is not null) StatusText.Value = "Initializing adjust";
        // The nulls leave the other two lists alone, and an equal callback is not added twice, so
        // repeated taps keep one subscription.
        AdjustManager.Init(OnAttributionChanged, null, null);
    }

    private void OnAttributionChanged(Dictionary<string, object?>? attribution)
    {
        // A null or empty map leaves the previous text in place.
        if (attribution is { Count: > 0 } && StatusText is not null) StatusText.Value = GetDictAsString(attribution);
    }

    public static string GetDictAsString(Dictionary<string, object?> dic)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in dic) text.Append($"Key = {key}, Value = {value}\n");
        return text.ToString();
    }
}
