using Ramparto.Platform.Animation;

namespace Ramparto.Art;

/// <summary>
/// The camera's animator controller: triggers "Strong" and "Small" (named after the shake levels)
/// play a shake of the camera on the animator's own object, then it rests again.
/// </summary>
public static class CameraAnimations
{
    public const string StrongTrigger = "Strong";
    public const string SmallTrigger = "Small";
    public const string IdleState = "Idle";
    public const string StrongState = "Strong";
    public const string SmallState = "Small";

    // World units at the arena's camera (about 45 pixels a unit at 720 lines): a strong hit throws the view
    // some 40 pixels, a small one some 14; both are over within half a second.
    public const float StrongAmplitude = 0.9f;
    public const float SmallAmplitude = 0.32f;

    public static AnimatorController Build() => new AnimatorControllerBuilder("CameraAnimator")
        .Trigger(StrongTrigger)
        .Trigger(SmallTrigger)
        .State(IdleState, s => s.Loop())
        .State(StrongState, s => s.Length(0.5f).ShakeOffset("", CameraShake.Keys(StrongAmplitude, jolts: 9, seed: 3)))
        .State(SmallState, s => s.Length(0.35f).ShakeOffset("", CameraShake.Keys(SmallAmplitude, jolts: 6, seed: 5)))
        // A new hit restarts the shake, even one of the same strength.
        .AnyStateTransition(StrongState, t => t.If(StrongTrigger).ToSelf())
        .AnyStateTransition(SmallState, t => t.If(SmallTrigger).ToSelf())
        .Transition(StrongState, IdleState, t => t.ExitTime(1f))
        .Transition(SmallState, IdleState, t => t.ExitTime(1f))
        .Build();
}
