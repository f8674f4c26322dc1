using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ramparto.Platform.Rendering;
using static Raylib_cs.Raylib;
using Color = Ramparto.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Ramparto.Platform.Rendering.Texture2D;

namespace Ramparto.Platform.Raylib;

/// <summary>Draws through Raylib into the open window. Create it after the window exists.</summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
{
    // Glyphs are rasterised at two sizes and scaled from the nearer one: one atlas cannot serve both a
    // title and a label sharply, and mipmapping the atlas costs more start-up time than a second atlas.
    private const int LargeFontSize = 96;
    private const int SmallFontSize = 32;
    private const float LargeTextFrom = 40f;

    private static readonly string[] WellKnownFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private readonly ILogger _log;
    private readonly Font _largeFont;
    private readonly Font _smallFont;
    private readonly bool _ownsFonts;

    // GPU copies of the textures drawn so far, found by texture. The list lets a copy whose texture the
    // game has let go of be unloaded at the start of a frame; the rest go with the graphics.
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> _gpuByTexture = new();
    private readonly List<GpuTexture> _gpuTextures = new();
    private bool _disposed;

    public RaylibGraphics(ILoggerFactory logs)
    {
        _log = logs.CreateLogger("Graphics");
        if (!IsWindowReady()) throw new InvalidOperationException("The window must be open before graphics are created.");
        (_largeFont, _smallFont, _ownsFonts) = LoadUiFonts();
    }

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();

    /// <summary>Drawing calls made into Raylib since the graphics were created: shapes, pictures and lines of text.</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Frames drawn since the graphics were created.</summary>
    public long Frames { get; private set; }

    /// <summary>True when text uses a system TrueType font rather than Raylib's built-in one.</summary>
    public bool HasTrueTypeFont => _ownsFonts;

    /// <summary>Raised at the end of each frame, before it is shown; the only moment <see cref="SaveScreenshot"/> may be called.</summary>
    public event Action? BeforePresent;

    public void BeginFrame(Color clear)
    {
        UnloadAbandonedTextures();
        BeginDrawing();
        ClearBackground(ToRaylib(clear));
    }

    public void EndFrame()
    {
        BeforePresent?.Invoke();
        EndDrawing();
        Frames++;
    }

    /// <summary>Writes the frame drawn so far as a PNG file; the directory is created when missing.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The batch holds the frame's last shapes until it is flushed; read the pixels only after that.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, full)) throw new IOException($"Could not write the screenshot to {full}.");
        }
        finally
        {
            UnloadImage(image);
        }
        _log.LogInformation("Screenshot written to {Path} ({Width}x{Height})", full, image.Width, image.Height);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        DrawCalls++;
        DrawTriangleVisible(a, b, c, ToRaylib(color));
    }

    public void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var rl = ToRaylib(color);
        DrawCalls += points.Length - 2;
        for (var i = 1; i < points.Length - 1; i++) DrawTriangleVisible(points[0], points[i], points[i + 1], rl);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0f) return;
        // More segments for big circles so the sun does not look like a polygon.
        var segments = Math.Clamp((int)(radius * 0.75f), 24, 128);
        DrawCalls++;
        DrawCircleSector(center, radius, 0f, 360f, segments, ToRaylib(color));
    }

    public void FillRectangle(Vector2 topLeft, Vector2 size, Color color)
    {
        DrawCalls++;
        DrawRectangleV(topLeft, size, ToRaylib(color));
    }

    public void FillVerticalGradient(Vector2 topLeft, Vector2 size, Color top, Color bottom)
    {
        var x = (int)MathF.Round(topLeft.X);
        var y = (int)MathF.Round(topLeft.Y);
        var width = (int)MathF.Round(topLeft.X + size.X) - x;
        var height = (int)MathF.Round(topLeft.Y + size.Y) - y;
        DrawCalls++;
        DrawRectangleGradientV(x, y, width, height, ToRaylib(top), ToRaylib(bottom));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        DrawCalls++;
        DrawLineEx(from, to, thickness, ToRaylib(color));
    }

    public void DrawTexture(Texture2D texture, Vector2 topLeft, Vector2 size, Color tint)
    {
        if (!(size.X > 0f && size.Y > 0f) || tint.A == 0) return;
        if (!_gpuByTexture.TryGetValue(texture, out var gpu))
        {
            gpu = Upload(texture);
            _gpuByTexture.Add(texture, gpu);
            _gpuTextures.Add(gpu);
        }
        if (!gpu.IsValid) return;
        DrawCalls++;
        DrawTexturePro(gpu.Texture, new Rectangle(0f, 0f, texture.Width, texture.Height),
            new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        DrawCalls++;
        DrawTextEx(FontFor(size), text, topLeft, size, Spacing(size), ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size) => MeasureTextEx(FontFor(size), text, size, Spacing(size));

    public void BeginClip(Vector2 topLeft, Vector2 size) =>
        BeginScissorMode((int)topLeft.X, (int)topLeft.Y, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));

    public void EndClip() => EndScissorMode();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var gpu in _gpuTextures) gpu.Unload();
        _gpuTextures.Clear();
        if (!_ownsFonts) return;
        UnloadFont(_largeFont);
        UnloadFont(_smallFont);
    }

    private unsafe GpuTexture Upload(Texture2D texture)
    {
        RlTexture uploaded;
        fixed (byte* pixels = texture.Pixels)
        {
            // Raylib copies the pixels to the GPU; the image only lends it the managed buffer.
            var image = new RlImage
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = LoadTextureFromImage(image);
        }
        var valid = IsTextureValid(uploaded);
        if (valid) SetTextureFilter(uploaded, TextureFilter.Bilinear);
        else _log.LogWarning("Could not upload a {Width}x{Height} texture to the GPU; it is not drawn", texture.Width, texture.Height);
        return new GpuTexture(texture, uploaded, valid);
    }

    private void UnloadAbandonedTextures()
    {
        for (var i = _gpuTextures.Count - 1; i >= 0; i--)
        {
            if (_gpuTextures[i].IsAbandoned)
            {
                _gpuTextures[i].Unload();
                _gpuTextures.RemoveAt(i);
            }
        }
    }

    private Font FontFor(float size) => size >= LargeTextFrom ? _largeFont : _smallFont;

    // The built-in bitmap font needs a gap between letters; TrueType advances already include one.
    private float Spacing(float size) => _ownsFonts ? 0f : size / 10f;

    /// <summary>Raylib culls triangles that are clockwise on screen, so put every triangle the visible way round.</summary>
    private static void DrawTriangleVisible(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) DrawTriangle(a, c, b, color);
        else DrawTriangle(a, b, c, color);
    }

    private static RlColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    private (Font Large, Font Small, bool Owned) LoadUiFonts()
    {
        var path = FindSystemFont();
        if (path is not null)
        {
            var codepoints = FontCodepoints();
            var large = LoadTrueType(path, LargeFontSize, codepoints);
            var small = LoadTrueType(path, SmallFontSize, codepoints);
            if (large is { } l && small is { } s)
            {
                _log.LogInformation("Text font: {Path}", path);
                return (l, s, true);
            }
            if (large is { } onlyLarge) UnloadFont(onlyLarge);
            if (small is { } onlySmall) UnloadFont(onlySmall);
            _log.LogWarning("Could not load the font {Path}", path);
        }
        _log.LogInformation("Text font: Raylib's built-in font (no system TrueType font found)");
        var builtIn = GetFontDefault();
        return (builtIn, builtIn, false);
    }

    private static Font? LoadTrueType(string path, int size, int[] codepoints)
    {
        var font = LoadFontEx(path, size, codepoints, codepoints.Length);
        // On failure Raylib hands back its built-in font, which must not be unloaded.
        if (!IsFontValid(font) || font.Texture.Id == GetFontDefault().Texture.Id) return null;
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>ASCII, Latin-1 and the typographic punctuation the game's texts use.</summary>
    private static int[] FontCodepoints() =>
        Enumerable.Range(0x20, 0x5F)
            .Concat(Enumerable.Range(0xA0, 0x60))
            .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC])
            .ToArray();

    private static string? FindSystemFont()
    {
        foreach (var path in WellKnownFonts)
        {
            if (File.Exists(path)) return path;
        }
        return AskFontConfig();
    }

    private static string? AskFontConfig()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVu Sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null) return null;
            var file = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            var extension = Path.GetExtension(file).ToLowerInvariant();
            return extension is ".ttf" or ".otf" && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>The GPU copy of one texture; it holds the texture weakly, so drawing a picture does not keep it alive.</summary>
    private sealed class GpuTexture(Texture2D owner, RlTexture texture, bool isValid)
    {
        private readonly WeakReference<Texture2D> _owner = new(owner);

        public RlTexture Texture { get; } = texture;
        public bool IsValid { get; } = isValid;
        public bool IsAbandoned => !_owner.TryGetTarget(out _);

        public void Unload()
        {
            if (IsValid) UnloadTexture(Texture);
        }
    }
}
