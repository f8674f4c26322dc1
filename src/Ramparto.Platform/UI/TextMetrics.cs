using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.UI;

/// <summary>Text size from the drawing backend, or an estimate when the run draws nothing (headless).</summary>
public static class TextMetrics
{
    /// <summary>Average advance of a character in the estimate, as a fraction of the line height.</summary>
    public const float ApproximateAdvance = 0.5f;

    public static Vector2 Measure(IGraphics? graphics, string text, float size) =>
        graphics?.MeasureText(text, size) ?? new Vector2(text.Length * size * ApproximateAdvance, size);
}
