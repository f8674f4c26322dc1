using System.Globalization;
using Raylib_cs;
using Ramparto.Platform.Raylib;
using static Raylib_cs.Raylib;

namespace Ramparto.Bench;

/// <summary>
/// The floor under the window's figures: a bare Raylib window of the game's size, with the game's renderer
/// settings, putting one full-window picture on the screen each frame at 60 frames per second and nothing
/// else. Run as a process of its own by the window benchmark, which measures it as it measures the game.
/// </summary>
internal static class WindowFloor
{
    internal const string WorkerCommand = "window-floor";

    /// <summary>The ways of putting the picture on the window, as the worker's argument names them.</summary>
    internal static readonly (string Mode, string Description)[] Modes =
    [
        ("copy", "copied, as the game puts an opaque picture"),
        ("draw", "drawn unblended through Raylib's own shader, as the game drew it before"),
    ];

    /// <summary>Arguments: frames, mode. Prints the line the game prints at its end, which the benchmark reads.</summary>
    public static int Run(string[] args)
    {
        var frames = int.Parse(args[0], CultureInfo.InvariantCulture);
        var copy = args[1] == "copy";
        SoftwareRasterizer.Configure();
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(RaylibWindowHost.DefaultWidth, RaylibWindowHost.DefaultHeight, "floor");
        if (!IsWindowReady()) return 1;
        SetTargetFPS(RaylibWindowHost.DefaultFrameRate);
        var (width, height) = (GetScreenWidth(), GetScreenHeight());
        if (PictureTarget.Load(width, height) is not { } picture) return 1;
        BeginTextureMode(picture);
        DrawRectangleGradientV(0, 0, width, height, Color.SkyBlue, Color.DarkGreen);
        EndTextureMode();
        for (var frame = 0; frame < frames; frame++)
        {
            BeginDrawing();
            if (copy)
            {
                PictureTarget.CopyToWindow(picture, 0, 0, 0, 0, width, height, GetRenderHeight());
            }
            else
            {
                Rlgl.DisableColorBlend();
                DrawTexturePro(picture.Texture, new Rectangle(0, 0, width, height), new Rectangle(0, 0, width, height),
                    System.Numerics.Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            EndDrawing();
        }
        UnloadRenderTexture(picture);
        CloseWindow();
        Console.WriteLine($"Drew {frames} frames with {frames} draw calls");
        return 0;
    }
}
