/*
 * Checks the art of things in flight and on impact: the throwables' pictures, trails and
 * colliders, the explosion's length, and the camera shake. The shake test drives a real Animator
 * frame by frame and measures the camera's offset in screen pixels, because what matters is
 * whether a player can see it. Timings come from ticking an ArtStage, so they are accurate to
 * about one frame.
 */
using System.Numerics;
using Ramparto.Art;
using Ramparto.Duel;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Rendering;

namespace Ramparto.Game.Tests.Art;

public sealed class EffectArtTests
{
    [Fact]
    public void EverySkinThrowsSomethingOfItsOwn()
    {
        var skins = Enumerable.Range(0, ThrowableArt.Count).ToList();
        Assert.Equal(4, skins.Select(ThrowableArt.Sprite).Distinct().Count());
        Assert.Equal(4, skins.Select(s => ThrowableArt.Sprite(s).Name).Distinct().Count());
        // Alpha is made equal first, so two trails that differ only in transparency count as the
        // same colour.
        Assert.Equal(4, skins.Select(s => ThrowableArt.TrailColor(s) with { A = 255 }).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => ThrowableArt.Sprite(ThrowableArt.Count));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AThrowableRigStartsHeldWithAColliderThatFitsItsPicture(int skin)
    {
        using var stage = new ArtStage();
        var root = stage.Create("Throwable");
        var rig = ThrowableRig.Build(root, skin);

        // The rig's references must be the components on the named children, so code that looks
        // them up by name and code that uses the rig reach the same objects.
        Assert.Same(rig.Sprite, root.Transform.Find("Sprite")!.GameObject.GetComponent<SpriteRenderer>());
        Assert.Same(ThrowableArt.Sprite(skin), rig.Sprite.Sprite);
        Assert.Same(rig.Trail, root.Transform.Find("Trail")!.GameObject.GetComponent<TrailRenderer>());
        Assert.False(rig.Trail.Emitting);
        Assert.Equal(ThrowableArt.TrailColor(skin), rig.Trail.StartColor);
        Assert.Equal(0, rig.Trail.EndColor.A);

        // Half the picture's longer side. For a picture 0.4 by 0.2 units this is 0.2, which allows
        // a radius from 0.12 to 0.22.
        var halfExtent = Math.Max(rig.Sprite.Sprite!.Size.X, rig.Sprite.Sprite.Size.Y) / 2f;
        Assert.InRange(rig.ColliderRadius, halfExtent * 0.6f, halfExtent * 1.1f);
    }

    [Fact]
    public void TheImpactIsOverWellWithinTwoSeconds()
    {
        using var stage = new ArtStage();
        var bursts = ImpactArt.BuildExplosion(stage.Create("Impact", new Vector2(1f, 2f)));
        // One tick is enough to have the bursts playing, which keeps the later check from passing
        // on bursts that never started.
        stage.Run(1f / 60f);
        Assert.All(bursts, b => Assert.True(b.IsPlaying));

        stage.Run(ImpactArt.Duration + 0.05f);
        Assert.True(ImpactArt.Duration < 2f);
        Assert.All(bursts, b => Assert.False(b.IsPlaying));
    }

    [Fact]
    public void CameraShakesOnEachTriggerVisiblyAndDifferentlyAndSettlesWithinHalfASecond()
    {
        // The arena's camera on a 720-line window: the shake is judged in pixels on the screen.
        using var stage = new ArtStage(cameraSize: DuelTuning.Current.CameraSize);
        var camera = stage.Camera;
        // The orthographic size is half the visible height: a size of 5 would show 10 units on 720
        // lines, or 72 pixels per unit.
        var pixelsPerUnit = 720f / (2f * camera.OrthographicSize);
        var animator = camera.GameObject.AddComponent(new Animator { Controller = CameraAnimations.Build() });
        // Lets the controller settle in its default state before the first trigger.
        stage.Run(0.1f);

        (float Peak, float Settled) Shake(string trigger)
        {
            animator.SetTrigger(trigger);
            var peak = 0f;
            var settled = 0f;
            for (var frame = 1; frame <= 60; frame++)
            {
                stage.Run(1f / 60f);
                var pixels = camera.ShakeOffset.Length() * pixelsPerUnit;
                peak = Math.Max(peak, pixels);
                // Keeps the time of the last frame that is more than half a pixel off. If frame 27
                // is the last such frame, the shake settled at 0.45 seconds.
                if (pixels > 0.5f) settled = frame / 60f;
            }
            // After a full second the animator must be idle and the offset exactly zero, so the
            // next shake is measured from rest.
            Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
            Assert.Equal(Vector2.Zero, camera.ShakeOffset);
            return (peak, settled);
        }

        var strong = Shake("Strong");
        var small = Shake("Small");
        Assert.True(strong.Peak >= 30f, $"strong peaks at {strong.Peak} px");
        Assert.True(small.Peak >= 10f, $"small peaks at {small.Peak} px");
        Assert.True(strong.Peak >= 2f * small.Peak, $"strong {strong.Peak} px vs small {small.Peak} px");
        Assert.InRange(strong.Settled, 0.2f, 0.55f);
        Assert.InRange(small.Settled, 0.1f, 0.4f);
    }
}
