namespace Ramparto.Platform.Core;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(Engine engine, double startedScaled, double startedUnscaled);
}

/// <summary>Waits the given seconds of scaled game time; at time scale 0 it never finishes.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;

    internal override bool KeepWaiting(Engine engine, double startedScaled, double startedUnscaled) =>
        engine.Time.Time - startedScaled < Seconds - 1e-6;
}

/// <summary>Waits the given seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;

    internal override bool KeepWaiting(Engine engine, double startedScaled, double startedUnscaled) =>
        engine.Time.UnscaledTime - startedUnscaled < Seconds - 1e-6;
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(Engine engine, double startedScaled, double startedUnscaled) => !condition();
}
