/*
 * Checks how a Job drives an enumerator routine across engine frames: start, pause, children,
 * kill, timed kill, errors, and the JobManager that carries the jobs. The routines leave marks in
 * a journal or a counter, and a test moves them on by running frames on the engine, then compares
 * the marks with the expected order. State read straight after a call such as Kill is therefore
 * the state before the job's next step. xUnit builds a new instance for every test case, so engine
 * and journal start fresh, and Dispose shuts the engine down.
 */
using System.Collections;
using Marl;
using Microsoft.Extensions.Time.Testing;
using Ramparto.Platform.Core;

namespace Ramparto.Game.Tests.Framework;

public sealed class JobTests : IDisposable
{
    private readonly FrameworkEngine _env = new();
    /// <summary>
    /// Marks in the order the routines wrote them. Parent and children share this one list, so
    /// joining it shows how their steps interleave.
    /// </summary>
    private readonly List<string> _journal = new();

    public void Dispose() => _env.Dispose();

    /// <summary>Notes its name, waits a frame, notes it again.</summary>
    private IEnumerator TwoSteps(string name)
    {
        _journal.Add(name + "1");
        yield return null;
        _journal.Add(name + "2");
    }

    /// <summary>
    /// The counter is an array because an iterator method cannot take a ref parameter. Element 0
    /// equals the number of steps the job has taken, and the routine never ends by itself.
    /// </summary>
    private IEnumerator Counting(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return null;
        }
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }

    /// <summary>
    /// Collects the killed flag of each completion. Comparing with [false] thus proves two things
    /// at once: the job completed exactly once, and it was not killed. An empty list means no
    /// completion was reported. Subscribe before running frames, or the event may already have
    /// passed.
    /// </summary>
    private (Job Job, List<bool> Completions) Tracked(Job job)
    {
        var completions = new List<bool>();
        job.OnJobComplete += killed => completions.Add(killed);
        return (job, completions);
    }

    [Fact]
    public void A_routine_that_finishes_at_its_first_step_completes_one_frame_after_the_start()
    {
        var (job, completions) = Tracked(Job.Create(Nothing()));
        Assert.Equal("[Job: IsRunning=True, IsPaused=False]", job.ToString());
        Assert.Empty(completions);

        _env.Frames(1);
        Assert.Equal([false], completions);
        Assert.False(job.IsRunning);
        Assert.Equal("[Job: IsRunning=False, IsPaused=False]", job.ToString());
    }

    /// <summary>
    /// Columns: names of the children in the order they are added, the one to remove before the
    /// start (null for none), and the expected journal. In the last row "Z" names no child, so the
    /// removal must leave A in place.
    /// </summary>
    public static TheoryData<string[], string?, string> ChildOrders => new()
    {
        // Children run last-added first, each after the previous one has finished, all after the parent.
        { ["A", "B", "C"], null, "P1 P2 C1 C2 B1 B2 A1 A2" },
        { ["A", "B", "C"], "B", "P1 P2 C1 C2 A1 A2" },
        { ["A"], "A", "P1 P2" },
        { ["A"], "Z", "P1 P2 A1 A2" },
    };

    [Theory]
    [MemberData(nameof(ChildOrders))]
    public void Children_run_one_at_a_time_last_added_first_after_the_parent(string[] children, string? removed, string order)
    {
        // Passing false holds the job back until Start, which leaves time to attach children and
        // the completion handler first.
        var parent = new Job(TwoSteps("P"), false);
        var added = children.ToDictionary(name => name, name => parent.CreateAndAddChildJob(TwoSteps(name)));
        // A name that was not added gives null here, and a fresh job that is not a child takes its
        // place, so this also covers removing a stranger.
        if (removed is not null) parent.RemoveChildJob(added.GetValueOrDefault(removed) ?? new Job(Nothing(), false));
        var (_, completions) = Tracked(parent);

        parent.Start();
        Assert.True(_env.FramesUntil(() => completions.Count > 0));
        Assert.Equal(order, string.Join(" ", _journal));
        Assert.Equal([false], completions);
    }

    [Fact]
    public void A_child_added_while_the_children_run_is_taken_in_turn()
    {
        var parent = new Job(TwoSteps("P"), false);
        // The child needs its parent in order to add to it, so the parent is built first and
        // passed into the child's routine.
        parent.CreateAndAddChildJob(AddsSibling(parent));
        var (_, completions) = Tracked(parent);

        parent.Start();
        Assert.True(_env.FramesUntil(() => completions.Count > 0));
        Assert.Equal("P1 P2 S1 S2 L1 L2", string.Join(" ", _journal));
        Assert.Equal([false], completions);

        IEnumerator AddsSibling(Job owner)
        {
            _journal.Add("S1");
            // Runs while the parent is already working through its children. L still waits for S
            // to finish, which gives S1 S2 L1 L2 and not S1 L1.
            owner.CreateAndAddChildJob(TwoSteps("L"));
            yield return null;
            _journal.Add("S2");
        }
    }

    [Fact]
    public void A_paused_job_makes_no_progress_and_continues_the_frame_after_unpausing()
    {
        var counter = new int[1];
        var job = Job.Create(Counting(counter));
        // Two frames give a count of exactly 2: one step per frame, and none inside Create.
        _env.Frames(2);
        Assert.Equal(2, counter[0]);

        // Pausing leaves IsRunning true, so a caller that wants to know whether a job is
        // progressing has to look at IsPaused as well.
        job.Pause();
        Assert.Equal("[Job: IsRunning=True, IsPaused=True]", job.ToString());
        _env.Frames(3);
        Assert.Equal(2, counter[0]);

        job.UnPause();
        _env.Frames(1);
        Assert.Equal(3, counter[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kill_during_a_wait_stops_the_routine_and_reports_killed(bool paused)
    {
        var resumed = false;
        var (job, completions) = Tracked(Job.Create(LongWait()));
        // Two frames put the job inside its first wait, so the kill arrives while the routine is
        // suspended.
        _env.Frames(2);
        if (paused) job.Pause();
        job.Kill();
        // Kill changes the flags at once, while the completion event comes later. It also clears
        // the pause, which matters in the paused row: the job still has to reach the step that
        // reports the kill.
        Assert.False(job.IsRunning);
        Assert.False(job.IsPaused);
        Assert.True(job.IsKilled);

        // The current wait ends on its own schedule; the kill is seen at the job's next step.
        Assert.True(_env.FramesUntil(() => completions.Count > 0));
        Assert.Equal([true], completions);
        Assert.False(resumed);

        IEnumerator LongWait()
        {
            yield return new WaitForSeconds(0.1f);
            // The second wait separates the kill from the mark: resumed could become true only if
            // the killed job went on driving its routine past the first wait.
            yield return new WaitForSeconds(0.1f);
            resumed = true;
        }
    }

    [Fact]
    public void A_kill_while_the_children_run_lets_them_all_finish_and_reports_killed()
    {
        var parent = new Job(TwoSteps("P"), false);
        parent.CreateAndAddChildJob(TwoSteps("A"));
        parent.CreateAndAddChildJob(TwoSteps("B"));
        var (_, completions) = Tracked(parent);
        parent.Start();
        // B was added last and runs first, so at this point B is half done and A has not started.
        // The kill must cut off neither of them and shows only in the reported flag.
        Assert.True(_env.FramesUntil(() => _journal.Contains("B1")));

        parent.Kill();
        Assert.True(_env.FramesUntil(() => completions.Count > 0));
        Assert.Equal("P1 P2 B1 B2 A1 A2", string.Join(" ", _journal));
        Assert.Equal([true], completions);
    }

    [Fact]
    public void The_kill_timer_ends_a_running_job_from_another_thread()
    {
        var counter = new int[1];
        var (job, completions) = Tracked(Job.Create(Counting(counter)));
        // Kill with a number of seconds returns at once and leaves the job running until the delay
        // is over. No KillTimerClock is set here, so this case runs on the job's default clock.
        job.Kill(0.02f);

        Assert.True(_env.FramesUntil(() => completions.Count > 0));
        Assert.Equal([true], completions);
        Assert.True(job.IsKilled);
    }

    [Fact]
    public void The_kill_timer_kills_at_its_delay_and_not_before()
    {
        // This clock moves only through Advance, so the limit can be tested to the millisecond:
        // 299 ms leaves the job alive, and 1 ms more makes the 0.3 s full. It has to be set before
        // Kill starts the timer.
        var clock = new FakeTimeProvider();
        var counter = new int[1];
        var (job, completions) = Tracked(new Job(Counting(counter)) { KillTimerClock = clock });
        job.Kill(0.3f);

        clock.Advance(TimeSpan.FromMilliseconds(299));
        _env.Frames(2);
        Assert.False(job.IsKilled);
        Assert.Empty(completions);

        clock.Advance(TimeSpan.FromMilliseconds(1));
        // No frame has run since the clock moved, so the timer itself sets the flag. The
        // completion follows in the frames below, and the counter must not move any more.
        Assert.True(job.IsKilled);
        var counted = counter[0];
        _env.Frames(2);
        Assert.Equal([true], completions);
        Assert.Equal(counted, counter[0]);
    }

    [Fact]
    public void A_kill_timer_of_a_job_that_has_ended_does_nothing()
    {
        var clock = new FakeTimeProvider();
        var (job, completions) = Tracked(new Job(Nothing()) { KillTimerClock = clock });
        job.Kill(0.3f);
        // The routine ends in this frame while its timer is still pending. When the timer fires
        // later it must leave the ended job alone, so IsKilled stays false.
        _env.Frames(1);
        Assert.Equal([false], completions);

        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(job.IsKilled);
    }

    /// <summary>
    /// The rows hold factories and not enumerators, because an enumerator can be run through only
    /// once.
    /// </summary>
    public static TheoryData<string, Func<IEnumerator>> Failing => new()
    {
        { "own step", OwnStepFails },
        { "nested routine", NestedFails },
    };

    private static IEnumerator OwnStepFails()
    {
        yield return null;
        throw new InvalidOperationException("broken");
    }

    private static IEnumerator NestedFails()
    {
        yield return null;
        // Yielding an enumerator makes the job run it as a nested routine, so the exception is
        // raised one level below the job's own routine.
        yield return OwnStepFails();
    }

    [Theory]
    [MemberData(nameof(Failing))]
    public void An_error_in_the_routine_ends_the_job_without_completion_and_is_logged(string _, Func<IEnumerator> routine)
    {
        var (job, completions) = Tracked(Job.Create(routine()));
        // Runs beside the failing job to show that the error stays with the job that raised it.
        var other = Tracked(Job.Create(Nothing()));

        _env.Frames(5);
        Assert.Empty(completions);
        Assert.False(job.IsRunning);
        Assert.Equal([false], other.Completions);
        Assert.Contains(_env.Logs.Entries, e => e.Exception is InvalidOperationException { Message: "broken" });
    }

    [Fact]
    public void Killing_all_jobs_stops_them_without_completion()
    {
        var counter = new int[1];
        var (_, completions) = Tracked(Job.Create(Counting(counter)));
        _env.Frames(1);

        // Unlike Kill, this raises no completion event, so code that waits for OnJobComplete hears
        // nothing. The count stays at the 1 reached before the call.
        JobManager.KillAllJobs();
        _env.Frames(3);
        Assert.Equal(1, counter[0]);
        Assert.Empty(completions);
    }

    [Fact]
    public void A_job_created_as_a_routine_starts_when_waited_on_and_the_waiter_resumes_after_it()
    {
        var host = _env.Engine.CreateObject("Waiter").AddComponent<Host>();
        host.StartRoutine(Waiter());
        // Starting the waiter has not yet run any step of J. The job begins when the waiter's
        // yield is processed.
        Assert.Empty(_journal);

        Assert.True(_env.FramesUntil(() => _journal.Contains("after")));
        Assert.Equal("J1 J2 after", string.Join(" ", _journal));

        IEnumerator Waiter()
        {
            yield return Job.CreateAsCoroutine(TwoSteps("J"));
            _journal.Add("after");
        }
    }

    [Fact]
    public void The_manager_is_created_once_on_a_persistent_object_and_brings_the_dispatcher()
    {
        var manager = JobManager.Instance;
        Assert.Same(manager, JobManager.Instance);
        Assert.Equal("JobManager", manager.Name);
        Assert.True(manager.GameObject.Scene.IsPersistent);
        Assert.Equal("Dispatcher", Dispatcher.Instance.Name);
        Assert.True(Dispatcher.Instance.GameObject.Scene.IsPersistent);

        var counter = new int[1];
        Job.Create(Counting(counter));
        // Loading a scene must neither replace the manager nor drop its running jobs. The counter
        // therefore keeps rising, by at least one for each of the three frames.
        _env.Engine.LoadScene(1);
        _env.Frames(3);
        Assert.Same(manager, JobManager.Instance);
        Assert.True(counter[0] >= 3);
    }

    [Fact]
    public void A_manager_already_in_the_scene_is_taken_and_a_newer_one_replaces_it()
    {
        // Added before Instance is first read, so the lookup finds this component and has no need
        // to create a manager of its own.
        var existing = _env.Engine.CreateObject("Scene jobs").AddComponent<JobManager>();
        Assert.Same(existing, JobManager.Instance);

        var newer = _env.Engine.CreateObject("Later jobs").AddComponent<JobManager>();
        // The takeover is checked after a frame. By then Instance has moved to the newer manager,
        // and the whole object of the older one is destroyed, not just its component.
        _env.Frames(1);
        Assert.Same(newer, JobManager.Instance);
        Assert.True(existing.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Adds nothing to Component. It gives the waiting routine an owner to run on.
    /// </summary>
    private sealed class Host : Component
    {
    }
}
