using System.Numerics;

namespace Ramparto.Platform.Input;

/// <summary>
/// Per-frame input snapshot: the primary pointer (left mouse button or first touch) with its
/// down, held and up edges and position, the screen size, and keys pressed this frame.
/// </summary>
public sealed class InputSystem
{
    private readonly IInputSource _source;
    private InputSample _sample;
    private bool _wasHeld;

    internal InputSystem(IInputSource source)
    {
        _source = source;
        _sample.ScreenWidth = 1280;
        _sample.ScreenHeight = 720;
    }

    public IInputSource Source => _source;

    /// <summary>Applied to every frame's input after the source; null leaves the device's input as it is.</summary>
    public IInputOverlay? Overlay { get; set; }

    public bool PointerDown { get; private set; }
    public bool PointerHeld => _sample.PointerHeld;
    public bool PointerUp { get; private set; }

    /// <summary>Pointer position in window pixels, origin at the top-left corner.</summary>
    public Vector2 PointerPosition => _sample.PointerPosition;

    public int ScreenWidth => _sample.ScreenWidth;
    public int ScreenHeight => _sample.ScreenHeight;
    public Vector2 ScreenSize => new(_sample.ScreenWidth, _sample.ScreenHeight);

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => _sample.KeysPressed.Contains(Key.Back);

    public bool KeyPressed(Key key) => _sample.KeysPressed.Contains(key);

    /// <summary>What this frame's input is, as delivered to the game.</summary>
    internal ref readonly InputSample Sample => ref _sample;

    /// <summary>Puts back the input of a frame before a recording, so the first recorded frame's edges come out the same.</summary>
    internal void Restore(in InputSample before)
    {
        _sample = before;
        _wasHeld = before.PointerHeld;
    }

    internal void BeginFrame()
    {
        _sample.KeysPressed.Clear();
        _source.Poll(ref _sample);
        Overlay?.Apply(ref _sample);
        PointerDown = _sample.PointerHeld && !_wasHeld;
        PointerUp = !_sample.PointerHeld && _wasHeld;
        _wasHeld = _sample.PointerHeld;
    }
}
