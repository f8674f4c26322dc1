using System.Collections;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Marl;

/// <summary>
/// A long operation run as a timed routine on the <see cref="JobManager"/>, with pause, kill, a
/// completion event and child jobs that run after it, the last added first.
/// </summary>
public class Job
{
    private readonly object _lock = new();
    private readonly List<ITimer> _killTimers = new();
    private volatile bool _isRunning;
    private volatile bool _isPaused;
    private volatile bool _IsJobKilled;
    private bool _ended;
    private readonly IEnumerator _Coroutine;
    private Stack<Job>? _ChildJobStack;
    private Routine? _work;

    /// <summary>Raised once when the job ends; the argument is true when it was killed.</summary>
    public event Action<bool>? OnJobComplete;

    public Job(IEnumerator routine) : this(routine, true)
    {
    }

    public Job(IEnumerator routine, bool shouldStart)
    {
        _Coroutine = routine;
        if (shouldStart) Start();
    }

    public bool IsRunning
    {
        get => _isRunning;
        private set => _isRunning = value;
    }

    public bool IsPaused
    {
        get => _isPaused;
        private set => _isPaused = value;
    }

    public bool IsKilled => _IsJobKilled;

    /// <summary>The clock that the kill timers of <see cref="Kill(float)"/> run on: the system's, unless the caller brings its own.</summary>
    public TimeProvider KillTimerClock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Whether the job's work is on the job manager's runner: false before it starts, after it ends, and
    /// after <see cref="JobManager.KillAllJobs"/> stopped it, which leaves the flags as they were.
    /// </summary>
    internal bool IsWorking => _work is { IsRunning: true };

    /// <summary>A new job, started.</summary>
    public static Job Create(IEnumerator routine) => new(routine);

    /// <summary>A new job, not started; the caller waits on the returned routine, which runs it.</summary>
    public static IEnumerator CreateAsCoroutine(IEnumerator routine) => new Job(routine, false).StartAsCoroutine();

    /// <summary>A new, unstarted job that runs after this one's own routine.</summary>
    public Job CreateAndAddChildJob(IEnumerator routine)
    {
        var child = new Job(routine, false);
        AddChildJob(child);
        return child;
    }

    public void AddChildJob(Job childJob) => (_ChildJobStack ??= new Stack<Job>()).Push(childJob);

    /// <summary>Takes <paramref name="childJob"/> out of the children, keeping the others in their order.</summary>
    public void RemoveChildJob(Job childJob)
    {
        if (_ChildJobStack is null || !_ChildJobStack.Contains(childJob)) return;
        // The stack enumerates from the top, so the kept children are pushed back from the bottom up.
        var kept = _ChildJobStack.Where(job => job != childJob).Reverse().ToArray();
        _ChildJobStack = new Stack<Job>(kept);
    }

    public void Start()
    {
        IsRunning = true;
        _work = JobManager.Instance.StartRoutine(DoWork());
    }

    /// <summary>Runs the job and finishes when its work, children included, has finished.</summary>
    public IEnumerator StartAsCoroutine()
    {
        IsRunning = true;
        yield return _work = JobManager.Instance.StartRoutine(DoWork());
    }

    public void Pause() => IsPaused = true;

    public void UnPause() => IsPaused = false;

    /// <summary>Stops the job at its next step; its completion handlers receive true.</summary>
    public void Kill()
    {
        lock (_lock)
        {
            _IsJobKilled = true;
            IsRunning = false;
            IsPaused = false;
        }
    }

    /// <summary>Kills the job from a background timer after <paramref name="delayInSeconds"/>; a job that has ended by then is left alone.</summary>
    public void Kill(float delayInSeconds)
    {
        // Timer takes whole milliseconds up to just under 2^32; a negative or unknown delay kills at once.
        var milliseconds = delayInSeconds > 0f ? Math.Min((double)delayInSeconds * 1000.0, uint.MaxValue - 1.0) : 0.0;
        lock (_lock)
        {
            if (_ended) return;
            // The list keeps each timer referenced: an unreferenced timer may be collected before it fires.
            ITimer? timer = null;
            timer = KillTimerClock.CreateTimer(_ =>
            {
                lock (_lock)
                {
                    if (!_killTimers.Remove(timer!)) return;
                    Kill();
                }
                timer!.Dispose();
            }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _killTimers.Add(timer);
            timer.Change(TimeSpan.FromMilliseconds((long)milliseconds), Timeout.InfiniteTimeSpan);
        }
    }

    public override string ToString() => $"[Job: IsRunning={IsRunning}, IsPaused={IsPaused}]";

    private IEnumerator DoWork()
    {
        yield return null;
        var nested = new Stack<IEnumerator>();
        nested.Push(_Coroutine);
        while (IsRunning)
        {
            if (IsPaused)
            {
                yield return null;
                continue;
            }
            if (!TryAdvance(nested, out var wait))
            {
                IsRunning = false;
                Finish(reportCompletion: false);
                yield break;
            }
            if (nested.Count > 0)
            {
                yield return wait;
                continue;
            }
            if (_ChildJobStack is { Count: > 0 }) yield return RunChildJobs();
            IsRunning = false;
        }
        Finish(reportCompletion: true);
    }

    /// <summary>
    /// Advances the wrapped routine one step, entering the routines it yields as the engine would, so that
    /// an error anywhere in it ends this job (logged) instead of the whole frame.
    /// </summary>
    private bool TryAdvance(Stack<IEnumerator> nested, out object? wait)
    {
        wait = null;
        while (nested.Count > 0)
        {
            bool more;
            try
            {
                more = nested.Peek().MoveNext();
            }
            catch (Exception e)
            {
                Engine.RunningOrNull?.Logs.CreateLogger("Marl.Job").LogError(e, "A job's routine failed; the job ends without completion");
                return false;
            }
            if (!more)
            {
                nested.Pop();
                continue;
            }
            if (nested.Peek().Current is IEnumerator inner)
            {
                nested.Push(inner);
                continue;
            }
            wait = nested.Peek().Current;
            return true;
        }
        return true;
    }

    private IEnumerator RunChildJobs()
    {
        while (_ChildJobStack!.Count > 0)
        {
            var child = _ChildJobStack.Pop();
            yield return child.StartAsCoroutine();
        }
    }

    private void Finish(bool reportCompletion)
    {
        bool killed;
        lock (_lock)
        {
            // Nothing is left to kill; pending kill timers would only hold the job in memory.
            _ended = true;
            foreach (var timer in _killTimers) timer.Dispose();
            _killTimers.Clear();
            killed = _IsJobKilled;
        }
        if (reportCompletion) OnJobComplete?.Invoke(killed);
    }
}
