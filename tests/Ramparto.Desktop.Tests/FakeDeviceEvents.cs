using System.Runtime.InteropServices;

namespace Ramparto.Desktop.Tests;

/// <summary>
/// Key strokes and clicks sent to an X display through the XTEST extension, as if from the devices: the
/// window's own event handling sees them exactly as it sees a person's.
/// </summary>
public sealed partial class FakeDeviceEvents : IDisposable
{
    public const ulong F11 = 0xFFC8;
    public const ulong Return = 0xFF0D;
    public const ulong AltLeft = 0xFFE9;
    public const ulong M = 0x006D;

    private readonly IntPtr _display;

    public FakeDeviceEvents(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"Cannot connect to X display {display}.");
    }

    /// <summary>Presses <paramref name="keys"/> in order, then releases them in reverse, all in one batch.</summary>
    public void Chord(params ulong[] keys)
    {
        foreach (var key in keys) XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, key), true, 0);
        for (var i = keys.Length - 1; i >= 0; i--) XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keys[i]), false, 0);
        XFlush(_display);
    }

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) and clicks the left button, press and release in one batch.</summary>
    public void QuickClick(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
