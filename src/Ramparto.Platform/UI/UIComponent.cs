using Ramparto.Platform.Core;

namespace Ramparto.Platform.UI;

/// <summary>A component that lives in a UI tree and occupies its object's rectangle.</summary>
public abstract class UIComponent : Component
{
    /// <summary>The rectangle of the object's <see cref="UIRect"/>, or of the nearest ancestor's when it has none.</summary>
    public ScreenRect ScreenRect => UIRect.FrameOf(GameObject).Rect;
}
