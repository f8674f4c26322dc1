using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Ramparto.Platform.Physics;

/// <summary>Builds Aether shapes from local outlines carried into a body's frame.</summary>
internal static class ShapeBuilder
{
    // Every shape gets the same density; the body's mass is set explicitly afterwards, density only shapes the inertia.
    private const float Density = 1f;
    private const float MinArea = 1e-8f;
    private const float MinRadius = 1e-4f;

    public static Shape? Polygon(in Matrix3x2 toBody, params ReadOnlySpan<Vector2> points)
    {
        var vertices = new Vertices(points.Length);
        foreach (var p in points) vertices.Add(Vector2.Transform(p, toBody).ToAether());
        if (MathF.Abs(vertices.GetSignedArea()) < MinArea) return null;
        // A mirrored transform turns the outline clockwise; Aether wants it counter-clockwise.
        vertices.ForceCounterClockWise();
        return new PolygonShape(vertices, Density);
    }

    public static Shape? Circle(in Matrix3x2 toBody, Vector2 centre, float radius)
    {
        var scale = MathF.Max(new Vector2(toBody.M11, toBody.M12).Length(), new Vector2(toBody.M21, toBody.M22).Length());
        var r = radius * scale;
        if (r < MinRadius) return null;
        return new CircleShape(r, Density) { Position = Vector2.Transform(centre, toBody).ToAether() };
    }
}
