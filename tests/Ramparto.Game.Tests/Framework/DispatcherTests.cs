/*
 * Tests the dispatcher that carries work between threads: actions queued for the main thread,
 * coroutines launched from a worker, delayed actions and background actions. Nothing queued for
 * the main thread runs until the test ticks the engine, so each test queues first and then runs
 * frames. Initialize has to come before Instance. Where worker threads take part, the test polls
 * frames with a timeout, since their progress is not tied to the frame count.
 */
using System.Collections;
using System.Collections.Concurrent;
using Marl;
using Microsoft.Extensions.Logging;

namespace Ramparto.Game.Tests.Framework;

public sealed class DispatcherTests : IDisposable
{
    private readonly FrameworkEngine _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Called on the test's own thread, which thereby becomes the main thread that the other
    /// assertions compare against.
    /// </summary>
    private Dispatcher Ready()
    {
        Dispatcher.Initialize();
        return Dispatcher.Instance;
    }

    [Fact]
    public void Using_the_dispatcher_before_initialising_it_is_a_logged_error()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Dispatcher.Instance);
        Assert.Equal("You need to call Initialize on the Main thread before using the Dispatcher", error.Message);
        Assert.True(_env.Logs.HasError(error.Message));
    }

    [Fact]
    public void Initialising_twice_keeps_one_persistent_dispatcher()
    {
        var first = Ready();
        Dispatcher.Initialize();
        Assert.Same(first, Dispatcher.Instance);
        Assert.Equal("Dispatcher", first.Name);
        Assert.True(first.GameObject.Scene.IsPersistent);
    }

    [Fact]
    public void A_newer_dispatcher_replaces_the_older_one()
    {
        var first = Ready();
        var newer = _env.Engine.CreateObject("Newer dispatcher").AddComponent<Dispatcher>();
        _env.Frames(1);
        Assert.Same(newer, Dispatcher.Instance);
        Assert.True(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void Actions_queued_together_run_one_per_frame_in_queue_order_and_a_failure_does_not_stop_the_rest()
    {
        var dispatcher = Ready();
        var ran = new List<(string Name, long Frame)>();
        dispatcher.ToMainThread(() => ran.Add(("a", _env.Engine.Time.FrameCount)));
        dispatcher.ToMainThread(() => throw new InvalidOperationException("broken"));
        dispatcher.ToMainThread(() => ran.Add(("c", _env.Engine.Time.FrameCount)));
        dispatcher.ToMainThread(() => ran.Add(("d", _env.Engine.Time.FrameCount)));
        // No frame has run since the actions were queued, so the first one is due at start + 1.
        var start = _env.Engine.Time.FrameCount;

        _env.Frames(5);
        // The throwing action uses up frame start + 2, which is why c follows a by two frames.
        Assert.Equal([("a", start + 1), ("c", start + 3), ("d", start + 4)], ran);
        Assert.Contains(_env.Logs.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == "broken");
    }

    [Fact]
    public void Every_action_of_concurrent_producers_runs_once_on_the_main_thread_in_each_producers_order()
    {
        const int producers = 6;
        // Six producers with 150 actions make 900, and at one action per frame that takes at least
        // 900 frames, hence the longer timeout below.
        const int perProducer = 150;
        var dispatcher = Ready();
        var mainThread = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough only because the actions are expected to run on
        // the main thread, which offMain checks.
        var ran = new List<(int Producer, int Index)>();
        var offMain = 0;
        // Holds the producers until all six have started, so that their calls overlap.
        using var go = new Barrier(producers);

        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < perProducer; i++)
            {
                // A for loop has one variable shared by its closures, so without this copy a late
                // action would record a later index, up to 150.
                var index = i;
                dispatcher.ToMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                    ran.Add((p, index));
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Frames run while the producers are still adding.
        Assert.True(_env.FramesUntil(() => ran.Count == producers * perProducer && threads.All(t => !t.IsAlive), 10000));
        // Extra frames give an action that was wrongly queued twice the chance to show up in the
        // count.
        _env.Frames(3);

        Assert.Equal(producers * perProducer, ran.Count);
        Assert.Equal(0, offMain);
        // Order is checked within one producer only; how the producers interleave is left open.
        for (var p = 0; p < producers; p++)
            Assert.Equal(Enumerable.Range(0, perProducer), ran.Where(r => r.Producer == p).Select(r => r.Index));
    }

    [Fact]
    public void A_routine_launched_from_a_worker_thread_runs_on_the_dispatcher()
    {
        var dispatcher = Ready();
        var steps = new List<long>();
        var worker = new Thread(() => dispatcher.LaunchCoroutine(Steps()));
        worker.Start();
        // The worker has ended before the first frame, so the launch is complete and the steps can
        // only come from the frames below.
        worker.Join();

        _env.Frames(3);
        Assert.Equal(2, steps.Count);
        Assert.Equal(steps[0] + 1, steps[1]);

        IEnumerator Steps()
        {
            steps.Add(_env.Engine.Time.FrameCount);
            yield return null;
            steps.Add(_env.Engine.Time.FrameCount);
        }
    }

    [Fact]
    public void A_delayed_action_waits_its_seconds_of_game_time()
    {
        var dispatcher = Ready();
        var ran = false;
        dispatcher.ToMainThreadAfterDelay(1, () => ran = true);

        // 50 frames of 1/60 s are about 0.83 s, short of the delay; 20 more make about 1.17 s,
        // past it.
        _env.Frames(50);
        Assert.False(ran);
        _env.Frames(20);
        Assert.True(ran);
    }

    [Fact]
    public void Background_actions_run_off_the_main_thread_and_a_failing_one_is_logged()
    {
        var dispatcher = Ready();
        var mainThread = Environment.CurrentManagedThreadId;
        var backgroundThread = new ConcurrentBag<int>();
        // Zero means not handed back yet, as a managed thread id is not zero.
        var handedBack = 0;

        // As from a frame: the test's engine scope does not follow the action onto the pool thread.
        using (ExecutionContext.SuppressFlow()) dispatcher.ToBackgroundThread(() => throw new InvalidOperationException("background broke"));
        dispatcher.ToBackgroundThread(() =>
        {
            backgroundThread.Add(Environment.CurrentManagedThreadId);
            dispatcher.ToMainThread(() => handedBack = Environment.CurrentManagedThreadId);
        });

        // The failing action and the round trip finish independently on pool threads, so both
        // results are awaited.
        Assert.True(_env.FramesUntil(() => handedBack != 0 && _env.Logs.Entries.Any(e => e.Exception?.Message == "background broke")));
        Assert.NotEqual(mainThread, Assert.Single(backgroundThread));
        Assert.Equal(mainThread, handedBack);
    }
}
