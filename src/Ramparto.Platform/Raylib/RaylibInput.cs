using Raylib_cs;
using Ramparto.Platform.Input;
using static Raylib_cs.Raylib;

namespace Ramparto.Platform.Raylib;

/// <summary>Mouse and keyboard of the open window: the left button is the primary pointer, Escape the back key.</summary>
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
    ];

    public void Poll(ref InputSample sample)
    {
        sample.PointerHeld = IsMouseButtonDown(MouseButton.Left);
        sample.PointerPressed = IsMouseButtonPressed(MouseButton.Left);
        sample.PointerReleased = IsMouseButtonReleased(MouseButton.Left);
        sample.PointerPosition = GetMousePosition();
        sample.ScreenWidth = GetScreenWidth();
        sample.ScreenHeight = GetScreenHeight();
        // The queue of keys that went down, not IsKeyPressed: that compares the key's state before and after
        // the frame's events, and a tap whose release came in the same batch leaves no trace there.
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            foreach (var (device, game) in KeyMap)
            {
                if ((int)device == code) sample.KeysPressed.Add(game);
            }
        }
    }
}
