using System.Numerics;

namespace Ramparto.Platform.Input;

/// <summary>
/// Input for the headless host and for tests: a queue of pointer and key actions, one step per frame,
/// plus a programmable pointer that holds its state between steps. As an overlay it takes the pointer
/// over from the device and adds its keys to the device's, keeping the device's screen size.
/// </summary>
public sealed class ScriptedInput : IInputSource, IInputOverlay
{
    private readonly Queue<Action<ScriptedInput>> _steps = new();
    private KeySet _keys;
    private bool _tapped;

    public ScriptedInput(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool PointerHeld { get; set; }
    public Vector2 PointerPosition { get; set; }

    /// <summary>Frames still queued.</summary>
    public int Pending => _steps.Count;

    public void PressKey(Key key) => _keys.Add(key);

    /// <summary>Queues one frame's action; each queued step runs at the start of one frame.</summary>
    public ScriptedInput Then(Action<ScriptedInput> step)
    {
        _steps.Enqueue(step);
        return this;
    }

    public ScriptedInput Press(Vector2 position) => Then(s => { s.PointerPosition = position; s.PointerHeld = true; });

    public ScriptedInput MoveTo(Vector2 position) => Then(s => s.PointerPosition = position);

    public ScriptedInput Release() => Then(s => s.PointerHeld = false);

    /// <summary>A quick click: the pointer goes down at <paramref name="position"/> and up again within one frame.</summary>
    public ScriptedInput Tap(Vector2 position) => Then(s =>
    {
        s.PointerPosition = position;
        s.PointerHeld = false;
        s._tapped = true;
    });

    public ScriptedInput Wait(int frames)
    {
        for (var i = 0; i < frames; i++) Then(static _ => { });
        return this;
    }

    public void Poll(ref InputSample sample)
    {
        sample.ScreenWidth = ScreenWidth;
        sample.ScreenHeight = ScreenHeight;
        sample.KeysPressed.Clear();
        Apply(ref sample);
    }

    public void Apply(ref InputSample sample)
    {
        if (_steps.Count > 0) _steps.Dequeue()(this);
        sample.PointerHeld = PointerHeld;
        sample.PointerPressed = _tapped;
        sample.PointerReleased = _tapped;
        _tapped = false;
        sample.PointerPosition = PointerPosition;
        sample.KeysPressed.UnionWith(_keys);
        _keys.Clear();
    }
}
