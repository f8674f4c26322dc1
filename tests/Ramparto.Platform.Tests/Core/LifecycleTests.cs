/*
 * Pins down when the engine calls component hooks and when objects come and go: creation,
 * activation, scene switches, delayed destruction, focus, quit and fixed steps. Each test builds
 * its own TestEngine, advances it by hand with Frames and compares a journal of "Object.Hook"
 * entries or a counter with the expected result. Some effects are immediate, such as Awake on an
 * active object, while others wait for a frame, such as Start or a scene switch, so the place of
 * each Frames call matters.
 */
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_creation_waits_for_the_whole_template()
    {
        var journal = new List<string>();
        Sibling? seenByAwake = null;
        var template = new ObjectTemplate("Fighter", root =>
        {
            root.AddComponent(new Journal { Entries = journal });
            // Probe is added before Sibling on purpose: if Awake ran as each component was added,
            // the lookup would find nothing and seenByAwake would stay null.
            root.AddComponent(new Probe(c => seenByAwake = c.GetComponent<Sibling>()));
            root.AddComponent<Sibling>();
        });
        using var t = new TestEngine();
        var obj = t.Engine.Instantiate(template, Placement.Origin);
        Assert.NotNull(seenByAwake); // a sibling added later in the template is visible from a creation hook
        Assert.Equal(["Fighter.Awake", "Fighter.OnEnable"], journal);

        t.Frames(1);
        // Fixed steps are left out because how many fall into one frame depends on the frame
        // length, not on the hook order under test.
        Assert.Equal(["Fighter.Awake", "Fighter.OnEnable", "Fighter.Start", "Fighter.Update"], journal.Where(e => !e.EndsWith("FixedUpdate")));

        journal.Clear();
        // Disabling first separates the two hooks: the later destruction of an inactive object
        // must add OnDestroy but no second OnDisable, and the frame in between must add no Update.
        obj.SetActive(false);
        t.Frames(1);
        t.Engine.Destroy(obj);
        t.Frames(1);
        Assert.Equal(["Fighter.OnDisable", "Fighter.OnDestroy"], journal);
        Assert.True(obj.IsDestroyed);
        Assert.Null(t.Engine.Find("Fighter"));
    }

    [Fact]
    public void Inactive_objects_are_created_only_when_first_activated()
    {
        var journal = new List<string>();
        using var t = new TestEngine();
        var obj = t.Engine.CreateObject("Late");
        // Has to come before AddComponent, since on an active object that call would run Awake and
        // OnEnable at once.
        obj.SetActive(false);
        obj.AddComponent(new Journal { Entries = journal });
        t.Frames(2);
        Assert.Empty(journal);
        obj.SetActive(true);
        t.Frames(1);
        Assert.Equal(["Late.Awake", "Late.OnEnable", "Late.Start", "Late.Update"], journal.Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Persistent_objects_survive_scene_loads_and_the_rest_is_destroyed()
    {
        var journal = new List<string>();
        var scenes = new[]
        {
            new SceneDefinition("A", b =>
            {
                b.CreateObject("Keeper").AddComponent(new Journal { Entries = journal });
                b.CreateObject("Local").AddComponent(new Journal { Entries = journal });
            }),
            new SceneDefinition("B", b => b.CreateObject("Newcomer")),
        };
        using var t = new TestEngine(scenes);
        // Keeper and Local come from the same scene and differ only in this mark, so it alone
        // decides which of them survives.
        t.Engine.DontDestroyOnLoad(t.Engine.Find("Keeper")!);
        t.Engine.LoadScene(1);
        Assert.NotNull(t.Engine.Find("Local")); // the switch happens at the end of the frame
        t.Frames(1);
        Assert.Equal("B", t.Engine.ActiveScene.Name);
        Assert.NotNull(t.Engine.Find("Keeper"));
        Assert.NotNull(t.Engine.Find("Newcomer"));
        Assert.Null(t.Engine.Find("Local"));
        Assert.Contains("Local.OnDestroy", journal);
        Assert.DoesNotContain("Keeper.OnDestroy", journal);
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_for_activation()
    {
        // Each yielded value is the share of the preparation that is done, and the engine takes
        // one step per frame.
        static IEnumerable<float> Prepare()
        {
            yield return 0.5f;
            yield return 1f;
        }
        using var t = new TestEngine(new SceneDefinition("A", _ => { }), new SceneDefinition("B", b => b.CreateObject("InB"), Prepare));
        var op = t.Engine.LoadSceneAsync("B");
        // Set before the first frame, so that the end of the preparation cannot switch scenes by
        // itself.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            t.Frames(1);
            progress.Add(op.Progress);
        }
        // Preparation fills the first 0.9 of the progress: 0.5 gives 0.45 and 1 gives 0.9. It then
        // stays there while activation is held back, and reaches 1 only with the switch.
        Assert.Equal([0.45f, 0.9f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", t.Engine.ActiveScene.Name);
        op.AllowSceneActivation = true;
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(t.Engine.Find("InB"));
    }

    [Fact]
    public void Delayed_destroy_follows_scaled_time()
    {
        using var t = new TestEngine();
        var obj = t.Engine.CreateObject("Spark");
        t.Engine.Destroy(obj, 1f);
        // Changed after the call to Destroy, so the delay has to follow the time scale of the
        // frames as they pass, not the one in force when it was set.
        t.Engine.Time.TimeScale = 0.5f;
        t.Frames(100, 0.01f); // one real second is half a game second
        Assert.False(obj.IsDestroyed);
        // In all 210 frames of 0.01 s at half speed make 1.05 game seconds, a little over the
        // delay so that rounding cannot decide the result.
        t.Frames(110, 0.01f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Quit_hooks_run_once_and_focus_changes_are_broadcast()
    {
        var journal = new List<string>();
        using var t = new TestEngine();
        t.Engine.CreateObject("App").AddComponent(new Journal { Entries = journal });
        // The repeated calls here and below must add nothing: losing focus twice gives one Blur,
        // and running the quit hooks twice gives one Quit.
        t.Engine.NotifyFocus(false);
        t.Engine.NotifyFocus(false);
        t.Engine.NotifyFocus(true);
        t.Engine.RunQuitHooks();
        t.Engine.RunQuitHooks();
        Assert.Equal(["App.Blur", "App.Focus", "App.Quit"], journal.Where(e => e is "App.Blur" or "App.Focus" or "App.Quit"));
        Assert.True(t.Engine.QuitRequested);
    }

    [Fact]
    public void Fixed_steps_follow_the_time_scale_and_the_current_fixed_step()
    {
        using var t = new TestEngine();
        var counter = t.Engine.CreateObject("Counter").AddComponent<FixedCounter>();
        t.Frames(1); // start
        // Drops the steps of the starting frame, so that only the measured second counts.
        counter.Steps = 0;
        t.Frames(60); // one second at 0.02 s
        // 1 / 0.02 is 50 steps; one more or less depends on where the second begins within a step.
        Assert.InRange(counter.Steps, 49, 51);

        // Slow motion: time scale 0.4 and a fixed step scaled with it keep the step rate per real second.
        t.Engine.Time.TimeScale = 0.4f;
        // One real second is now 0.4 game seconds, and 0.4 / 0.008 is again 50 steps.
        t.Engine.Time.FixedDeltaTime = 0.02f * 0.4f;
        counter.Steps = 0;
        t.Frames(60);
        // Less than one old step of 0.02 s can be left over, which is at most two whole steps of
        // 0.008 s, hence the higher upper bound.
        Assert.InRange(counter.Steps, 49, 53); // plus what the accumulator carried over from normal speed
        Assert.Equal(0.008f, counter.LastDelta, 5);
    }

    private sealed class Probe(Action<Component> onAwake) : Component
    {
        protected internal override void Awake() => onAwake(this);
    }

    private sealed class Sibling : Component;

    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float LastDelta;

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Read inside the hook, where the current delta is the fixed step and not the frame
            // time.
            LastDelta = Time.CurrentDelta;
        }
    }
}
