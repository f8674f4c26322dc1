using System.Numerics;

namespace Ramparto.Platform.Input;

/// <summary>
/// Per-frame input snapshot: the primary pointer (left mouse button or first touch) with its
/// down, held and up edges and position, the screen size, and keys pressed this frame.
/// </summary>
/// <remarks>
/// The pointer's edges come from what the source saw happen, not only from comparing held states: a tap
/// that goes down and up between two frames would otherwise never be seen. At most one edge is delivered
/// per frame, so such a tap reads as a down in one frame and an up in the next, the same sequence a slow
/// click gives, and nothing that reads the edges has to expect both at once. A waiting edge keeps the
/// position it happened at, so a tap still lands where it was made when the pointer has moved on.
/// </remarks>
public sealed class InputSystem
{
    /// <summary>Edges kept waiting at most; beyond that (a stalled frame after a burst of taps) the oldest down-up pairs are dropped.</summary>
    private const int MaxPendingEdges = 8;

    private readonly IInputSource _source;
    private readonly Vector2[] _edgePositions = new Vector2[MaxPendingEdges];
    private InputSample _sample;
    private bool _sourceHeld;
    private bool _held;
    private int _firstEdge;
    private int _pendingEdges;
    private Vector2 _position;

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
    public bool PointerHeld => _held;
    public bool PointerUp { get; private set; }

    /// <summary>Pointer position in window pixels, origin at the top-left corner.</summary>
    public Vector2 PointerPosition => _position;

    public int ScreenWidth => _sample.ScreenWidth;
    public int ScreenHeight => _sample.ScreenHeight;
    public Vector2 ScreenSize => new(_sample.ScreenWidth, _sample.ScreenHeight);

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => _sample.KeysPressed.Contains(Key.Back);

    public bool KeyPressed(Key key) => _sample.KeysPressed.Contains(key);

    /// <summary>
    /// This frame's input as the game reads it, in a sample's shape: the held state, the down and up edges
    /// as delivered, the position, the screen and the keys. A recording keeps this, not what the device said.
    /// </summary>
    internal InputSample Delivered => new()
    {
        PointerHeld = _held,
        PointerPressed = PointerDown,
        PointerReleased = PointerUp,
        PointerPosition = _position,
        ScreenWidth = _sample.ScreenWidth,
        ScreenHeight = _sample.ScreenHeight,
        KeysPressed = _sample.KeysPressed,
    };

    /// <summary>Delivers a recorded frame's input as it stands, in place of polling the source.</summary>
    internal void Deliver(in InputSample delivered)
    {
        _sample = delivered;
        _held = delivered.PointerHeld;
        PointerDown = delivered.PointerPressed;
        PointerUp = delivered.PointerReleased;
        _position = delivered.PointerPosition;
    }

    internal void BeginFrame()
    {
        _sample.KeysPressed.Clear();
        _sample.PointerPressed = false;
        _sample.PointerReleased = false;
        _source.Poll(ref _sample);
        Overlay?.Apply(ref _sample);

        // Edges alternate from the last held state: a changed state is one edge, an unchanged one with
        // a press or a release in between is a round trip of two.
        var now = _sample.PointerHeld;
        var edges = now != _sourceHeld ? 1 : _sample.PointerPressed || _sample.PointerReleased ? 2 : 0;
        _sourceHeld = now;
        for (var i = 0; i < edges; i++) AddEdge(_sample.PointerPosition);

        PointerDown = false;
        PointerUp = false;
        _position = _sample.PointerPosition;
        if (_pendingEdges == 0) return;
        _position = _edgePositions[_firstEdge];
        _firstEdge = (_firstEdge + 1) % MaxPendingEdges;
        _pendingEdges--;
        _held = !_held;
        PointerDown = _held;
        PointerUp = !_held;
    }

    private void AddEdge(Vector2 position)
    {
        if (_pendingEdges == MaxPendingEdges)
        {
            // A pair, so the edges still alternate and end in the source's held state.
            _firstEdge = (_firstEdge + 2) % MaxPendingEdges;
            _pendingEdges -= 2;
        }
        _edgePositions[(_firstEdge + _pendingEdges) % MaxPendingEdges] = position;
        _pendingEdges++;
    }
}
