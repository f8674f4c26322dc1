using System.Numerics;
using Ramparto.Platform.Input;

namespace Ramparto.Platform.UI;

/// <summary>
/// Clicks when the pointer goes down and comes back up over it while it is interactable, or when its
/// <see cref="Shortcut"/> key is pressed while it is visible and interactable. It makes no sound of its own.
/// </summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; } = new();

    /// <summary>A key that clicks the button; the top-most such button takes the key.</summary>
    public Key? Shortcut { get; set; }

    internal override void OnPointerUp(Vector2 position, bool overThis)
    {
        if (overThis) OnClick.Invoke();
    }

    internal void ClickFromShortcut() => OnClick.Invoke();
}
