using System.Numerics;

namespace Ramparto.Platform.Input;

/// <summary>Keys the game reads besides the pointer.</summary>
public enum Key
{
    Back,
    Space,
    Enter,
    J,
    S,
    P,
    M,

    /// <summary>The right arrow.</summary>
    Right,

    R,
}

/// <summary>What an input source reports for one frame. Positions are in window pixels, origin top-left.</summary>
public struct InputSample
{
    /// <summary>Whether the pointer is down once this frame's events are in.</summary>
    public bool PointerHeld;

    /// <summary>
    /// The pointer went down during this frame. Needed besides <see cref="PointerHeld"/> because a quick tap
    /// goes down and up again between two frames and leaves the held state as it was.
    /// </summary>
    public bool PointerPressed;

    /// <summary>The pointer went up during this frame (see <see cref="PointerPressed"/>).</summary>
    public bool PointerReleased;

    public Vector2 PointerPosition;
    public int ScreenWidth;
    public int ScreenHeight;

    /// <summary>Keys that went down during this frame.</summary>
    public KeySet KeysPressed;
}

/// <summary>A small set of <see cref="Key"/> values without allocation.</summary>
public struct KeySet
{
    private int _bits;

    public void Add(Key key) => _bits |= 1 << (int)key;
    public readonly bool Contains(Key key) => (_bits & (1 << (int)key)) != 0;
    public void Clear() => _bits = 0;

    public void UnionWith(KeySet other) => _bits |= other._bits;

    internal readonly int Bits => _bits;

    internal static KeySet FromBits(int bits) => new() { _bits = bits };
}

/// <summary>A device or script that reports the pointer and keys once per frame.</summary>
public interface IInputSource
{
    void Poll(ref InputSample sample);
}

/// <summary>
/// Rewrites a frame's input after the device has reported it: a program that plays through the same
/// pointer and keys a person uses (an autoplay driver, a bot).
/// </summary>
public interface IInputOverlay
{
    void Apply(ref InputSample sample);
}
