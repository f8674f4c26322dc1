using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// Smooth edges without multisampling: a convex outline moved half a pixel in and half a pixel out along
/// its corners' mitres. Filling the inner outline solid and fading to clear out to the outer one spreads
/// each edge over one pixel, about what the edge's pixels would show if their coverage were measured.
/// </summary>
public static class EdgeFringe
{
    /// <summary>How wide the fade across an edge is, in pixels.</summary>
    public const float Width = 1f;

    // A sharp corner's mitre grows without bound; past this many half-widths it is cut short.
    private const float MitreLimit = 4f;

    private const float SamePoint = 1e-6f;

    /// <summary>
    /// Writes the inner and outer outlines of a convex polygon, given in either winding, and returns their
    /// corner count: the polygon's corners with repeats dropped, or 0 when it has fewer than three or no area.
    /// Both spans need room for every point given.
    /// </summary>
    public static int Compute(ReadOnlySpan<Vector2> points, Span<Vector2> inner, Span<Vector2> outer)
    {
        // The distinct corners go to the inner outline first, which is then moved in place.
        var n = 0;
        foreach (var p in points)
        {
            if (n == 0 || Vector2.DistanceSquared(p, inner[n - 1]) > SamePoint) inner[n++] = p;
        }
        while (n > 1 && Vector2.DistanceSquared(inner[0], inner[n - 1]) <= SamePoint) n--;
        if (n < 3) return 0;

        var area = 0f;
        for (var i = 0; i < n; i++) area += Cross(inner[i], inner[(i + 1) % n]);
        if (!(MathF.Abs(area) > SamePoint)) return 0;
        var outward = area > 0f ? 1f : -1f;

        // The outward normal of the edge leaving each corner, kept in the outer outline until the mitres replace it.
        for (var i = 0; i < n; i++)
        {
            var d = inner[(i + 1) % n] - inner[i];
            outer[i] = Vector2.Normalize(new Vector2(d.Y, -d.X)) * outward;
        }
        // Backwards, so each corner still finds the normal of the edge before it; the last edge's is kept aside for corner 0.
        var lastNormal = outer[n - 1];
        var half = Width / 2f;
        for (var i = n - 1; i >= 0; i--)
        {
            var before = i == 0 ? lastNormal : outer[i - 1];
            var after = outer[i];
            var mitre = Mitre(before, after) * half;
            outer[i] = inner[i] + mitre;
            inner[i] -= mitre;
        }
        return n;
    }

    /// <summary>The corner's offset whose distance from both edges is one, shortened at very sharp corners.</summary>
    private static Vector2 Mitre(Vector2 before, Vector2 after)
    {
        var sum = before + after;
        var cos = Vector2.Dot(before, after);
        // |sum / (1 + cos)|² = 2 / (1 + cos); beyond the limit keep the direction and cap the length.
        if (1f + cos > 2f / (MitreLimit * MitreLimit)) return sum / (1f + cos);
        var length = sum.Length();
        return length > SamePoint ? sum / length * MitreLimit : after;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
