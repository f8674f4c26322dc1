using Ramparto.Platform.Input;

namespace Ramparto.Platform.Replays;

/// <summary>
/// A recording being played back by the engine: it supplies each frame's time step and input in place of
/// the host's, and its network events in place of a networking service's. Space pauses, the right arrow
/// plays faster (up to eight frames a frame, then back to one), and the back key ends the playback.
/// </summary>
public sealed class Playback
{
    public const int MaxSpeed = 8;

    private readonly RecordedFrame[] _frames;
    private int _index = -1;

    internal Playback(Recording recording)
    {
        Recording = recording;
        _frames = recording.DecodeFrames();
    }

    public Recording Recording { get; }
    public int FrameCount => _frames.Length;
    public int FramesPlayed => _index + 1;

    /// <summary>Recorded frames played per frame shown.</summary>
    public int Speed { get; set; } = 1;

    public bool Paused { get; set; }

    /// <summary>True once every frame has played, or play left the recorded scene, or the viewer left.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The viewer asked to leave before the end.</summary>
    public bool Left { get; private set; }

    /// <summary>The digest of the state playback ended in; null until it is complete.</summary>
    public ulong? FinalStateHash { get; private set; }

    /// <summary>The playback reached the recording's last frame and the state it recorded.</summary>
    public bool Matches => FramesPlayed == FrameCount && FinalStateHash == Recording.FinalStateHash;

    public event Action<Playback>? Completed;

    internal bool HasNextFrame => _index + 1 < _frames.Length;

    internal ReadOnlySpan<ReplayEvent> CurrentEvents => _index >= 0 ? _frames[_index].Events : [];

    internal float NextFrame() => _frames[++_index].Delta;

    /// <summary>The input the game was delivered in the current frame.</summary>
    internal ref readonly InputSample CurrentInput => ref _frames[_index].Input;

    /// <summary>The viewer's keys of this frame: pause, faster, leave.</summary>
    internal void Control(in InputSample controls)
    {
        if (controls.KeysPressed.Contains(Key.Space)) Paused = !Paused;
        if (controls.KeysPressed.Contains(Key.Right)) Speed = Speed >= MaxSpeed ? 1 : Speed * 2;
        if (controls.KeysPressed.Contains(Key.Back))
        {
            Left = true;
            IsComplete = true;
            Completed?.Invoke(this);
        }
    }

    internal void Complete(ulong stateHash)
    {
        if (IsComplete) return;
        IsComplete = true;
        FinalStateHash = stateHash;
        Completed?.Invoke(this);
    }
}
