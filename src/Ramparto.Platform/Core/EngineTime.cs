namespace Ramparto.Platform.Core;

/// <summary>Game clock. Scaled values drive gameplay and routines; unscaled values drive UI that must move while paused.</summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled time of the physics clock; trails the game clock by less than one fixed step.</summary>
    public double FixedTime { get; internal set; }

    public long FrameCount { get; private set; }

    /// <summary>True while fixed-step hooks run; <see cref="DeltaTime"/> then reads as the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value is > 0f and < 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Fixed step must be between 0 and 1 second.");
    }

    internal void BeginFrame(float realSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * _timeScale;
        UnscaledTime += realSeconds;
        Time += DeltaTime;
    }

    internal void Restore(Replays.ClockState clock)
    {
        Time = clock.Time;
        UnscaledTime = clock.UnscaledTime;
        FixedTime = clock.FixedTime;
        FrameCount = clock.FrameCount;
        TimeScale = clock.TimeScale;
        FixedDeltaTime = clock.FixedDeltaTime;
    }

    /// <summary>Delta seen by whichever hook is running: the fixed step inside fixed hooks, the frame's scaled delta otherwise.</summary>
    public float CurrentDelta => InFixedStep ? _fixedDeltaTime : DeltaTime;
}
