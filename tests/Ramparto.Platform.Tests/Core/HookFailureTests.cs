/*
 * Checks what happens when game code called by the engine throws, under both failure modes, for a
 * table of named cases. Each case sets up its failing code on a fresh Stage, runs one clean frame
 * and then provokes the call; the tests then compare the log, the exception object and the frame
 * counts kept by a Witness on the same engine. The failing code throws the one exception held by
 * its Stage, so it can be followed by reference. Faulty and FaultyRenderer throw only once, which
 * lets a single log line stand for a run of several frames.
 */
using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Loopback;
using Ramparto.Platform.Physics;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.Tests.Device;
using RecordingGraphics = Ramparto.Platform.Tests.Rendering.RecordingGraphics;

namespace Ramparto.Platform.Tests.Core;

/// <summary>Every kind of game code the engine calls meets the same rule when it throws.</summary>
public sealed class HookFailureTests
{
    /// <summary>How to set the failing code up, how to make the engine call it, and the hook and object its log line names.</summary>
    private sealed record Case(Action<Stage> Arrange, Action<Stage> Provoke, string Hook, Func<Stage, string> Target);

    /// <summary>
    /// Call it only after Provoke: in cases such as Awake the failing component does not exist
    /// before that. It is set even when attaching the component throws, because AddFaulty stores it
    /// first.
    /// </summary>
    private static string FaultyTarget(Stage s) => s.Faulty!.ToString();

    // Whatever calls the failing code is in Provoke: Arrange and the frame after it must not reach it yet.
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["Awake"] = new(_ => { }, s => s.AddFaulty("Awake"), "Awake", FaultyTarget),
        ["OnEnable"] = new(_ => { }, s => s.AddFaulty("OnEnable"), "OnEnable", FaultyTarget),
        ["Start"] = new(_ => { }, s => { s.AddFaulty("Start"); s.Frames(1); }, "Start", FaultyTarget),
        ["Update"] = new(_ => { }, s => { s.AddFaulty("Update"); s.Frames(1); }, "Update", FaultyTarget),
        ["FixedUpdate"] = new(_ => { }, s => { s.AddFaulty("FixedUpdate"); s.Frames(3); }, "FixedUpdate", FaultyTarget),
        ["LateUpdate"] = new(_ => { }, s => { s.AddFaulty("LateUpdate"); s.Frames(1); }, "LateUpdate", FaultyTarget),
        ["OnDisable"] = new(s => s.AddFaulty("OnDisable"), s => s.Faulty!.GameObject.SetActive(false), "OnDisable", FaultyTarget),
        ["OnDestroy"] = new(s => s.AddFaulty("OnDestroy"), s => { s.Engine.Destroy(s.Faulty!.GameObject); s.Frames(1); }, "OnDestroy", FaultyTarget),
        ["OnApplicationFocus"] = new(s => s.AddFaulty("OnApplicationFocus"), s => s.Engine.NotifyFocus(false), "OnApplicationFocus", FaultyTarget),
        ["OnApplicationPause"] = new(s => s.AddFaulty("OnApplicationPause"), s => s.Engine.NotifyPause(true), "OnApplicationPause", FaultyTarget),
        ["OnApplicationQuit"] = new(s => s.AddFaulty("OnApplicationQuit"), s => s.Engine.RunQuitHooks(), "OnApplicationQuit", FaultyTarget),
        ["a routine's later step"] = new(s => s.AddFaulty("Routine"), s => s.Frames(2), "Routine", FaultyTarget),
        ["an invoked method"] = new(s => s.AddFaulty("Invoke"), s => s.Frames(2), "Invoke of Boom", FaultyTarget),
        ["queued work"] = new(s => s.AddFaulty(""), s => { s.Engine.MainThread.Post(s.Faulty!.Boom); s.Frames(1); }, "Queued work",
            _ => typeof(Faulty).FullName!),
        ["a scene-loaded listener"] = new(s => s.Engine.SceneLoaded += _ => s.AddFaulty("").Boom(), s => { s.Engine.LoadScene(1); s.Frames(1); },
            "SceneLoaded", _ => typeof(HookFailureTests).FullName!),
        ["a finished recording's listener"] = new(s => { s.AddFaulty(""); s.Engine.Recorder.Finished += _ => s.Faulty!.Boom(); s.Engine.Recorder.Start("1", "test"); },
            s => { s.Engine.Recorder.Stop(); s.Frames(1); }, "Finished", _ => typeof(HookFailureTests).FullName!),
        ["a renderer's Draw"] = new(_ => { }, s => { s.AddRenderer(); s.Frames(1); }, "Draw", s => s.Renderer!.ToString()),
        ["a contact hook"] = new(s => s.AddFaulty("OnCollisionEnter2D").GameObject.AddComponent<Rigidbody2D>(),
            s => s.Frames(60), "OnCollisionEnter2D", FaultyTarget),
        ["a network callback"] = new(s => s.AddFaulty("OnConnectedToMaster"), s => { s.Engine.Network.OfflineMode = true; s.Frames(1); },
            "OnConnectedToMaster", FaultyTarget),
        ["a remote call"] = new(s => s.AddFaulty("OnRemoteCall").GameObject.AddComponent(new RoomMaker()), s => s.Frames(10),
            "Remote call Boom from actor 1", FaultyTarget),
    };

    /// <summary>
    /// Only the keys become test data, and the delegates are looked up by name inside the test. A
    /// new entry in Cases is therefore run by both theories with no further change.
    /// </summary>
    public static TheoryData<string> Kinds => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void By_default_a_failure_is_logged_once_naming_hook_and_object_and_the_run_goes_on(string kind)
    {
        var @case = Cases[kind];
        using var stage = new Stage(HookFailureMode.LogAndContinue);
        @case.Arrange(stage);
        // Start runs in this frame on whatever Arrange added: the routine takes its first step,
        // the delayed Invoke is scheduled and RoomMaker begins to connect. The failing code itself
        // must still be ahead, or Provoke would have nothing left to trigger.
        stage.Frames(1);
        var witnessed = stage.Witness.Updates;

        @case.Provoke(stage);
        // These two frames are what the count below relies on. If the witness stood at 1 before
        // Provoke, it must reach at least 3, since 3 > 1 + 1.
        stage.Frames(2);

        // The expected list has exactly one entry, so a second error line fails the test just as a
        // missing one does. The target is worked out here, after the failure, because some cases
        // create their object only in Provoke.
        Assert.Equal([$"{@case.Hook} of {@case.Target(stage)} failed: boom"], stage.Logs.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message));
        // The log must carry the thrown object itself, not a copy or a wrapper around it.
        Assert.Same(stage.Error, Assert.Single(stage.Logs.Exceptions));
        // The rest of the frame and the frames after it ran, up to the last hook of each (no frame runs after the quit hooks).
        if (!stage.Engine.QuitRequested) Assert.True(stage.Witness.Updates > witnessed + 1, $"{stage.Witness.Updates - witnessed} frames ran");
        // The counts agree only if no frame broke off between Update and LateUpdate. This holds
        // for the quit case too, where neither count moves any more.
        Assert.Equal(stage.Witness.Updates, stage.Witness.LateUpdates);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Failing_fast_the_exception_itself_leaves_the_call_that_reached_the_hook(string kind)
    {
        var @case = Cases[kind];
        using var stage = new Stage(HookFailureMode.FailFast);
        @case.Arrange(stage);
        stage.Frames(1);

        // Gives back what Provoke throws, or null if the engine swallowed the failure, which the
        // next assertion would then reject.
        var thrown = Record.Exception(() => @case.Provoke(stage));

        // Comparing by reference also rules out a wrapper, such as the TargetInvocationException
        // that a call through reflection would add for the method invoked by name.
        Assert.Same(stage.Error, thrown);
        // The failure is reported in one way only: the caller gets the exception, so the log must
        // not show it as well.
        Assert.DoesNotContain(stage.Logs.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_failing_routine_ends_while_a_failing_update_is_called_again_next_frame()
    {
        using var stage = new Stage(HookFailureMode.LogAndContinue);
        var routine = stage.AddFaulty("Routine");
        var update = stage.AddFaulty("Update");

        // In frame 1 the routine takes its first step and the failing Update throws; in frame 2
        // the routine throws and ends. Updates are counted in frames 2, 3 and 4, which gives 3,
        // while the routine stays at one step.
        stage.Frames(4);

        Assert.Equal(1, routine.RoutineSteps);
        Assert.Equal(3, update.Updates); // every frame but the failing one counted
        Assert.Equal(0, stage.Engine.Routines.Count);
    }

    /// <summary>An engine with two scenes, a camera, graphics, a loopback network and a witness that counts each frame's hooks.</summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// A directory of its own for each stage keeps tests that run side by side from sharing
        /// device files.
        /// </summary>
        private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-tests", Guid.NewGuid().ToString("N"));

        public Stage(HookFailureMode mode)
        {
            var (network, _) = LoopbackNetworkService.CreatePair();
            Engine = new Engine(new EngineOptions
            {
                HookFailures = mode,
                Scenes = [new SceneDefinition("First", Build), new SceneDefinition("Second", Build)],
                Device = new DeviceServices(DataDirectories.UnderRoot(_root), Logs),
                Logs = Logs,
                Graphics = new RecordingGraphics(),
                Network = network,
                Seed = 1,
            });
            // The scene has to be booted before the witness is created, so that the witness joins
            // a running scene and can then be marked to outlive it.
            Engine.BootScene(0);
            var witness = Engine.CreateObject("Witness");
            Witness = witness.AddComponent<Witness>();
            Engine.DontDestroyOnLoad(witness); // it counts on across a scene load
        }

        public Engine Engine { get; }
        public LogRecorder Logs { get; } = new();
        /// <summary>
        /// One instance per stage. Its message ends the expected log line, and its identity is what
        /// the tests compare.
        /// </summary>
        public InvalidOperationException Error { get; } = new("boom");
        public Witness Witness { get; }
        /// <summary>
        /// Holds the first component AddFaulty made, and stays null until then. In the scene-loaded
        /// case that is only when the listener runs.
        /// </summary>
        public Faulty? Faulty { get; private set; }
        public FaultyRenderer? Renderer { get; private set; }

        /// <summary>
        /// Builds an object that can serve each case, collider included. Taking colliders as
        /// centred, its box spans y 0.5 to 1.5 while the ground ends at -0.1, so a Rigidbody2D has
        /// 0.6 to fall and cannot touch the ground in the frame after Arrange. An empty hook name
        /// matches no hook, which leaves Boom to be called directly.
        /// </summary>
        public Faulty AddFaulty(string hook)
        {
            var obj = Engine.CreateObject("Faulty " + hook);
            obj.Transform.Position = new Vector2(0f, 1f);
            obj.AddComponent<BoxCollider2D>().Size = Vector2.One;
            var faulty = new Faulty(hook, Error);
            // Must come before AddComponent, which runs Awake and OnEnable at once: if one of them
            // throws out of it in FailFast mode, the lines after it are not reached.
            Faulty ??= faulty;
            obj.AddComponent(faulty);
            return faulty;
        }

        public void AddRenderer() => Renderer = Engine.CreateObject("Painter").AddComponent(new FaultyRenderer(Error));

        public void Frames(int count)
        {
            // A frame of 1/60 s is shorter than a fixed step of 0.02 s, so a single frame may hold
            // no FixedUpdate. That is why its case runs three frames, or 0.05 s.
            for (var i = 0; i < count; i++) Engine.Tick(1f / 60f);
        }

        public void Dispose()
        {
            Engine.Dispose();
            // Deleting a directory that does not exist throws, and a run need not have written
            // anything.
            if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        }

        /// <summary>
        /// Both scenes get the same content, so the camera and the ground are there after a scene
        /// switch too.
        /// </summary>
        private static void Build(SceneBuilder scene)
        {
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>();
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector2(0f, -0.6f);
            ground.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 1f);
        }
    }

    private sealed class Witness : Component
    {
        public int Updates { get; private set; }
        public int LateUpdates { get; private set; }

        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => LateUpdates++;
    }

    /// <summary>Joins a room of its own online and calls everyone in it, itself included, through the service.</summary>
    private sealed class RoomMaker : Component, INetworkCallbacks
    {
        /// <summary>
        /// Registers before connecting, so that OnConnectedToMaster cannot be missed. From there
        /// each callback triggers the next step: connected, room created, joined, call sent. The
        /// ten frames of the remote call case leave room for this chain.
        /// </summary>
        protected internal override void Start()
        {
            Engine.Network.AddCallbackTarget(this);
            Engine.Network.ConnectUsingSettings();
        }

        public void OnConnectedToMaster() => Engine.Network.CreateRoom("Failures", new RoomOptions());

        /// <summary>
        /// "Boom" is only the name carried by the call and shown in the log line;
        /// Faulty.OnRemoteCall throws without looking at it. RpcTarget.All includes the sender, so
        /// one client is enough to receive it.
        /// </summary>
        public void OnJoinedRoom() => Engine.Network.SendCall("Boom", RpcTarget.All);
    }

    /// <summary>Throws <paramref name="error"/> the first time the engine calls its chosen hook.</summary>
    private sealed class Faulty(string hook, Exception error) : Component, INetworkCallbacks, IRemoteCallReceiver
    {
        /// <summary>
        /// Also keeps the teardown in Stage.Dispose from throwing again once the case has failed.
        /// </summary>
        private bool _thrown;

        public int Updates { get; private set; }
        public int RoutineSteps { get; private set; }

        /// <summary>
        /// Public because it is reached from outside the hooks as well: by name through Invoke, as
        /// queued work and from event listeners. The flag is set before the throw, since nothing
        /// after the throw would run.
        /// </summary>
        public void Boom()
        {
            if (_thrown) return;
            _thrown = true;
            throw error;
        }

        protected internal override void Awake()
        {
            Fail(nameof(Awake));
            // Only the component that is to fail in a network hook registers with the service, so
            // the other cases leave it untouched.
            if (hook is nameof(OnConnectedToMaster)) Engine.Network.AddCallbackTarget(this);
            if (hook is nameof(OnRemoteCall)) Engine.Network.CallReceiver = this;
        }

        protected internal override void OnEnable() => Fail(nameof(OnEnable));

        protected internal override void Start()
        {
            Fail(nameof(Start));
            // "Routine" and "Invoke" are not hook names, so Fail passes over them in the hooks and
            // they only select what Start sets going.
            if (hook == "Routine") StartRoutine(FailOnSecondStep());
            if (hook == "Invoke") Invoke(nameof(Boom), 0.01f);
        }

        protected internal override void Update()
        {
            // Comes before the count, so the frame that throws is not included in Updates.
            Fail(nameof(Update));
            Updates++;
        }

        protected internal override void FixedUpdate() => Fail(nameof(FixedUpdate));
        protected internal override void LateUpdate() => Fail(nameof(LateUpdate));
        protected internal override void OnDisable() => Fail(nameof(OnDisable));
        protected internal override void OnDestroy() => Fail(nameof(OnDestroy));
        protected internal override void OnApplicationFocus(bool hasFocus) => Fail(nameof(OnApplicationFocus));
        protected internal override void OnApplicationPause(bool paused) => Fail(nameof(OnApplicationPause));
        protected internal override void OnApplicationQuit() => Fail(nameof(OnApplicationQuit));
        protected internal override void OnCollisionEnter2D(Collision2D collision) => Fail(nameof(OnCollisionEnter2D));

        public void OnConnectedToMaster() => Fail(nameof(OnConnectedToMaster));

        public void OnRemoteCall(RemoteCall call) => Fail(nameof(OnRemoteCall));

        /// <summary>
        /// The first step ends at the yield, inside Start, and the failure comes when the engine
        /// resumes it a frame later. The endless loop means the routine cannot finish on its own,
        /// so an empty routine list points to the failure.
        /// </summary>
        private IEnumerator FailOnSecondStep()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
                Fail("Routine");
            }
        }

        /// <summary>
        /// Each hook passes its own name, and only the one equal to the chosen name throws.
        /// </summary>
        private void Fail(string name)
        {
            if (name == hook) Boom();
        }
    }

    /// <summary>
    /// Fails in its first Draw and draws nothing after that, so further frames add no second error
    /// line.
    /// </summary>
    private sealed class FaultyRenderer(Exception error) : Renderer
    {
        private bool _thrown;

        protected internal override void Draw(RenderContext context)
        {
            if (_thrown) return;
            _thrown = true;
            throw error;
        }
    }
}
