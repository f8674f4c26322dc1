/*
 * Checks that a recorded scene plays back to the same state and the same visible events. A scene
 * starts the recorder while it is built, and leaving that scene for the second one ends the
 * recording and raises Finished. The recording is then given to a new engine with the same scene,
 * which is ticked until playback completes. Components write what happens to them into a trace,
 * and live and replayed traces are compared. Further tests cover the viewer's keys and
 * allocations.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Net.Contract;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Loopback;
using Ramparto.Platform.Physics;
using Ramparto.Platform.Replays;

namespace Ramparto.Platform.Tests.Replays;

public sealed class RecordingTests : IDisposable
{
    private const string Version = "test 1";
    /// <summary>
    /// One folder per test, as xUnit creates the class anew for each; engines get subfolders of it,
    /// so a replay does not see the files of the live run.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Plays on everything a frame can take from outside: the pointer, keys, the random source, the
    /// frame's length, a room found online, remote calls and callbacks; it leaves a trace of what it did.
    /// </summary>
    private sealed class Probe(int searchFrame) : Component, INetworkCallbacks, IRemoteCallReceiver
    {
        /// <summary>
        /// Entries carry the frame number, so an event replayed one frame late already makes the
        /// traces differ.
        /// </summary>
        public List<string> Trace { get; } = new();
        private int _frames;

        protected internal override void Start()
        {
            Engine.Network.AddCallbackTarget(this);
            Engine.Network.CallReceiver = this;
        }

        protected internal override void OnDestroy() => Engine.Network.RemoveCallbackTarget(this);

        protected internal override void Update()
        {
            // Counts its own updates and connects in exactly one of them. A replaying scene needs
            // the same search frame as the recorded one.
            if (++_frames == searchFrame) Engine.Network.ConnectUsingSettings();
            var input = Engine.Input;
            if (input.PointerDown)
            {
                var ball = Engine.CreateObject("Ball");
                ball.Transform.Position = new Vector2(input.PointerPosition.X / 100f, 5f);
                // Draws twice, x before y, giving x from -2 to 2 and y from 0 to 3. An added or
                // dropped draw would shift the random values after it, such as those in the room
                // name and the Jump call.
                ball.AddComponent(new Rigidbody2D()).Velocity = new Vector2(Engine.Random.NextSingle() * 4f - 2f, Engine.Random.NextSingle() * 3f);
                ball.AddComponent(new CircleCollider2D { Radius = 0.3f });
                Trace.Add($"ball at frame {Engine.Time.FrameCount}");
            }
            // Outside a room the key does nothing and draws no random number.
            if (input.KeyPressed(Key.J) && Engine.Network.State == NetworkClientState.InRoom)
                Engine.Network.SendCall("Jump", RpcTarget.All, Engine.Network.LocalActorNumber, Engine.Random.NextSingle(), new Vector2(1f, 2f), "hop");
            // Makes the position depend on the length of each frame and on the pointer being held,
            // so a replay with a wrong step or input ends elsewhere.
            Transform.Position += new Vector2(Time.DeltaTime * (input.PointerHeld ? 1f : -0.5f), 0f);
        }

        /// <summary>
        /// The first step after connecting. If there is no room to join, the failure callback below
        /// creates one, which is how the earlier of two searching engines becomes the host.
        /// </summary>
        public void OnConnectedToMaster() => Engine.Network.JoinRandomRoom();

        public void OnJoinRandomFailed(ErrorCode code, string message) => Engine.Network.CreateRoom("Room" + Engine.Random.Next(10000), new RoomOptions());

        public void OnPlayerEnteredRoom(RoomPlayer player) => Trace.Add($"{player.NickName} came at {Engine.Time.FrameCount}");

        public void OnRemoteCall(RemoteCall call) => Trace.Add($"{call.Name} from {call.SenderActorNumber} at {Engine.Time.FrameCount}: {string.Join(",", call.Arguments)}");
    }

    /// <summary>
    /// The recorder starts before the first object is created, so the recording covers the scene
    /// from its beginning. The second argument is a small JSON text handed over with it.
    /// </summary>
    private static SceneDefinition Arena(int searchFrame, bool record) => new("Arena", scene =>
    {
        if (record) scene.Engine.Recorder.Start(Version, "{\"arena\":1}");
        var ground = scene.CreateObject("Ground");
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(40f, 1f) });
        scene.CreateObject("Probe").AddComponent(new Probe(searchFrame));
    });

    /// <summary>
    /// Builds an engine that takes real input and network. The fixed seed makes runs repeatable,
    /// and the second scene exists only to be switched to, which ends a recording.
    /// </summary>
    private Engine Live(INetworkService network, string name, ScriptedInput input, int searchFrame, bool record) => new(new EngineOptions
    {
        HookFailures = HookFailureMode.FailFast,
        Scenes = [Arena(searchFrame, record), new SceneDefinition("Elsewhere", _ => { })],
        Device = new DeviceServices(DataDirectories.UnderRoot(Path.Combine(_root, name)), NullLoggerFactory.Instance),
        Network = network,
        Input = input,
        Seed = 7,
    });

    /// <summary>Two engines meet through loopback rooms; the first records, presses and calls, the second calls back.</summary>
    private (Recording Recording, List<string> Trace) RecordOnline()
    {
        var (first, second) = LoopbackNetworkService.CreatePair();
        first.NickName = "Ann";
        second.NickName = "Bob";
        var input = new ScriptedInput();
        var otherInput = new ScriptedInput();
        // Ann searches ten updates before Bob, so her room exists when he looks for one and he
        // joins it.
        using var ann = Live(first, "ann", input, searchFrame: 2, record: true);
        using var bob = Live(second, "bob", otherInput, searchFrame: 12, record: false);
        Recording? recording = null;
        // Subscribed before the boot, so the recording cannot finish unnoticed.
        ann.Recorder.Finished += r => recording = r;
        ann.BootScene(0);
        bob.BootScene(0);
        // Fetched while the scene is loaded; the reference keeps the trace readable after the
        // scene has been left.
        var probe = ProbeOf(ann);

        // Two presses make two balls, and the key between them comes well after both have joined,
        // so the call goes out to a full room.
        input.Wait(20).Press(new Vector2(300f, 200f)).MoveTo(new Vector2(350f, 220f)).Wait(10).Release()
            .Then(s => s.PressKey(Key.J)).Wait(15).Press(new Vector2(900f, 100f)).Wait(3).Release();
        otherInput.Wait(40).Then(s => s.PressKey(Key.J));
        for (var frame = 0; frame < 120; frame++)
        {
            // Uneven frames, as a window has them.
            ann.Tick(frame % 3 == 0 ? 1f / 30f : 1f / 75f);
            bob.Tick(1f / 60f);
            // Asked for after the 101st tick and carried out in the next, which makes 102 recorded
            // frames. The remaining ticks give the change time to happen.
            if (frame == 100) ann.LoadScene(1);
        }
        Assert.NotNull(recording);
        return (recording, probe.Trace);
    }

    private static Probe ProbeOf(Engine engine) => engine.FindObjectOfType<Probe>(includeInactive: true)!;

    /// <summary>
    /// Replays in an engine without seed, network or input of its own, so those have to come from
    /// the recording. The scene asks for recording here too, and the assertion at the end checks
    /// that a replaying engine does not start one.
    /// </summary>
    private (Playback Playback, List<string> Trace) Play(Recording recording)
    {
        using var engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [Arena(searchFrame: 2, record: true), new SceneDefinition("Elsewhere", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(Path.Combine(_root, "playback")), NullLoggerFactory.Instance),
            Playback = recording,
        });
        engine.BootScene(recording.SceneIndex);
        List<string>? trace = null;
        // Copied at the moment of completion, so the extra ticks cannot add to it. If playback
        // does not complete, this stays null and the caller's comparison fails.
        engine.Playback!.Completed += _ => trace = [.. ProbeOf(engine).Trace];
        // A whole second per tick, unlike any recorded step: the states can only match if playback
        // uses the recorded lengths. Five ticks more than recorded leave room to complete.
        for (var i = 0; i < recording.FrameCount + 5; i++) engine.Tick(1f);
        Assert.False(engine.Recorder.IsRecording);
        // The engine is disposed on return, while its playback is still read by the test
        // afterwards.
        return (engine.Playback, trace!);
    }

    [Fact]
    public void A_recording_plays_back_to_the_same_state_through_the_same_input_calls_and_callbacks()
    {
        var (recording, trace) = RecordOnline();

        // The recording ended with the frame its scene was left in (the one after the load was asked for), and saw everything the probe did.
        Assert.Equal(102, recording.FrameCount);
        Assert.Contains(trace, t => t.StartsWith("Bob came", StringComparison.Ordinal));
        // Actor 1 is Ann, who created the room, and actor 2 is Bob, so calls in both directions
        // are covered.
        Assert.Contains(trace, t => t.StartsWith("Jump from 1", StringComparison.Ordinal));
        Assert.Contains(trace, t => t.StartsWith("Jump from 2", StringComparison.Ordinal));
        Assert.Equal(2, trace.Count(t => t.StartsWith("ball", StringComparison.Ordinal)));

        // Goes through the encoded file, so a value lost in writing or reading would show up as a
        // difference too.
        var (playback, replayed) = Play(ReplayFile.Decode(ReplayFile.Encode(recording), Version));

        Assert.True(playback.Matches, $"{playback.FinalStateHash:x16} after {playback.FramesPlayed} frames, recorded {recording.FinalStateText}");
        Assert.Equal(trace, replayed);
    }

    /// <summary>Offline, answers the callback the service raises in its dispatch with a call, which runs inside that request.</summary>
    private sealed class OfflineGreeter : Component, INetworkCallbacks, IRemoteCallReceiver
    {
        public List<string> Trace { get; } = new();

        protected internal override void Start()
        {
            Engine.Network.AddCallbackTarget(this);
            Engine.Network.CallReceiver = this;
            // Set after both registrations, so the callback that follows from it finds its target
            // and the call its receiver.
            Engine.Network.OfflineMode = true;
        }

        protected internal override void OnDestroy() => Engine.Network.RemoveCallbackTarget(this);

        /// <summary>
        /// Sends the frame number along, and the receiver adds its own, so the trace shows both
        /// when the call was made and when it ran.
        /// </summary>
        public void OnConnectedToMaster() => Engine.Network.SendCall("Hello", RpcTarget.All, (int)Engine.Time.FrameCount);

        public void OnRemoteCall(RemoteCall call) => Trace.Add($"{call.Name} {call.Arguments[0]} at {Engine.Time.FrameCount}");
    }

    /// <summary>
    /// The call could come about twice in playback: once from the recording and once from the
    /// callback sending it again. One live entry and equal traces rule that out.
    /// </summary>
    [Fact]
    public void An_offline_call_made_from_a_callback_runs_once_in_playback_as_it_did_live()
    {
        SceneDefinition Room(bool record) => new("Room", scene =>
        {
            if (record) scene.Engine.Recorder.Start(Version, "{}");
            scene.CreateObject("Greeter").AddComponent(new OfflineGreeter());
        });
        Recording? recording = null;
        List<string> live;
        using (var engine = new Engine(new EngineOptions
        {
            Scenes = [Room(record: true), new SceneDefinition("Elsewhere", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(Path.Combine(_root, "greeter")), NullLoggerFactory.Instance),
        }))
        {
            engine.Recorder.Finished += r => recording = r;
            engine.BootScene(0);
            for (var i = 0; i < 5; i++) engine.Tick(1f / 60f);
            // Copied before the scene is left, while the greeter can still be found.
            live = [.. engine.FindObjectOfType<OfflineGreeter>()!.Trace];
            engine.LoadScene(1);
            // The change of scene happens in this tick, not in the request, and it hands over the
            // recording.
            engine.Tick(1f / 60f);
        }
        Assert.Single(live);

        using var playback = new Engine(new EngineOptions
        {
            Scenes = [Room(record: false), new SceneDefinition("Elsewhere", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(Path.Combine(_root, "greeter playback")), NullLoggerFactory.Instance),
            Playback = recording!,
        });
        playback.BootScene(recording!.SceneIndex);
        List<string>? replayed = null;
        playback.Playback!.Completed += _ => replayed = [.. playback.FindObjectOfType<OfflineGreeter>(includeInactive: true)!.Trace];
        for (var i = 0; i < recording.FrameCount + 5; i++) playback.Tick(1f);

        Assert.True(playback.Playback.Matches);
        Assert.Equal(live, replayed);
    }

    /// <summary>
    /// Steps are counted in ticks rather than time, which is why ticks of zero seconds still
    /// advance the playback. The expected totals follow from one key press per tick.
    /// </summary>
    [Fact]
    public void Playback_is_steered_by_the_viewer_keys_and_stays_on_its_last_frame()
    {
        var (recording, _) = RecordOnline();
        var viewer = new ScriptedInput();
        using var engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [Arena(searchFrame: 2, record: false), new SceneDefinition("Elsewhere", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(Path.Combine(_root, "viewer")), NullLoggerFactory.Instance),
            Input = viewer,
            Playback = recording,
        });
        engine.BootScene(recording.SceneIndex);
        var playback = engine.Playback!;

        engine.Tick(0f);
        Assert.Equal(1, playback.FramesPlayed);
        viewer.Then(s => s.PressKey(Key.Space));
        engine.Tick(0f);
        engine.Tick(0f);
        // Space pauses within its own tick, so neither of the two ticks adds a frame.
        Assert.Equal((1, true), (playback.FramesPlayed, playback.Paused));
        viewer.Then(s => s.PressKey(Key.Space)).Then(s => s.PressKey(Key.Right)).Then(s => s.PressKey(Key.Right));
        engine.Tick(0f);
        engine.Tick(0f);
        engine.Tick(0f);
        // One frame from before the pause, one as Space resumes at normal speed, then two and four
        // as each Right doubles the speed: eight in all.
        Assert.Equal((1 + 1 + 2 + 4, 4), (playback.FramesPlayed, playback.Speed));

        // At four frames a tick the 94 frames left of 102 take 24 ticks, so 40 is a bound against
        // hanging, not an expected count.
        for (var i = 0; i < 40 && !playback.IsComplete; i++) engine.Tick(0f);
        Assert.True(playback.Matches);
        var frameCount = engine.Time.FrameCount;
        // After the end a tick changes nothing: the frame count stands still and the recorded
        // scene stays active, although the live run went on to the second one.
        engine.Tick(0f);
        Assert.Equal(frameCount, engine.Time.FrameCount);
        Assert.Equal(0, engine.ActiveScene.BuildIndex);

        viewer.Then(s => s.PressKey(Key.Back));
        engine.Tick(0f);
        Assert.True(playback.Left);
    }

    [Fact]
    public void A_steady_frame_records_without_allocating_and_plays_back_without_allocating()
    {
        // The engine alone, the pointer held and moving, the window's uneven steps: every frame has something to write.
        SceneDefinition Steady(bool record) => new("Steady", scene =>
        {
            if (record) scene.Engine.Recorder.Start(Version, "{}");
            scene.CreateObject("Ground").AddComponent(new BoxCollider2D { Size = new Vector2(40f, 1f) });
        });
        var input = new ScriptedInput();
        using var live = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [Steady(record: true), new SceneDefinition("Elsewhere", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(Path.Combine(_root, "steady")), NullLoggerFactory.Instance),
            Input = input,
        });
        Recording? recording = null;
        live.Recorder.Finished += r => recording = r;
        live.BootScene(0);
        input.PointerHeld = true;
        // Warms up first, so that one-time work such as compiling methods and growing buffers lies
        // outside the measured frames.
        for (var i = 0; i < 120; i++) live.Tick(i % 2 == 0 ? 1f / 60f : 1f / 50f);
        var allocated = AllocatedOver(100, i =>
        {
            input.PointerPosition = new Vector2(10f + i, 10f);
            live.Tick(i % 2 == 0 ? 1f / 60f : 1f / 50f);
        });
        Assert.Equal(0, allocated);
        // Confirms that the measured frames were really being recorded; otherwise zero bytes would
        // prove nothing.
        Assert.True(live.Recorder.IsRecording);
        live.LoadScene(1);
        live.Tick(1f / 60f);

        using var engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [Steady(record: false), new SceneDefinition("Elsewhere", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(Path.Combine(_root, "steady playback")), NullLoggerFactory.Instance),
            Playback = recording!,
        });
        engine.BootScene(recording!.SceneIndex);
        for (var i = 0; i < 120; i++) engine.Tick(0f);
        Assert.Equal(0, AllocatedOver(100, _ => engine.Tick(0f)));
        // 120 and 100 ticks stop short of the recording's end, which also has the frame that left
        // the scene. The measured ticks were therefore still replaying.
        Assert.False(engine.Playback!.IsComplete);
    }

    /// <summary>
    /// Reads the counter of the current thread, so tests running in parallel do not disturb it, but
    /// work that a frame does on other threads is not seen. The delegate is created by the caller
    /// before the first reading and so is not counted.
    /// </summary>
    private static long AllocatedOver(int frames, Action<int> frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) frame(i);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
