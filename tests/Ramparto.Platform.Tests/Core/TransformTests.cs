/*
 * Tests how world and local placement are derived from each other through a parent's position,
 * scale and rotation, and what SetParent keeps or refuses. The expected values are worked out by
 * hand and compared with a small tolerance.
 */
using System.Numerics;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Children_follow_their_parent_including_mirroring()
    {
        using var t = new TestEngine();
        var parent = t.Engine.CreateObject("Parent");
        var child = parent.CreateChild("Hand", new Vector2(1f, 0.5f));
        parent.Transform.Position = new Vector2(10f, 2f);
        AssertNear(new Vector2(11f, 2.5f), child.Transform.Position);

        // Mirroring turns the child's offset (1, 0.5) into (-1, 0.5), so from (10, 2) it lands at
        // (9, 2.5).
        parent.Transform.LocalScale = new Vector2(-1f, 1f); // facing left
        AssertNear(new Vector2(9f, 2.5f), child.Transform.Position);
        AssertNear(new Vector2(-1f, 0f), child.Transform.Right);

        parent.Transform.LocalScale = Vector2.One;
        // A quarter turn anticlockwise takes the offset (1, 0.5) to (-0.5, 1), which gives (9.5,
        // 3).
        parent.Transform.LocalRotation = 90f;
        AssertNear(new Vector2(9.5f, 3f), child.Transform.Position);
        Assert.Equal(90f, child.Transform.Rotation, 3);

        child.Transform.Position = new Vector2(0f, 0f); // world placement under a rotated parent
        AssertNear(Vector2.Zero, child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_and_refuses_cycles()
    {
        using var t = new TestEngine();
        var a = t.Engine.CreateObject("A");
        a.Transform.Position = new Vector2(5f, 5f);
        var b = t.Engine.CreateObject("B");
        b.Transform.Position = new Vector2(1f, 1f);
        // The world position stays at (1, 1), so the local one becomes (1, 1) - (5, 5) = (-4, -4).
        b.Transform.SetParent(a.Transform);
        AssertNear(new Vector2(1f, 1f), b.Transform.Position);
        AssertNear(new Vector2(-4f, -4f), b.Transform.LocalPosition);
        // B is already below A, so this would make A its own ancestor.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Rotation goes through rounded sines and cosines, so exact equality would be too strict.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
