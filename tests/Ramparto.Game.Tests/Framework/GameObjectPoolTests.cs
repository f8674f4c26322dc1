/*
 * Covers the object pool from creation to replacement: filling it from a template, spawning,
 * recycling, listing, startup pools, spawning by name and survival of a scene change. A copy moves
 * between two states, idle under the pool's object and spawned under a caller's parent, and the
 * tests follow it through the pooled and spawned counts. The pool is reached through static calls
 * and made on first use, so each test runs in an engine of its own. Destruction is checked after a
 * frame has run.
 */
using System.Numerics;
using Marl;
using Ramparto.Platform.Core;

namespace Ramparto.Game.Tests.Framework;

public sealed class GameObjectPoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets a fresh engine
    /// and disposes of it, along with the persistent pool.
    /// </summary>
    private readonly FrameworkEngine _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>Counts its creation and enable hooks; may run an action when disabled.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Stays 0 while a copy has never been active, and stays 1 however often it is reused;
        /// Enables goes up with each activation.
        /// </summary>
        public int Awakened;
        public int Enables;
        /// <summary>
        /// Lets a test call back into the pool in the middle of a recycle, since recycling
        /// deactivates the copy.
        /// </summary>
        public Action? WhenDisabled;

        protected override void Awake() => Awakened++;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => WhenDisabled?.Invoke();
    }

    /// <summary>
    /// The probe is added before the root is switched off, so inactive templates carry it as well.
    /// </summary>
    private static ObjectTemplate Template(string name, bool active = true) => new(name, root =>
    {
        root.AddComponent<Probe>();
        if (!active) root.SetActive(false);
    });

    /// <summary>
    /// Reads the instance anew each time, so a test sees the replacement after a newer pool takes
    /// over.
    /// </summary>
    private static GameObjectPool Pool => GameObjectPool.instance;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_pool_holds_idle_unwoken_copies_and_leaves_the_template_as_it_was(bool templateActive)
    {
        var template = Template("Rock", templateActive);
        GameObjectPool.CreatePool(template, 3);

        // Given null for the list, the call supplies one itself.
        var pooled = GameObjectPool.GetPooled(template, null, false);
        Assert.Equal(["Rock1", "Rock2", "Rock3"], pooled.Select(c => c.Name));
        Assert.All(pooled, copy =>
        {
            Assert.False(copy.ActiveSelf);
            Assert.Same(Pool.Transform, copy.Transform.Parent);
            // Holds for the active template too: filling the pool must not run a copy's Awake
            // before its first spawn.
            Assert.Equal(0, copy.RequireComponent<Probe>().Awakened);
        });
        Assert.Equal(3, GameObjectPool.CountAllPooled());

        // Past the pool's copies a new one is made, as active as the template makes it.
        for (var i = 0; i < 3; i++) Assert.True(GameObjectPool.Spawn(template).ActiveSelf);
        // The fourth spawn finds the pool of three used up. A pooled copy is switched on when
        // handed out, but this new one keeps the template's own state.
        Assert.Equal(templateActive, GameObjectPool.Spawn(template).ActiveSelf);
    }

    [Fact]
    public void Creating_a_pool_again_or_for_no_template_changes_nothing()
    {
        var template = Template("Rock");
        GameObjectPool.CreatePool(template, 2);
        // The template already has a pool, so the size of 5 is ignored and the count stays at 2.
        GameObjectPool.CreatePool(template, 5);
        GameObjectPool.CreatePool(null, 5);
        Assert.Equal(2, GameObjectPool.CountPooled(template));
        Assert.Equal(2, GameObjectPool.CountAllPooled());
    }

    [Fact]
    public void Spawning_twice_from_a_pool_of_one_gives_the_pooled_copy_then_a_new_one_both_handed_out()
    {
        var template = Template("Rock");
        GameObjectPool.CreatePool(template, 1);
        // Fetched before any spawn, so that the first result can be recognised as the pooled copy
        // and the second as new.
        var idle = GameObjectPool.GetPooled(template, null, false).Single();
        var parent = _env.Engine.CreateObject("Parent").Transform;
        // Moves the parent off the origin so that local and world positions differ: local (1, 2)
        // is world (11, 2).
        parent.LocalPosition = new Vector2(10, 0);

        var first = GameObjectPool.Spawn(template, parent, new Vector2(1, 2), 30f);
        var second = GameObjectPool.Spawn(template, parent, new Vector2(3, 4), 45f);

        Assert.Same(idle, first);
        Assert.NotSame(first, second);
        foreach (var (copy, local, rotation) in new[] { (first, new Vector2(1, 2), 30f), (second, new Vector2(3, 4), 45f) })
        {
            Assert.True(copy.ActiveInHierarchy);
            Assert.Same(parent, copy.Transform.Parent);
            Assert.Equal(local, copy.Transform.LocalPosition);
            Assert.Equal(rotation, copy.Transform.LocalRotation);
            Assert.True(GameObjectPool.IsSpawned(copy));
            Assert.Equal(1, copy.RequireComponent<Probe>().Awakened);
        }
        // The copy made beyond the pool's size is tracked like the pooled one, so it can be
        // recycled later.
        Assert.Equal(2, GameObjectPool.CountSpawned(template));
        Assert.Equal(0, GameObjectPool.CountPooled(template));
    }

    [Fact]
    public void A_world_spawn_places_the_copy_in_world_space()
    {
        var template = Template("Rock");
        GameObjectPool.CreatePool(template, 1);
        var parent = _env.Engine.CreateObject("Parent").Transform;
        parent.LocalPosition = new Vector2(10, 0);

        var copy = GameObjectPool.Spawn(template, parent, new Vector2(1, 2), 0f, isWorld: true);
        Assert.Equal(new Vector2(1, 2), copy.Transform.Position);
        // World (1, 2) less the parent's (10, 0) gives local (-9, 2).
        Assert.Equal(new Vector2(-9, 2), copy.Transform.LocalPosition);
    }

    [Fact]
    public void A_copy_destroyed_while_idle_is_skipped()
    {
        var template = Template("Rock");
        GameObjectPool.CreatePool(template, 2);
        var pooled = GameObjectPool.GetPooled(template, null, false);
        _env.Engine.Destroy(pooled[0]);
        _env.Frames(1);

        // The first entry is dead, so the spawn must pass over it. The count of 0 afterwards shows
        // that the dead entry was dropped and not kept as idle.
        Assert.Same(pooled[1], GameObjectPool.Spawn(template));
        Assert.Equal(0, GameObjectPool.CountPooled(template));
    }

    [Fact]
    public void A_recycled_copy_goes_back_idle_under_the_pool_and_is_handed_out_again()
    {
        var template = Template("Rock");
        template.CreatePool();
        var copy = template.Spawn(new Vector2(5, 5));
        Assert.True(copy.IsAlive);

        copy.Recycle();
        Assert.False(copy.ActiveSelf);
        // Recycling moves the copy back under the pool's object, whichever parent it had while in
        // use.
        Assert.Same(Pool.Transform, copy.Transform.Parent);
        Assert.False(GameObjectPool.IsSpawned(copy));
        Assert.Equal(1, template.CountPooled());
        Assert.Equal(0, template.CountSpawned());

        Assert.Same(copy, template.Spawn());
        var probe = copy.RequireComponent<Probe>();
        // One Awake for its lifetime and one OnEnable for each of the two spawns, so state that
        // must be fresh on reuse belongs in OnEnable.
        Assert.Equal((1, 2), (probe.Awakened, probe.Enables));
    }

    /// <summary>
    /// The rows hold functions and not objects, because an object can only be made once the test's
    /// engine exists. The second row shows that spawning without a pool still gives a copy, but one
    /// the pool does not track.
    /// </summary>
    public static TheoryData<string, Func<FrameworkEngine, GameObject>> Strangers => new()
    {
        { "made outside the pool", env => env.Engine.CreateObject("Stranger") },
        { "copy of a template without a pool", _ => GameObjectPool.Spawn(Template("Loose")) },
    };

    [Theory]
    [MemberData(nameof(Strangers))]
    public void Recycling_an_object_the_pool_did_not_hand_out_destroys_it(string _, Func<FrameworkEngine, GameObject> make)
    {
        var stranger = make(_env);
        Assert.False(GameObjectPool.IsSpawned(stranger));
        GameObjectPool.Recycle(stranger);
        // Destruction is looked for after a frame, not straight after the call.
        _env.Frames(1);
        Assert.True(stranger.IsDestroyed);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void Listing_empties_the_list_first_unless_appending(bool append, int count)
    {
        var template = Template("Rock");
        template.CreatePool();
        var spawned = new[] { template.Spawn(), template.Spawn() };
        // Starts with one entry unrelated to the pool: it is dropped without append, leaving 2,
        // and kept with it, making 3.
        var list = new List<GameObject> { _env.Engine.CreateObject("Already listed") };

        Assert.Same(list, GameObjectPool.GetSpawned(template, list, append));
        Assert.Equal(count, list.Count);
        // The copies come last and in the order they were spawned.
        Assert.Equal(spawned, list.TakeLast(2));
        // The generic form lists the component found on each copy in place of the copy itself.
        Assert.Equal(2, GameObjectPool.GetSpawned<Probe>(template, null, false).Count);
    }

    [Fact]
    public void Recycling_all_of_a_template_leaves_the_others_and_recycling_everything_takes_the_rest()
    {
        var rock = Template("Rock");
        var brick = Template("Brick");
        rock.CreatePool();
        brick.CreatePool();
        var rocks = new[] { rock.Spawn(), rock.Spawn() };
        brick.Spawn();

        rock.RecycleAll();
        // Reads as two rocks idle, none spawned, and the one brick untouched.
        Assert.Equal((2, 0, 1), (rock.CountPooled(), rock.CountSpawned(), brick.CountSpawned()));
        Assert.All(rocks, r => Assert.False(r.ActiveSelf));

        GameObjectPool.RecycleAll();
        Assert.Equal((1, 0), (brick.CountPooled(), brick.CountSpawned()));
    }

    [Fact]
    public void A_copy_that_recycles_others_while_being_recycled_does_not_cut_the_walk_short()
    {
        var rock = Template("Rock");
        var spark = Template("Spark");
        rock.CreatePool();
        spark.CreatePool();
        // Three copies, so that the walk still has two to go after the one that calls back into
        // the pool.
        var rocks = new[] { rock.Spawn(), rock.Spawn(), rock.Spawn() };
        spark.Spawn();
        // Recycling the first rock disables it, which starts a second RecycleAll inside the first.
        // A working list shared by both calls would be overwritten here and leave rocks spawned.
        rocks[0].RequireComponent<Probe>().WhenDisabled = () => spark.RecycleAll();

        rock.RecycleAll();
        Assert.Equal((3, 0), (rock.CountPooled(), rock.CountSpawned()));
        Assert.Equal((1, 0), (spark.CountPooled(), spark.CountSpawned()));
    }

    [Theory]
    [InlineData(StartupPoolMode.Awake, 2, 2, 2)]
    [InlineData(StartupPoolMode.Start, 0, 2, 2)]
    [InlineData(StartupPoolMode.CallManually, 0, 0, 2)]
    public void Startup_pools_are_made_once_at_the_configured_moment(StartupPoolMode mode, int onCreation, int afterFrame, int afterCall)
    {
        var template = Template("Rock");
        // The mode and the list are set before the component is added, because in Awake mode the
        // pools are made during AddComponent.
        _env.Engine.CreateObject("Configured pool").AddComponent(new GameObjectPool
        {
            startupPoolMode = mode,
            startupPools = [new StartupPool { size = 2, prefab = template }],
        });
        // No frame has run yet, so only Awake mode has its two copies. Start mode gets them in the
        // first frame, and CallManually waits for the explicit call.
        Assert.Equal(onCreation, GameObjectPool.CountPooled(template));
        _env.Frames(1);
        Assert.Equal(afterFrame, GameObjectPool.CountPooled(template));
        GameObjectPool.CreateStartupPools();
        // The repeated call must add nothing: the count stays at 2 in every mode.
        GameObjectPool.CreateStartupPools();
        Assert.Equal(afterCall, GameObjectPool.CountPooled(template));
    }

    [Fact]
    public void Spawning_by_name_prefers_a_pool_then_the_template_resource_then_gives_none()
    {
        var pooled = Template("Rock");
        pooled.CreatePool(1);
        var idle = pooled.GetPooled().Single();
        // Shares the name Rock with the pooled template, so the first assertion can tell which of
        // the two sources was used.
        var resource = Template("Rock");
        TemplateResources.Register("Props/Rock", resource);
        try
        {
            Assert.Same(idle, GameObjectPool.Spawn("Rock", "Props/Rock", null, Vector2.Zero, 0f));
            // No pool goes by the name Brick, so the copy comes from the template registered under
            // the path.
            Assert.NotNull(GameObjectPool.Spawn<Probe>("Brick", "Props/Rock"));
            Assert.Null(GameObjectPool.Spawn("Brick", "Props/Brick", null, Vector2.Zero, 0f));
        }
        finally
        {
            // Runs even when an assertion fails, so the registration does not outlast the test.
            TemplateResources.Unregister("Props/Rock");
        }
    }

    [Fact]
    public void The_pool_lives_on_one_persistent_object_and_a_newer_pool_replaces_it()
    {
        var template = Template("Rock");
        template.CreatePool(1);
        var pool = Pool;
        Assert.Equal("GameObjectPool", pool.Name);
        Assert.Equal((Vector2.Zero, 0f, Vector2.One), (pool.Transform.LocalPosition, pool.Transform.LocalRotation, pool.Transform.LocalScale));

        _env.Engine.LoadScene(1);
        _env.Frames(1);
        // The pool and its idle copy both come through the scene change.
        Assert.Same(pool, Pool);
        Assert.Equal(1, template.CountPooled());

        var newer = _env.Engine.CreateObject("Newer pool").AddComponent<GameObjectPool>();
        _env.Frames(1);
        Assert.Same(newer, Pool);
        Assert.True(pool.GameObject.IsDestroyed);
        // The newer pool starts without the older one's templates, so the idle copy no longer
        // counts.
        Assert.Equal(0, template.CountPooled());
    }
}
