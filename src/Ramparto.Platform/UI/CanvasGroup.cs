using Ramparto.Platform.Core;

namespace Ramparto.Platform.UI;

/// <summary>Fades and locks a whole subtree: its object and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic in the subtree, nested groups multiply too. 0–1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every control in the subtree ignore the pointer and shortcuts; they still block it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the subtree to whatever is below, the game included.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
