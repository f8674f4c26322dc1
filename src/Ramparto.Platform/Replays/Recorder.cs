using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;

namespace Ramparto.Platform.Replays;

/// <summary>
/// Records play at the engine's level: from <see cref="Start"/> on, every frame's time step, the input
/// the input layer delivered and the network events dispatched in it. The game only says where a
/// recording starts and ends; a recording also ends before the scene it started in is replaced, and
/// when the run ends. Finished recordings are handed to <see cref="Finished"/>.
/// </summary>
public sealed class Recorder
{
    private readonly Engine _engine;
    private readonly ILogger _log;
    private readonly ReplayWriter _frames = new();
    private string _gameVersion = "";
    private string _gameStart = "";
    private int _sceneIndex;
    private int _seed;
    private ClockState _clock;
    private InputSample _inputBefore;
    private InputSample _lastInput;
    private float _lastDelta;
    private RoomSnapshot? _startRoom;
    private RoomSnapshot? _lastRoom;
    private int _frameCount;
    private bool _stopAtFrameEnd;

    internal Recorder(Engine engine)
    {
        _engine = engine;
        _log = engine.Logs.CreateLogger("Replay");
    }

    public bool IsRecording { get; private set; }

    /// <summary>Raised on the main thread with each finished recording.</summary>
    public event Action<Recording>? Finished;

    /// <summary>
    /// Starts recording from the next frame; call it while the scene is being built, before anything in it
    /// draws a random number. The run's random source is reseeded with a seed the recording keeps. A
    /// recording under way is finished first. Does nothing while the engine plays a recording back.
    /// </summary>
    /// <param name="gameVersion">The game's version: a recording plays back only on the version that made it.</param>
    /// <param name="gameStart">What the game starts from, in its own words, for it to set up again on playback.</param>
    public void Start(string gameVersion, string gameStart)
    {
        ArgumentNullException.ThrowIfNull(gameVersion);
        ArgumentNullException.ThrowIfNull(gameStart);
        if (_engine.Playback is not null) return;
        if (IsRecording) Finish();
        _gameVersion = gameVersion;
        _gameStart = gameStart;
        _sceneIndex = _engine.ActiveScene.BuildIndex;
        _seed = _engine.Random.Next();
        _engine.Reseed(_seed);
        _clock = _engine.CaptureClock();
        _inputBefore = _engine.Input.Delivered;
        _lastInput = _inputBefore;
        _lastDelta = 0f;
        _startRoom = RoomSnapshot.Of(_engine.Network);
        _lastRoom = _startRoom;
        _frames.Clear();
        _frameCount = 0;
        _stopAtFrameEnd = false;
        IsRecording = true;
        _log.LogInformation("Recording from scene {Scene}", _sceneIndex);
    }

    /// <summary>Ends the recording at the end of the current frame.</summary>
    public void Stop()
    {
        if (IsRecording) _stopAtFrameEnd = true;
    }

    internal void RecordFrame(float delta, in InputSample sample)
    {
        if (!IsRecording) return;
        FrameCodec.WriteFrame(_frames, delta, _lastDelta, sample, _lastInput);
        _lastDelta = delta;
        _lastInput = sample;
        _frameCount++;
    }

    internal void RecordCall(RemoteCall call)
    {
        if (IsRecording) FrameCodec.WriteCall(_frames, call);
    }

    internal void RecordCallback(CallbackKind kind, int code = 0, string message = "", RoomPlayer? player = null)
    {
        if (IsRecording) FrameCodec.WriteCallback(_frames, kind, code, message, player);
    }

    /// <summary>Records the room when the game could now read it otherwise than last recorded.</summary>
    internal void RecordRoomIfChanged(INetworkService network)
    {
        if (!IsRecording || _lastRoom!.Matches(network)) return;
        _lastRoom = RoomSnapshot.Of(network);
        FrameCodec.WriteRoom(_frames, _lastRoom);
    }

    /// <summary>Where a frame's play is over: a stop asked for in it, or a scene about to be replaced, finishes the recording.</summary>
    internal void FrameEnd(bool sceneSwitching)
    {
        if (IsRecording && (_stopAtFrameEnd || sceneSwitching)) Finish();
    }

    /// <summary>The run ends: a recording under way ends with it.</summary>
    internal void RunEnding()
    {
        if (IsRecording) Finish();
    }

    private void Finish()
    {
        IsRecording = false;
        _stopAtFrameEnd = false;
        var recording = new Recording
        {
            GameVersion = _gameVersion,
            SceneIndex = _sceneIndex,
            Seed = _seed,
            Clock = _clock,
            InputBefore = _inputBefore,
            GameStart = _gameStart,
            Room = _startRoom!,
            FrameCount = _frameCount,
            FinalStateHash = _engine.StateHash(),
            FrameBytes = _frames.Written.ToArray(),
        };
        _log.LogInformation("Recording finished: {Frames} frames, {Bytes} bytes of frames, final state {Hash}",
            recording.FrameCount, recording.FrameBytes.Length, recording.FinalStateText);
        _engine.Failures.Raise(Finished, recording, nameof(Finished));
    }
}
