using System.Collections;
using Ramparto.Duel;
using Ramparto.Platform.Core;

namespace Ramparto.Screens;

/// <summary>The fighter's speech bubble: shows itself with one of its skin's lines when the fighter is hit.</summary>
public sealed class SpeechBubble : Component
{
    /// <summary>Seconds the bubble stays up.</summary>
    public int displayTime = 1;

    public WorldText? displayText;

    public void ShowText(int skinID)
    {
        var lines = PlayerManager.instance?.speechBubbleTexts;
        if (lines is null || skinID < 0 || skinID >= lines.Length || lines[skinID].text.Length == 0) return;
        var text = lines[skinID].text;
        GameObject.SetActive(true);
        if (displayText is not null) displayText.Value = text[Engine.Random.Next(text.Length)];
        StartRoutine(Hide());
    }

    // Each line starts its own timer; the earliest to run out hides the bubble, and with it the later timers.
    private IEnumerator Hide()
    {
        yield return new WaitForSeconds(displayTime);
        GameObject.SetActive(false);
    }
}
