using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ramparto.Platform.Input;
using static Raylib_cs.Raylib;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Mouse and keyboard of the open window: the left button is the primary pointer, Escape the back key.
/// F11 and Alt+Enter belong to the window (full screen), not to the game.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Device, Key Game)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Back),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.J, Key.J),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.R, Key.R),
    ];

    private readonly bool _countsButtonEvents;

    /// <summary>For the open window.</summary>
    public RaylibInput(ILogger log) => _countsButtonEvents = ButtonEventTap.Install(log);

    /// <summary>F11 or Alt+Enter went down in the frame last polled.</summary>
    public bool FullScreenToggleRequested { get; private set; }

    public void Poll(ref InputSample sample)
    {
        FullScreenToggleRequested = false;
        sample.PointerHeld = IsMouseButtonDown(MouseButton.Left);
        var (presses, releases) = _countsButtonEvents ? ButtonEventTap.Take() : (0, 0);
        sample.PointerPressed = presses > 0 || IsMouseButtonPressed(MouseButton.Left);
        sample.PointerReleased = releases > 0 || IsMouseButtonReleased(MouseButton.Left);
        sample.PointerPosition = GetMousePosition();
        sample.ScreenWidth = GetScreenWidth();
        sample.ScreenHeight = GetScreenHeight();
        // The queue of keys that went down, not IsKeyPressed: that compares the key's state before and after
        // the frame's events, and a tap whose release came in the same batch leaves no trace there.
        // Alt held now, or pressed earlier in this frame: a quick Alt+Enter is over before the frame looks.
        var alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            alt |= key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                FullScreenToggleRequested = true;
                continue;
            }
            foreach (var (device, game) in KeyMap)
            {
                if ((int)device == code) sample.KeysPressed.Add(game);
            }
        }
    }
}
