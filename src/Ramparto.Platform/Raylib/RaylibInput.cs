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
        (KeyboardKey.Right, Key.Right),
    ];

    public void Poll(ref InputSample sample)
    {
        sample.PointerHeld = IsMouseButtonDown(MouseButton.Left);
        sample.PointerPosition = GetMousePosition();
        sample.ScreenWidth = GetScreenWidth();
        sample.ScreenHeight = GetScreenHeight();
        foreach (var (device, game) in KeyMap)
        {
            if (IsKeyPressed(device)) sample.KeysPressed.Add(game);
        }
    }
}
