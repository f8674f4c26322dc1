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

    private const int MaxCircleSegments = 128;

    // Raylib's own shader multiplies a texel by the vertex colour and a diffuse colour for everything it
    // draws; a software renderer pays for that per pixel. Shapes need only their colour, and a picture drawn
    // back untinted only its texels: the results are the same, bit for bit, at about two thirds of the cost.
    private const string ColourOnlyShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const string TexelOnlyShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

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
    private readonly Shader _colourOnly;
    private readonly Shader _texelOnly;

    // GPU copies of the textures drawn so far, found by texture. The list lets a copy whose texture the
    // game has let go of be unloaded at the start of a frame; the rest go with the graphics.
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> _gpuByTexture = new();
    private readonly List<GpuTexture> _gpuTextures = new();
    private readonly List<Picture> _pictures = new();
    private Color? _pendingClear;

    // Drawing into a picture blends alpha as coverage; whatever changes the blend mode there must put that back.
    private bool _inPicture;
    private bool _clipped;
    private Vector2[] _inner = new Vector2[MaxCircleSegments];
    private Vector2[] _outer = new Vector2[MaxCircleSegments];
    private bool _disposed;

    public RaylibGraphics(ILoggerFactory logs)
    {
        _log = logs.CreateLogger("Graphics");
        if (!IsWindowReady()) throw new InvalidOperationException("The window must be open before graphics are created.");
        (_largeFont, _smallFont, _ownsFonts) = LoadUiFonts();
        // Where a shader does not compile, Raylib hands back its own, which draws the same.
        _colourOnly = LoadShaderFromMemory(null, ColourOnlyShader);
        _texelOnly = LoadShaderFromMemory(null, TexelOnlyShader);
        // Shapes come in either winding; none is meant to be hidden by it.
        Rlgl.DisableBackfaceCulling();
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
        // Cleared with the first drawing, unless that is a picture hiding the whole window.
        _pendingClear = clear;
    }

    public void EndFrame()
    {
        ClearIfPending();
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
        // Left sharp: triangles are drawn side by side in fans, where fading their edges would show the seams.
        ClearIfPending();
        DrawCalls++;
        BeginShaderMode(_colourOnly);
        DrawTriangle(a, b, c, ToRaylib(color));
    }

    public void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color) => FillSmooth(points, color);

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0f) return;
        // Enough corners that no side strays more than about a third of a pixel from the true circle.
        var segments = Math.Clamp((int)MathF.Ceiling(4f * MathF.Sqrt(radius)), 10, MaxCircleSegments);
        Span<Vector2> outline = stackalloc Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var angle = i * MathF.Tau / segments;
            outline[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        FillSmooth(outline, color);
    }

    public void FillRectangle(Vector2 topLeft, Vector2 size, Color color)
    {
        if (!(size.X > 0f && size.Y > 0f)) return;
        ReadOnlySpan<Vector2> corners = [topLeft, topLeft + new Vector2(size.X, 0f), topLeft + size, topLeft + new Vector2(0f, size.Y)];
        FillSmooth(corners, color);
    }

    public void FillVerticalGradient(Vector2 topLeft, Vector2 size, Color top, Color bottom)
    {
        var x = (int)MathF.Round(topLeft.X);
        var y = (int)MathF.Round(topLeft.Y);
        var width = (int)MathF.Round(topLeft.X + size.X) - x;
        var height = (int)MathF.Round(topLeft.Y + size.Y) - y;
        ClearIfPending();
        DrawCalls++;
        BeginShaderMode(_colourOnly);
        DrawRectangleGradientV(x, y, width, height, ToRaylib(top), ToRaylib(bottom));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var along = to - from;
        var length = along.Length();
        if (!(length > 0f) || !(thickness > 0f)) return;
        var side = new Vector2(-along.Y, along.X) / length * (thickness / 2f);
        ReadOnlySpan<Vector2> corners = [from + side, to + side, to - side, from - side];
        FillSmooth(corners, color);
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
        ClearIfPending();
        DrawCalls++;
        EndShaderMode();
        DrawTexturePro(gpu.Texture, new Rectangle(0f, 0f, texture.Width, texture.Height),
            new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        ClearIfPending();
        DrawCalls++;
        EndShaderMode();
        DrawTextEx(FontFor(size), text, topLeft, size, Spacing(size), ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size) => MeasureTextEx(FontFor(size), text, size, Spacing(size));

    public void BeginClip(Vector2 topLeft, Vector2 size)
    {
        // A clear inside the clip would clear the clip only.
        ClearIfPending();
        var (x, y, width, height) = ((int)topLeft.X, (int)topLeft.Y, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
        BeginScissorMode(x, y, width, height);
        // A picture keeps its top row first, so there the clip's rows count from the top.
        if (_inPicture) Rlgl.Scissor(x, y, width, height);
        _clipped = true;
    }

    public void EndClip()
    {
        EndScissorMode();
        _clipped = false;
    }

    public IPicture? CreatePicture(int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        if (PictureTarget.Load(width, height) is not { } target)
        {
            _log.LogWarning("Could not make a {Width}x{Height} offscreen picture; cached drawing is drawn anew each frame", width, height);
            return null;
        }
        var picture = new Picture(this, target);
        _pictures.Add(picture);
        return picture;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var gpu in _gpuTextures) gpu.Unload();
        _gpuTextures.Clear();
        foreach (var picture in _pictures.ToArray()) picture.Dispose();
        EndShaderMode();
        // Raylib leaves its own shader, handed back where one did not compile, alone.
        UnloadShader(_colourOnly);
        UnloadShader(_texelOnly);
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

    /// <summary>
    /// A convex polygon with edges faded over a pixel (<see cref="EdgeFringe"/>): smooth edges at a small
    /// cost in triangles, where multisampling would cost a software renderer four times the pixels.
    /// </summary>
    private void FillSmooth(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.A == 0) return;
        if (_inner.Length < points.Length)
        {
            _inner = new Vector2[points.Length * 2];
            _outer = new Vector2[points.Length * 2];
        }
        var n = EdgeFringe.Compute(points, _inner, _outer);
        if (n == 0) return;
        ClearIfPending();
        DrawCalls++;
        BeginShaderMode(_colourOnly);
        // A fan inside plus two triangles across each edge; the batch is flushed first if they would not fit.
        Rlgl.CheckRenderBatchLimit(3 * (n - 2) + 6 * n);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i < n - 1; i++)
        {
            Vertex(_inner[0]);
            Vertex(_inner[i]);
            Vertex(_inner[i + 1]);
        }
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(_inner[i]);
            Vertex(_inner[j]);
            Rlgl.Color4ub(color.R, color.G, color.B, 0);
            Vertex(_outer[j]);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(_inner[i]);
            Rlgl.Color4ub(color.R, color.G, color.B, 0);
            Vertex(_outer[j]);
            Vertex(_outer[i]);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    private void ClearIfPending()
    {
        if (_pendingClear is not { } clear) return;
        _pendingClear = null;
        ClearBackground(ToRaylib(clear));
    }

    private Font FontFor(float size) => size >= LargeTextFrom ? _largeFont : _smallFont;

    // The built-in bitmap font needs a gap between letters; TrueType advances already include one.
    private float Spacing(float size) => _ownsFonts ? 0f : size / 10f;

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

    /// <summary>
    /// A render texture (a <see cref="PictureTarget"/>, top row first) holding premultiplied colour: drawn into
    /// with alpha added up as coverage, so that shapes over transparency keep their true opacity, and drawn
    /// back with premultiplied blending, or copied where it is opaque.
    /// </summary>
    private sealed class Picture(RaylibGraphics owner, RenderTexture2D target) : IPicture
    {
        private const int GlOne = 1;
        private bool _unloaded;
        private bool _smooth;
        private bool _partial;

        public int Width => target.Texture.Width;
        public int Height => target.Texture.Height;

        public void BeginDrawing() => BeginDrawing(null);

        public void BeginDrawing(int x, int y, int width, int height) => BeginDrawing((x, y, width, height));

        private void BeginDrawing((int X, int Y, int Width, int Height)? part)
        {
            // The window's clear must not land in the picture.
            owner.ClearIfPending();
            BeginTextureMode(target);
            // Top row first, as the window keeps its pixels, so that an opaque picture is copied there unturned.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, Width, 0, Height, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            if (part is { } p)
            {
                // The clear keeps to the clip too; its rows count from the top here, as the picture's do.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(p.X, p.Y, p.Width, p.Height);
                _partial = true;
            }
            ClearBackground(new RlColor(0, 0, 0, 0));
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, GlOne, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            BeginBlendMode(BlendMode.CustomSeparate);
            owner._inPicture = true;
        }

        public void EndDrawing()
        {
            owner._inPicture = false;
            EndBlendMode();
            if (_partial)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                _partial = false;
            }
            EndTextureMode();
        }

        public void Draw(int sourceX, int sourceY, int x, int y, int width, int height, bool opaque)
        {
            if (width <= 0 || height <= 0) return;
            var hidesWindow = opaque && x <= 0 && y <= 0 && x + width >= GetScreenWidth() && y + height >= GetScreenHeight();
            if (hidesWindow) owner._pendingClear = null;
            else owner.ClearIfPending();
            owner.DrawCalls++;
            // Opaque pixels replace what is below: no blending, which a software renderer pays for per pixel,
            // and on the window, unclipped, not even drawing: the pixels are copied.
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                // Pixels are copied one to one: not where the window's pixels are not its drawing units (high DPI).
                if (!owner._inPicture && !owner._clipped && GetRenderWidth() == GetScreenWidth() && GetRenderHeight() == GetScreenHeight())
                {
                    PictureTarget.CopyToWindow(target, sourceX, sourceY, x, y, width, height, GetRenderHeight());
                    return;
                }
                Rlgl.DisableColorBlend();
            }
            else BeginBlendMode(BlendMode.AlphaPremultiply);
            BeginShaderMode(owner._texelOnly);
            DrawTexturePro(target.Texture, new Rectangle(sourceX, sourceY, width, height),
                new Rectangle(x, y, width, height), Vector2.Zero, 0f, RlColor.White);
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            else EndBlendMode();
        }

        public void DrawMapped(Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Color tint, bool opaque = false)
        {
            if (tint.A == 0) return;
            Smooth();
            var bottomRight = topRight + bottomLeft - topLeft;
            opaque &= tint.A == 255;
            var hidesWindow = opaque && !owner._inPicture && topLeft.Y == topRight.Y && topLeft.X == bottomLeft.X
                && topLeft.X <= 0f && topLeft.Y <= 0f && bottomRight.X >= GetScreenWidth() && bottomRight.Y >= GetScreenHeight();
            if (hidesWindow) owner._pendingClear = null;
            else owner.ClearIfPending();
            owner.DrawCalls++;
            // Untinted, the texel alone is the colour; opaque, it replaces what is below without blending, which
            // a software renderer pays for per pixel.
            if (tint == Color.White) BeginShaderMode(owner._texelOnly);
            else EndShaderMode();
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            else BeginBlendMode(BlendMode.AlphaPremultiply);
            Rlgl.SetTexture(target.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            // The picture's colours are premultiplied, so the tint is too.
            Rlgl.Color4ub((byte)(tint.R * tint.A / 255), (byte)(tint.G * tint.A / 255), (byte)(tint.B * tint.A / 255), tint.A);
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(topLeft);
            Rlgl.TexCoord2f(0f, 1f);
            Vertex(bottomLeft);
            Rlgl.TexCoord2f(1f, 1f);
            Vertex(bottomRight);
            Rlgl.TexCoord2f(1f, 0f);
            Vertex(topRight);
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            else if (owner._inPicture) BeginBlendMode(BlendMode.CustomSeparate);
            else EndBlendMode();
        }

        public void DrawScaledParts(Vector2 topLeft, float scale, ReadOnlySpan<(int X, int Y, int Width, int Height)> parts)
        {
            if (parts.IsEmpty || !(scale > 0f)) return;
            Smooth();
            owner.ClearIfPending();
            owner.DrawCalls++;
            BeginShaderMode(owner._texelOnly);
            BeginBlendMode(BlendMode.AlphaPremultiply);
            Rlgl.SetTexture(target.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Each part samples the picture where the whole of it drawn at this place and scale would.
            var toTexture = new Vector2(1f / (scale * Width), 1f / (scale * Height));
            foreach (var (x, y, width, height) in parts)
            {
                var from = (new Vector2(x, y) - topLeft) * toTexture;
                var to = (new Vector2(x + width, y + height) - topLeft) * toTexture;
                Rlgl.TexCoord2f(from.X, from.Y);
                Rlgl.Vertex2f(x, y);
                Rlgl.TexCoord2f(from.X, to.Y);
                Rlgl.Vertex2f(x, y + height);
                Rlgl.TexCoord2f(to.X, to.Y);
                Rlgl.Vertex2f(x + width, y + height);
                Rlgl.TexCoord2f(to.X, from.Y);
                Rlgl.Vertex2f(x + width, y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (owner._inPicture) BeginBlendMode(BlendMode.CustomSeparate);
            else EndBlendMode();
        }

        private void Smooth()
        {
            if (_smooth) return;
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            // Resampled at its edges, a picture repeating would blend in its far side; clamped, the software
            // renderer also keeps to its quick path for plain scaled pictures.
            SetTextureWrap(target.Texture, TextureWrap.Clamp);
            _smooth = true;
        }

        public void Dispose()
        {
            if (_unloaded) return;
            _unloaded = true;
            UnloadRenderTexture(target);
            owner._pictures.Remove(this);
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
