using Ramparto.Platform.Core;

namespace Ramparto.Platform.Rendering;

/// <summary>A component that draws in world space. Lower sorting orders are drawn first.</summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;

    protected internal abstract void Draw(RenderContext context);

    protected internal override void OnEnable() => Engine.Rendering.Register(this);
    protected internal override void OnDisable() => Engine.Rendering.Unregister(this);
}
