using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Hosting;

/// <summary>
/// What every host shares: open the backends, build and start the engine, run frames until the frame limit,
/// a quit request or the window's close, and run the quit hooks once however the run ends.
/// </summary>
public abstract class Host
{
    private bool _used;

    protected Host(int? frameLimit, ILoggerFactory logs)
    {
        if (frameLimit is <= 0) throw new ArgumentOutOfRangeException(nameof(frameLimit), "The frame limit must be positive.");
        FrameLimit = frameLimit;
        Logs = logs;
        Log = logs.CreateLogger(GetType().Name);
    }

    /// <summary>Frames to run before the host ends the run; null runs until quit or close.</summary>
    public int? FrameLimit { get; }

    protected ILoggerFactory Logs { get; }
    protected ILogger Log { get; }

    /// <summary>True once the user has asked to close the host's window.</summary>
    protected abstract bool CloseRequested { get; }

    /// <summary>
    /// Runs the engine <paramref name="createEngine"/> builds over this host's backends, after
    /// <paramref name="start"/> has booted it. The engine is disposed when the run ends; a host runs once.
    /// </summary>
    public HostResult Run(Func<HostBackends, Engine> createEngine, Action<Engine> start)
    {
        if (_used) throw new InvalidOperationException("A host runs only once; make a new one for another run.");
        _used = true;
        Engine? engine = null;
        HostResult result;
        try
        {
            engine = createEngine(Open());
            OnEngineCreated(engine);
            start(engine);
            result = RunFrames(engine);
        }
        finally
        {
            if (engine is not null)
            {
                engine.RunQuitHooks();
                engine.Dispose();
            }
            Close();
        }
        Log.LogInformation("Run ended after {Frames} frames: {Reason}", result.Frames, result.Reason);
        OnEnded(result);
        return result;
    }

    /// <summary>Opens the window, devices and whatever else the engine draws, hears and reads through.</summary>
    protected abstract HostBackends Open();

    protected virtual void OnEngineCreated(Engine engine) { }

    /// <param name="isFinal">True when the host already knows this is the run's last frame.</param>
    protected abstract void RunFrame(Engine engine, bool isFinal);

    /// <summary>Releases what <see cref="Open"/> made, also when it stopped half-way.</summary>
    protected virtual void Close() { }

    /// <summary>After a complete run; may throw when the run did not produce what was asked of it.</summary>
    protected virtual void OnEnded(HostResult result) { }

    private HostResult RunFrames(Engine engine)
    {
        var frames = 0;
        while (true)
        {
            // A close request still gets one last frame, so a screenshot shows how the run ended.
            var closing = CloseRequested;
            var limitReached = FrameLimit is int limit && frames + 1 >= limit;
            RunFrame(engine, closing || limitReached);
            frames++;
            if (engine.QuitRequested) return new HostResult(frames, HostEndReason.QuitRequested);
            if (closing) return new HostResult(frames, HostEndReason.WindowClosed);
            if (limitReached) return new HostResult(frames, HostEndReason.FrameLimit);
        }
    }
}
