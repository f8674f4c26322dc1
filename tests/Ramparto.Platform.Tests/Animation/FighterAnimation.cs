/*
 * Builds the controller that AnimatorTests scripts against, small enough that each transition can
 * be followed by hand.
 */
using Ramparto.Platform.Animation;

namespace Ramparto.Platform.Tests.Animation;

/// <summary>A fighter-like controller: idle and aim may attack; reload, hit, jump, shield and death may not.</summary>
internal static class FighterAnimation
{
    /// <summary>
    /// With the defaults (States 0, aim 0, isGrounded true) no transition out of Idle, the first
    /// state, is ready, so an untouched fighter stays there. The order of the any-state transitions
    /// matters: Death is tried before Hit. Only Hit may re-enter itself, so a new hit restarts it
    /// while a lasting Death does not.
    /// </summary>
    public static AnimatorController Build() => new AnimatorControllerBuilder("Fighter")
        .Integer("States")
        .Float("aim")
        .Trigger("Hit")
        .Bool("isGrounded", true)
        .Bool("Deflect")
        .Bool("Death")
        .State("Idle", s => s.Tag("canAttack").Loop())
        .State("Aim", s => s.Tag("canAttack", "aiming").Loop())
        .State("Reload", s => s.Length(0.5f))
        .State("Hit", s => s.Length(0.5f))
        .State("Jump", s => s.Loop())
        .State("Shield", s => s.Loop())
        .State("Death")
        .Transition("Idle", "Aim", t => t.Greater("aim", 0.1f))
        .Transition("Aim", "Idle", t => t.Less("aim", 0.1f))
        .Transition("Idle", "Reload", t => t.IsEqual("States", 1))
        .Transition("Aim", "Reload", t => t.IsEqual("States", 1))
        .Transition("Reload", "Idle", t => t.IsEqual("States", 0).ExitTime(1f))
        .Transition("Hit", "Idle", t => t.ExitTime(1f))
        .Transition("Idle", "Jump", t => t.IfNot("isGrounded"))
        .Transition("Jump", "Idle", t => t.If("isGrounded"))
        .Transition("Idle", "Shield", t => t.If("Deflect"))
        .Transition("Shield", "Idle", t => t.IfNot("Deflect"))
        .AnyStateTransition("Death", t => t.If("Death"))
        .AnyStateTransition("Hit", t => t.If("Hit").ToSelf())
        .Build();
}
