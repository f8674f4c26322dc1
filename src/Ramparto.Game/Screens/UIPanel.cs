using Ramparto.Platform.Core;

namespace Ramparto.Screens;

/// <summary>A switchable panel of a screen: a screen's <c>EnablePanel(key)</c> shows exactly the panels with that key.</summary>
[Serializable]
public sealed class UIPanel
{
    public string key = "";
    public GameObject? panel;

    public UIPanel()
    {
    }

    public UIPanel(string key, GameObject panel)
    {
        this.key = key;
        this.panel = panel;
    }
}
