using Ramparto.Platform.Core;

namespace Ramparto.Platform.Rendering;

/// <summary>A component that draws in world space. Lower sorting orders are drawn first.</summary>
public abstract class Renderer : Component
{
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            // A registered renderer has to be re-sorted; an unregistered one is sorted when it registers.
            if (IsActiveAndEnabled) Engine.Rendering.MarkOrderDirty();
        }
    }

    /// <summary>
    /// Marks a renderer whose picture seldom changes. Static renderers next to each other in the drawing
    /// order are kept as one offscreen picture, drawn back for as long as they draw exactly the same;
    /// whatever changes (a move, a colour, the camera) is noticed and drawn anew.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>Tint multiplied into every colour the renderer draws.</summary>
    public Color Color { get; set; } = Color.White;

    protected internal abstract void Draw(RenderContext context);

    protected internal override void OnEnable() => Engine.Rendering.Register(this);
    protected internal override void OnDisable() => Engine.Rendering.Unregister(this);
}
