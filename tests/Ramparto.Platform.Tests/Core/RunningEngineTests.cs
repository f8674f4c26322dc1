/*
 * Tests which engine the static entry points reach when several engines exist in one process. An
 * engine is marked as running while it calls hooks, or by hand between Enter and the disposal of
 * the scope it returns; Engine.Running, Engine.RunningOrNull and EngineLocal.Value all go by that
 * mark. The tests nest engines, cross awaits and end scopes out of order, and check that the mark
 * goes back to what it should be each time.
 */
using System.Collections;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Tests.Core;

public class RunningEngineTests
{
    /// <summary>Notes, for each hook it receives, which engine the static entry points would reach.</summary>
    private sealed class Witness : Component
    {
        /// <summary>
        /// Keeps one entry per hook, the latest, so for repeated hooks such as Update the last
        /// frame is the one that is checked.
        /// </summary>
        public Dictionary<string, Engine?> Seen { get; } = new();

        private void Note(string hook) => Seen[hook] = Engine.RunningOrNull;

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start()
        {
            Note("Start");
            // The routine yields before it notes anything, so its entry comes from a step resumed
            // by the engine and not from the call inside Start.
            StartRoutine(Routine());
        }

        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
        protected internal override void OnApplicationFocus(bool hasFocus) => Note("OnApplicationFocus");
        protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");

        private IEnumerator Routine()
        {
            yield return null;
            Note("Routine");
        }
    }

    private sealed class EachFrame(Action update) : Component
    {
        protected internal override void Update() => update();
    }

    [Fact]
    public void Every_hook_reaches_the_engine_that_runs_it_even_while_another_is_entered()
    {
        using var own = new TestEngine();
        using var other = new TestEngine();
        // Stays entered for the whole test, so a hook of the first engine that was run without its
        // own mark would see this other engine and not null.
        using var entered = other.Engine.Enter();
        // Awake and OnEnable run inside AddComponent, outside of any frame, so the mark must be
        // set there too and not only while ticking.
        var witness = own.Engine.CreateObject("Witness").AddComponent<Witness>();
        own.Engine.MainThread.Post(() => witness.Seen["MainThread"] = Engine.RunningOrNull);

        own.Frames(3);
        own.Engine.NotifyFocus(false);
        own.Engine.RunQuitHooks();
        // The last two hooks are provoked one by one: deactivating gives OnDisable, and disposing
        // the engine gives OnDestroy.
        witness.GameObject.SetActive(false);
        own.Engine.Dispose();

        string[] hooks = ["Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "Routine", "MainThread",
            "OnApplicationFocus", "OnApplicationQuit", "OnDisable", "OnDestroy"];
        // Assert.Contains returns the value found under the key and fails if there is none, so a
        // hook that did not run is caught as well as one that saw the wrong engine.
        Assert.All(hooks, hook => Assert.Same(own.Engine, Assert.Contains(hook, witness.Seen)));
        Assert.Same(other.Engine, Engine.Running); // each mark is taken back when the engine's work ends
    }

    [Fact]
    public void An_engine_ticked_from_another_engines_hook_gives_the_outer_one_back()
    {
        using var outer = new TestEngine();
        using var inner = new TestEngine();
        var seen = new List<Engine?>();
        outer.Engine.CreateObject("Host").AddComponent(new EachFrame(() =>
        {
            // The inner engine marks itself and takes the mark back in the middle of the outer
            // one's Update. Clearing the mark instead of restoring the former one would put null
            // into the list.
            inner.Frames(1);
            seen.Add(Engine.RunningOrNull);
        }));

        outer.Frames(2);

        Assert.Equal([outer.Engine, outer.Engine], seen);
        Assert.Null(Engine.RunningOrNull);
    }

    [Fact]
    public async Task An_entered_scope_follows_its_awaits_and_ends_when_disposed()
    {
        using var t = new TestEngine();
        Engine? afterAwait;
        using (t.Engine.Enter())
        {
            // The rest of the method may go on on another thread, and Task.Run uses the thread
            // pool, so a mark tied to one thread would be lost here.
            await Task.Yield();
            afterAwait = await Task.Run(() => Engine.RunningOrNull);
        }

        Assert.Same(t.Engine, afterAwait);
        Assert.Null(Engine.RunningOrNull);
        // Without an engine, Running throws while RunningOrNull gives null.
        var error = Assert.Throws<InvalidOperationException>(() => Engine.Running);
        Assert.StartsWith("No engine is running", error.Message);
    }

    [Fact]
    public void A_scope_ended_out_of_order_leaves_the_later_one_running()
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        var first = a.Engine.Enter();
        var second = b.Engine.Enter();

        // Ends the outer scope while the inner one is current, which must not take away the mark
        // of b. When second ends in turn, it must not bring back a, whose scope is already over,
        // so null is left.
        first.Dispose();
        Assert.Same(b.Engine, Engine.Running);
        second.Dispose();
        Assert.Null(Engine.RunningOrNull);
    }

    [Fact]
    public void A_per_engine_value_starts_anew_on_each_engine_and_never_leaks_to_another()
    {
        // The factory gives each engine its starting value of 10; the slot without a factory
        // starts at null.
        var counter = new EngineLocal<int>(static () => 10);
        var slot = new EngineLocal<string?>();
        using var a = new TestEngine();
        using var b = new TestEngine();

        using (a.Engine.Enter())
        {
            counter.Value++;
            slot.Value = "a";
        }
        using (b.Engine.Enter())
        {
            Assert.Equal((10, null), (counter.Value, slot.Value));
            counter.Value = 99;
        }

        // The indexer reads the value of a given engine without entering it. For a, 10 + 1 is
        // still 11 although b has stored 99 in the meantime.
        Assert.Equal((11, "a"), (counter[a.Engine], slot[a.Engine]));
        Assert.Equal(99, counter[b.Engine]);
        var error = Assert.Throws<InvalidOperationException>(() => counter.Value);
        Assert.StartsWith("No engine is running", error.Message);
    }
}
