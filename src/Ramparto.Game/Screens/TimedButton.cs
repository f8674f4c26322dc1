using System.Collections;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>A button that locks itself after each press while its fill runs up again.</summary>
public sealed class TimedButton : Component
{
    public Button? button;

    /// <summary>The lock lasts two thirds of this, in seconds.</summary>
    public float waitTime = 1.5f;

    public Image? fill;

    protected override void Start() => button?.OnClick.AddListener(StartWaitForFill);

    public void StartWaitForFill()
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(WaitForFill(waitTime));
    }

    // Hiding the button ends its routine; it must not come back locked for good.
    protected override void OnDisable()
    {
        if (button is not null) button.Interactable = true;
        if (fill is not null) fill.FillAmount = 1f;
    }

    private IEnumerator WaitForFill(float time)
    {
        if (button is null || fill is null) yield break;
        button.Interactable = false;
        fill.FillAmount = 0f;
        while (fill.FillAmount < 1f)
        {
            var next = fill.FillAmount + 1.5f * Time.DeltaTime / time;
            if (next >= 1f)
            {
                fill.FillAmount = 1f;
                button.Interactable = true;
            }
            else
            {
                fill.FillAmount = next;
            }
            yield return null;
        }
    }
}
