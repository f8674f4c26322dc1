using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

/// <summary>
/// A backdrop cached in pictures, whose sun and hills follow the camera on their own, drawn while the camera
/// zooms: pixel for pixel against the same frames drawn shape by shape.
/// </summary>
public sealed class ZoomedLayerTests
{
    private const int Width = 320;
    private const int Height = 180;

    private static readonly Sprite Sun = new SpriteBuilder().Circle(Vector2.Zero, 1.2f, new Color(255, 210, 60)).Build("sun");

    // A hillside reaching far down and across, with domes on top, as a parallax band is drawn.
    private static readonly Sprite Hills = new SpriteBuilder()
        .Rectangle(new Vector2(0f, -10f), new Vector2(60f, 20f), new Color(90, 170, 90))
        .Circle(new Vector2(-4f, 0f), 2.5f, new Color(90, 170, 90))
        .Circle(new Vector2(3f, 0f), 3.5f, new Color(120, 190, 110))
        .Build("hills");

    private static readonly Sprite Tower = new SpriteBuilder().Rectangle(new Vector2(0f, -2f), new Vector2(1.5f, 4f), new Color(190, 180, 160)).Build("tower");
    private static readonly Sprite Ground = new SpriteBuilder().Rectangle(new Vector2(0f, -10f), new Vector2(60f, 20f), new Color(150, 100, 60)).Build("ground");

    [Theory]
    [InlineData(5.5f)]
    [InlineData(6.2f)]
    [InlineData(4.6f)]
    public void A_zoomed_frame_drawn_from_the_cache_matches_the_frame_drawn_anew_where_the_layers_are(float zoomedSize)
    {
        using var cached = new Backdrop(keepsPictures: true);
        using var fresh = new Backdrop(keepsPictures: false);
        foreach (var b in new[] { cached, fresh })
        {
            b.Frames(3);
            b.Camera.OrthographicSize = zoomedSize;
            b.Frames();
        }

        Assert.True(cached.Graphics.ShapesOnWindow == 0, "The zoomed frame was drawn shape by shape, not from the cached pictures.");
        Assert.NotEqual(0, fresh.Graphics.ShapesOnWindow);
        // Around the sun (which keeps its size and place on the window) and across the hills; only edges may differ.
        AssertAlike(fresh.Graphics, cached.Graphics, (70, 10, 80, 70));
        AssertAlike(fresh.Graphics, cached.Graphics, (0, 80, Width, Height - 80));
    }

    [Fact]
    public void Once_the_zoomed_camera_stands_still_the_picture_made_again_shows_what_the_layers_did()
    {
        using var cached = new Backdrop(keepsPictures: true);
        cached.Frames(3);
        cached.Camera.OrthographicSize = 5.8f;
        cached.Frames(PictureCache.SettleFrames);
        var before = cached.Snapshot();

        cached.Frames(2);

        // Made again once the camera stood still, the picture is drawn in place, and nothing on the window moves.
        var after = cached.Snapshot();
        var worst = before.Zip(after, (a, b) => MathF.Abs(a - b)).Max();
        Assert.True(worst <= 2f / 255f, $"The window changed by {worst * 255f:0} of 255 when the picture was made again.");
    }

    private static void AssertAlike(PixelGraphics expected, PixelGraphics actual, (int X, int Y, int Width, int Height) area)
    {
        var off = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                var d = Vector4.Abs(expected.Pixel(x, y) - actual.Pixel(x, y));
                if (MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) > 0.12f) off++;
            }
        }
        // Resampled, a hard edge is a pixel soft on either side; a layer out of place is wrong across a band.
        var share = off / (float)(area.Width * area.Height);
        Assert.True(share < 0.03f, $"{share:P1} of the pixels in {area} differ from the frame drawn anew.");
    }

    /// <summary>A sky, a sun and hills that follow the camera, a tower and the ground, all static, on a 320 × 180 window.</summary>
    private sealed class Backdrop : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-tests", Guid.NewGuid().ToString("N"));

        public Backdrop(bool keepsPictures)
        {
            Graphics = new PixelGraphics(Width, Height, keepsPictures);
            Engine = new Engine(new EngineOptions
            {
                HookFailures = HookFailureMode.FailFast,
                Scenes = [new SceneDefinition("Empty", _ => { })],
                Device = new DeviceServices(DataDirectories.UnderRoot(_root), NullLoggerFactory.Instance),
                Graphics = Graphics,
                Input = new SmallScreen(),
                Seed = 1,
            });
            Engine.BootScene(0);
            var cameraObject = Engine.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            Camera = cameraObject.AddComponent<Camera>();
            Engine.CreateObject("Sky").AddComponent(new ScreenGradient { IsStatic = true, SortingOrder = -100 });
            Add("Sun", new Vector2(-3f, 3f), Sun, -90, new ParallaxLayer { Factor = Vector2.One, ZoomFactor = 1f });
            Add("Hills", new Vector2(0f, -1.5f), Hills, -80, new ParallaxLayer { Factor = new Vector2(0.5f), ZoomFactor = 0.35f });
            Add("Tower", new Vector2(2f, -2f), Tower, -40, null);
            Add("Ground", new Vector2(0f, -3f), Ground, -30, null);
        }

        public PixelGraphics Graphics { get; }
        public Engine Engine { get; }
        public Camera Camera { get; }

        public void Frames(int count = 1)
        {
            for (var i = 0; i < count; i++) Engine.Tick(1f / 60f);
        }

        public float[] Snapshot()
        {
            var values = new float[Width * Height * 4];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++) Graphics.Pixel(x, y).CopyTo(values, (y * Width + x) * 4);
            }
            return values;
        }

        public void Dispose()
        {
            Engine.Dispose();
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private void Add(string name, Vector2 position, Sprite sprite, int order, ParallaxLayer? layer)
        {
            var obj = Engine.CreateObject(name);
            obj.Transform.Position = position;
            obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order, IsStatic = true });
            if (layer is not null) obj.AddComponent(layer);
        }
    }

    private sealed class SmallScreen : IInputSource
    {
        public void Poll(ref InputSample sample)
        {
            sample.ScreenWidth = Width;
            sample.ScreenHeight = Height;
        }
    }
}
