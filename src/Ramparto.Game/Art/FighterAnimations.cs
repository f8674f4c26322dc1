/*
 * Builds one animator controller per skin and computes the body poses its states show. Build picks
 * the skin's Temper and wires parameters, states and transitions; on each pose callback a state
 * turns its progress u, from 0 to 1, into a BodyPose, which Apply writes to the shared body parts.
 * The pose functions are pure calculations, so nothing about a particular fighter is stored here:
 * the hit area is read back from the animator while the flinch plays. Apply finds its targets by
 * object name and depth in the hierarchy, so a change to the rig's layout must be matched there.
 */
using System.Numerics;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// The skin animators' controllers. Each runs on a skin object (root/Skins/SkinN): its tracks pose the
/// skin's own effect children ("Stars", "Cheer"); its pose callbacks move the shared standing body
/// (root/WholeBody), which a track cannot reach because track paths only lead down from the animator.
/// Every state poses the body in full, so nothing lingers when the state changes. The upper body's
/// rotation is never touched: the aiming code owns it.
/// </summary>
public static class FighterAnimations
{
    /// <summary>
    /// 1 takes an idle fighter into Reload, and 0 brings it back to Idle.
    /// </summary>
    public const string StatesParameter = "States";
    public const string AimParameter = "aim";
    /// <summary>
    /// Chooses which flinch is drawn, not which state is entered. It is a float, rounded to the
    /// area number on reading, and should be set along with the Hit trigger.
    /// </summary>
    public const string HitIdParameter = "HitID";
    public const string HitTrigger = "Hit";
    public const string GroundedParameter = "isGrounded";
    public const string DeflectParameter = "Deflect";
    public const string DeathParameter = "Death";
    public const string WinParameter = "Win";

    /// <summary>Tag of the states from which a fighter may throw.</summary>
    public const string CanAttackTag = "canAttack";

    public const string IdleState = "Idle";
    public const string ReloadState = "Reload";
    public const string HitState = "Hit";
    public const string AirState = "Air";
    public const string DeflectState = "Deflect";
    public const string DeathState = "Death";
    public const string WinState = "Win";

    internal const string StarsPath = "Stars";
    internal const string CheerPath = "Cheer";

    private static readonly Color Rest = Color.White;
    private static readonly Color HitFlash = new(255, 120, 110);
    private static readonly Color Dead = new(176, 176, 192);

    // The skins' temperaments: how they breathe, how they flinch and how they celebrate.
    private sealed record Temper(float IdleSeconds, float Breath, float Flinch, float HopHeight, float HopSeconds, WinStyle Win);

    private enum WinStyle
    {
        Hop,
        Stomp,
        Flip,
        Jig,
    }

    /// <summary>
    /// Breath repeats the stretch already contained in Scale, because the split body needs the bare
    /// amount to stretch the legs and lift the hips. Poses that leave it at 0 put the split body
    /// back to its normal size.
    /// </summary>
    private readonly record struct BodyPose(Vector2 Offset, float Rotation, Vector2 Scale, Color Tint, float Breath)
    {
        public static BodyPose Standing => new(Vector2.Zero, 0f, Vector2.One, Rest, 0f);
    }

    public static AnimatorController Build(int skin)
    {
        // CheckSkin throws outside 0 to 3, so the last arm stands for skin 3 alone. A fifth skin
        // needs its own arm here, or it would share the last temper.
        var temper = FighterArt.CheckSkin(skin) switch
        {
            0 => new Temper(1.8f, 0.022f, 14f, 0.35f, 0.55f, WinStyle.Hop),
            1 => new Temper(2.3f, 0.03f, 10f, 0.22f, 0.7f, WinStyle.Stomp),
            2 => new Temper(1.3f, 0.016f, 18f, 0.9f, 0.8f, WinStyle.Flip),
            _ => new Temper(1.6f, 0.026f, 16f, 0.18f, 0.5f, WinStyle.Jig),
        };
        var fadeIn = Color.White;
        // Deflect, Air and Reload are reached only from the states listed below, so a fighter hit
        // while holding Deflect finishes its flinch, passes through Idle and then raises its guard
        // again. Win is blocked while Death is set, which settles the case where both are true.
        // Death and Win are flags that stay set, so they lack the ToSelf that lets a repeated Hit
        // start over.
        return new AnimatorControllerBuilder(FighterArt.SkinName(skin) + "Animator")
            .Integer(StatesParameter)
            .Float(AimParameter)
            .Float(HitIdParameter)
            .Trigger(HitTrigger)
            .Bool(GroundedParameter, true)
            .Bool(DeflectParameter)
            .Bool(DeathParameter)
            .Bool(WinParameter)
            .State(IdleState, s => s.Tag(CanAttackTag).Loop().Length(temper.IdleSeconds)
                .Pose((o, u) => Apply(o, Breathing(temper, u))))
            .State(ReloadState, s => s.Length(0.4f)
                .Pose((o, u) => Apply(o, BodyPose.Standing with { Rotation = 9f * MathF.Sin(MathF.PI * u) })))
            .State(HitState, s => s.Length(0.45f)
                .Tint(StarsPath, (0f, Color.Transparent), (0.15f, fadeIn), (0.75f, fadeIn), (1f, Color.Transparent))
                .Scale(StarsPath, (0f, new Vector2(0.3f)), (0.2f, new Vector2(1.2f)), (0.4f, Vector2.One), (1f, Vector2.One))
                .Pose((o, u) => Apply(o, Flinch(temper, u, HitArea(o)))))
            .State(AirState, s => s.Loop().Length(0.8f)
                .Pose((o, u) => Apply(o, BodyPose.Standing with { Rotation = 3f * MathF.Sin(2f * MathF.PI * u), Scale = new Vector2(0.94f, 1.06f) })))
            .State(DeflectState, s => s.Length(0.15f)
                .Pose((o, u) => Apply(o, BodyPose.Standing with { Rotation = -7f * u, Scale = new Vector2(1f + 0.05f * u, 1f - 0.08f * u) })))
            .State(DeathState, s => s.Length(0.7f)
                .Tint(StarsPath, (0f, Color.Transparent), (0.4f, fadeIn), (1f, fadeIn))
                .Scale(StarsPath, (0f, new Vector2(0.3f)), (0.5f, Vector2.One), (1f, Vector2.One))
                .Pose((o, u) => Apply(o, Slump(u))))
            .State(WinState, s => s.Loop().Length(temper.HopSeconds)
                .Tint(CheerPath, (0f, fadeIn), (1f, fadeIn))
                .Scale(CheerPath, (0f, new Vector2(0.9f)), (0.5f, new Vector2(1.1f)), (1f, new Vector2(0.9f)))
                .Pose((o, u) => Apply(o, Celebrate(temper, u))))
            // Death and victory override everything; a hit restarts its flinch even mid-flinch.
            .AnyStateTransition(DeathState, t => t.If(DeathParameter))
            .AnyStateTransition(WinState, t => t.If(WinParameter).IfNot(DeathParameter))
            .AnyStateTransition(HitState, t => t.If(HitTrigger).IfNot(DeathParameter).ToSelf())
            .Transition(IdleState, ReloadState, t => t.IsEqual(StatesParameter, 1))
            .Transition(IdleState, AirState, t => t.IfNot(GroundedParameter))
            .Transition(IdleState, DeflectState, t => t.If(DeflectParameter))
            .Transition(ReloadState, IdleState, t => t.IsEqual(StatesParameter, 0))
            .Transition(ReloadState, AirState, t => t.IfNot(GroundedParameter))
            .Transition(ReloadState, DeflectState, t => t.If(DeflectParameter))
            .Transition(HitState, IdleState, t => t.ExitTime(1f))
            .Transition(AirState, DeflectState, t => t.If(DeflectParameter))
            .Transition(AirState, IdleState, t => t.If(GroundedParameter))
            .Transition(DeflectState, IdleState, t => t.IfNot(DeflectParameter))
            .Transition(DeathState, IdleState, t => t.IfNot(DeathParameter))
            .Transition(WinState, IdleState, t => t.IfNot(WinParameter))
            .Build();
    }

    private static BodyPose Breathing(Temper temper, float u)
    {
        // Runs from 0 at u = 0 to the full breath at u = 0.5 and back to 0, so the loop has no
        // seam. The knight's 0.022 gives a scale of (0.989, 1.022) at the peak: narrower as it
        // grows taller.
        var breath = temper.Breath * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * u));
        return BodyPose.Standing with { Scale = new Vector2(1f - breath * 0.5f, 1f + breath), Breath = breath };
    }

    // 0 head, 1 body, 2 legs: the order of the damage multipliers.
    private static int HitArea(GameObject skin) => (int)MathF.Round(skin.GetComponent<Animator>()?.GetFloat(HitIdParameter) ?? 0f);

    private static BodyPose Flinch(Temper temper, float u, int area)
    {
        // Snap in fast, ease out.
        var e = u < 0.2f ? u / 0.2f : 1f - (u - 0.2f) / 0.8f;
        // The strength is 0.5 at u = 0.1, 1 at 0.2, 0.5 again at 0.6 and 0 at the end, which hands
        // over to Idle without a jump.
        e = Math.Clamp(e, 0f, 1f);
        // The flash belongs to the first half only, while the body goes on easing back after it.
        var tint = Color.Lerp(Rest, HitFlash, u < 0.5f ? e : 0f);
        // Head is also the fallback for any number other than 1 or 2. A leg hit adds a small hop,
        // highest at u = 0.5.
        return area switch
        {
            1 => new BodyPose(new Vector2(-0.12f * e, 0f), 5f * e, new Vector2(1f + 0.1f * e, 1f - 0.12f * e), tint, 0f),
            2 => new BodyPose(new Vector2(-0.05f * e, 0.3f * MathF.Sin(MathF.PI * u)), -6f * e, Vector2.One, tint, 0f),
            _ => new BodyPose(new Vector2(-0.08f * e, 0f), temper.Flinch * e, Vector2.One, tint, 0f),
        };
    }

    private static BodyPose Slump(float u)
    {
        // Falls fast and settles slowly: at u = 0.5 it is already 0.75, a 12 degree lean. The end
        // pose is not the standing one, since the state does not loop and is left only when Death
        // is cleared.
        var e = 1f - (1f - u) * (1f - u);
        return new BodyPose(new Vector2(-0.1f * e, 0f), 16f * e, new Vector2(1f + 0.12f * e, 1f - 0.35f * e), Color.Lerp(Rest, Dead, e), 0f);
    }

    private static BodyPose Celebrate(Temper temper, float u)
    {
        var lift = MathF.Sin(MathF.PI * u);
        // Squashes only near the ground, where lift is below 0.25: 8 percent at take-off and
        // landing, nothing higher up.
        var squash = Math.Max(0f, 1f - lift * 4f) * 0.08f;
        var pose = BodyPose.Standing with
        {
            Offset = new Vector2(0f, temper.HopHeight * lift),
            Scale = new Vector2(1f + squash, 1f - squash),
        };
        // Each style ends its loop at the rotation it began with, counting 360 degrees as 0, so
        // repeats join smoothly. Hop adds no turn.
        switch (temper.Win)
        {
            case WinStyle.Stomp:
                return pose with { Rotation = 6f * MathF.Sin(2f * MathF.PI * u) };
            case WinStyle.Jig:
                return pose with { Rotation = 10f * MathF.Sin(2f * MathF.PI * u) };
            case WinStyle.Flip:
                // A backflip about the body's middle rather than the soles.
                var angle = 360f * u;
                var middle = new Vector2(0f, FighterArt.Height / 2f);
                var turned = Vector2.Transform(middle, Matrix3x2.CreateRotation(angle * MathF.PI / 180f));
                // Rotation turns about the soles, so the offset puts the middle back where it was.
                // Halfway round, (0, 1.1) has turned to (0, -1.1), and the soles are raised by 2.2
                // on top of the hop.
                return pose with { Rotation = angle, Offset = pose.Offset + middle - turned };
            default:
                return pose;
        }
    }

    private static void Apply(GameObject skin, in BodyPose pose)
    {
        // Two levels up from the skin, past Skins, is the fighter's root. A skin without that
        // ancestry is left unposed.
        var root = skin.Transform.Parent?.Parent;
        if (root is null) return;
        var whole = root.Find("WholeBody");
        if (whole is not null)
        {
            // Values are set outright, not added to the previous frame's, so poses cannot build
            // up.
            whole.LocalPosition = pose.Offset;
            whole.LocalRotation = pose.Rotation;
            whole.LocalScale = pose.Scale;
            var renderer = whole.GameObject.GetComponent<SpriteRenderer>();
            if (renderer is not null) renderer.Color = pose.Tint;
        }
        // The split body breathes with the standing one, so switching between them does not jump.
        var lower = root.Find("LowerBody");
        if (lower is not null) lower.LocalScale = new Vector2(1f - pose.Breath * 0.5f, 1f + pose.Breath);
        var upper = root.Find("UpperBody");
        // The legs grow from the soles, so their top rises by the same factor and the torso must
        // follow: at a breath of 0.022 the hips go from 0.55 to about 0.562.
        if (upper is not null) upper.LocalPosition = FighterArt.HipPivot * (1f + pose.Breath);
    }
}
