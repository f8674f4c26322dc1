using System.Collections;

namespace Ramparto.Platform.Core;

/// <summary>A running timed routine. It ends when its enumerator does, when stopped, or with its component.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private long _waitFrame;
    private double _waitStartScaled;
    private double _waitStartUnscaled;

    internal Routine(Component owner, IEnumerator body, string? invokedMethod)
    {
        Owner = owner;
        InvokedMethod = invokedMethod;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Name of the method when the routine serves an invoke-by-name; null otherwise.</summary>
    internal string? InvokedMethod { get; }

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Advances the routine as far as it can go this frame; a step that throws ends the routine.</summary>
    internal void Step(Engine engine)
    {
        if (!IsRunning) return;
        if (_waitingOn is not null && StillWaiting(engine)) return;
        _waitingOn = null;
        try
        {
            Advance(engine);
        }
        catch (Exception e) when (engine.Failures.Contain(e, Owner, InvokedMethod is { } method ? $"Invoke of {method}" : "Routine"))
        {
            Stop();
        }
    }

    private void Advance(Engine engine)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            // The step may have stopped this very routine (say, by deactivating its own object).
            if (!IsRunning) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine { IsRunning: false }:
                    continue;
                case null or YieldInstruction or Routine:
                    // Every wait lasts at least until the next frame, even a wait of zero seconds.
                    _waitingOn = top.Current ?? FrameWait.Instance;
                    _waitFrame = engine.Time.FrameCount;
                    _waitStartScaled = engine.Time.Time;
                    _waitStartUnscaled = engine.Time.UnscaledTime;
                    return;
                default:
                    throw new InvalidOperationException($"Routine of {Owner} yielded an unsupported value of type {top.Current.GetType().Name}.");
            }
        }
        IsRunning = false;
    }

    private bool StillWaiting(Engine engine) => engine.Time.FrameCount <= _waitFrame || _waitingOn switch
    {
        FrameWait => false,
        Routine other => other.IsRunning,
        YieldInstruction instruction => instruction.KeepWaiting(engine, _waitStartScaled, _waitStartUnscaled),
        _ => false,
    };

    private sealed class FrameWait
    {
        public static readonly FrameWait Instance = new();
    }
}
