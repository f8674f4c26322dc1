using Ramparto.Platform.Core;

namespace Ramparto;

/// <summary>A switchable panel of a screen and the key that shows it.</summary>
[Serializable]
public sealed class UIPanel
{
    public string key = "";
    public GameObject? panel;
}
