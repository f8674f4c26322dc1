/*
 * Tests routines and delayed calls: when each wait ends, how one routine awaits another, and what
 * stops them. A routine runs up to its first yield inside StartRoutine, and the engine resumes it
 * in later frames. The iterators write to a shared list, so the order and the moment of each step
 * can be read from it between calls to Frames.
 */
using System.Collections;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Tests.Core;

public class RoutineTests
{
    [Fact]
    public void Waits_follow_scaled_and_real_time()
    {
        using var t = new TestEngine();
        var host = t.Engine.CreateObject("Host").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Sequence(log));
        Assert.Equal(["begin"], log); // runs up to its first wait at once

        t.Frames(1);
        Assert.Equal(["begin", "frame"], log);
        t.Engine.Time.TimeScale = 0f; // paused: scaled waits stop, real-time waits go on
        // Three real seconds pass here, far more than the 0.95 s wait, yet at time scale 0 none of
        // them count towards it.
        t.Frames(30, 0.1f);
        Assert.Equal(["begin", "frame"], log);
        t.Engine.Time.TimeScale = 1f;
        // Ten frames of 0.1 s make 1 s. The wait of 0.95 s lies between the ninth and the tenth
        // frame, so rounding in the sum cannot shift the result.
        t.Frames(10, 0.1f);
        Assert.Equal(["begin", "frame", "scaled"], log);
        t.Engine.Time.TimeScale = 0f;
        // 0.6 real seconds cover the 0.5 s wait, though the game is paused again.
        t.Frames(6, 0.1f);
        Assert.Equal(["begin", "frame", "scaled", "real"], log);
    }

    private static IEnumerator Sequence(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(0.95f);
        log.Add("scaled");
        yield return new WaitForSecondsRealtime(0.5f);
        log.Add("real");
    }

    [Fact]
    public void Zero_second_wait_lasts_one_frame_and_nested_routines_are_awaited()
    {
        using var t = new TestEngine();
        var host = t.Engine.CreateObject("Host").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Outer(host, log));
        Assert.Equal(["outer"], log);
        t.Frames(1);
        Assert.Equal(["outer", "inner"], log);
        // Inner needs one more frame to finish before Outer can go on. The test leaves some slack
        // and fixes only the order, not the frame in which Outer resumes.
        t.Frames(3);
        Assert.Equal(["outer", "inner", "inner done", "outer done"], log);
    }

    private static IEnumerator Outer(Component host, List<string> log)
    {
        log.Add("outer");
        yield return new WaitForSeconds(0f);
        // StartRoutine logs "inner" at once, in the same frame that ended the zero wait; yielding
        // its result then holds Outer until Inner has ended.
        yield return host.StartRoutine(Inner(log));
        log.Add("outer done");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner done");
    }

    [Fact]
    public void Invoke_by_name_runs_after_the_delay_and_can_be_cancelled()
    {
        using var t = new TestEngine();
        var host = t.Engine.CreateObject("Host").AddComponent<Host>();
        host.Invoke(nameof(Host.Ring), 0.5f);
        Assert.True(host.IsInvoking(nameof(Host.Ring)));
        // 20 frames of 0.02 s are 0.4 s, short of the 0.5 s delay; the six frames below bring it
        // to 0.52 s.
        t.Frames(20, 0.02f);
        Assert.Equal(0, host.Rings);
        t.Frames(6, 0.02f);
        Assert.Equal(1, host.Rings);
        Assert.False(host.IsInvoking(nameof(Host.Ring)));

        host.Invoke(nameof(Host.Ring), 0.1f);
        host.CancelInvoke(nameof(Host.Ring));
        // 0.4 s is well past the cancelled delay of 0.1 s, so a call that was still pending would
        // show as a second ring.
        t.Frames(20, 0.02f);
        Assert.Equal(1, host.Rings);
        // An unknown name is refused when Invoke is called, not when the delay runs out.
        Assert.Throws<MissingMethodException>(() => host.Invoke("NoSuchMethod", 0f));
    }

    [Fact]
    public void Routines_end_with_their_object()
    {
        using var t = new TestEngine();
        var host = t.Engine.CreateObject("Host").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Forever(log));
        t.Frames(2);
        host.GameObject.SetActive(false);
        // Forever has no end of its own, so a count that stays the same shows that deactivating
        // the object stopped it.
        var before = log.Count;
        t.Frames(3);
        Assert.Equal(before, log.Count);
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    private static IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void A_routine_may_end_by_deactivating_its_own_object()
    {
        using var t = new TestEngine();
        var host = t.Engine.CreateObject("Host").AddComponent<Host>();
        host.StartRoutine(HideAfterAFrame(host.GameObject));
        // Both are due in the same frame, so the second is stopped while the engine is still
        // working through its routines.
        host.StartRoutine(HideAfterAFrame(host.GameObject)); // the first one to finish stops this one too

        t.Frames(2);

        Assert.False(host.GameObject.ActiveSelf);
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    private static IEnumerator HideAfterAFrame(GameObject obj)
    {
        yield return null;
        obj.SetActive(false);
    }

    private sealed class Host : Component
    {
        public int Rings;

        /// <summary>
        /// Found by name through Invoke, so renaming it has to go through nameof.
        /// </summary>
        public void Ring() => Rings++;
    }
}
