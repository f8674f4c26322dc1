/*
 * Records drawing calls instead of rendering them, so tests can see which shapes were drawn anew
 * and which came from a cached picture. The engine asks CreatePicture for a picture, brackets the
 * drawing into it with BeginDrawing and EndDrawing, then draws it back with one of the Draw
 * methods. In between, the shared _drawingInto field sends shapes to the picture's list rather
 * than the frame's. PictureFixture wires this backend to a real engine and steps it frame by
 * frame.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

/// <summary>
/// A backend with offscreen pictures. Each frame's calls are kept in order; a picture drawn back shows as
/// one "picture" call (its id in <see cref="DrawCall.Size"/>, its place and size, or for a mapped one its
/// three corners), and what is drawn into a picture goes to that picture's own list instead.
/// </summary>
internal sealed class PictureGraphics : IGraphics
{
    /// <summary>
    /// Null while shapes go to the frame's own list. Only one picture can be open at a time; both
    /// BeginDrawing overloads assert that.
    /// </summary>
    private FakePicture? _drawingInto;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public List<DrawCall> Calls { get; } = new();
    public List<FakePicture> Pictures { get; } = new();

    /// <summary>How many times anything was drawn into a picture.</summary>
    public int PictureRedraws => Pictures.Sum(p => p.Redraws);

    /// <summary>
    /// Shapes and PictureCalls split Calls by the same three kind names, so a new kind of picture
    /// call has to be added to both or it will count as a shape.
    /// </summary>
    public IEnumerable<DrawCall> Shapes => Calls.Where(c => c.Kind is not ("picture" or "opaque picture" or "picture parts"));
    public IEnumerable<DrawCall> PictureCalls => Calls.Where(c => c.Kind is "picture" or "opaque picture" or "picture parts");

    /// <summary>
    /// Only the frame's list is emptied. Pictures and what was drawn into them carry over, which
    /// lets a test tell a reused picture from a redrawn one.
    /// </summary>
    public void BeginFrame(Color clear) => Calls.Clear();

    public void EndFrame()
    {
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add("triangle", [a, b, c], 0f, color);
    public void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color) => Add("polygon", points.ToArray(), 0f, color);
    public void FillCircle(Vector2 center, float radius, Color color) => Add("circle", [center], radius, color);
    /// <summary>
    /// Rectangles, gradients and textures are kept as two opposite corners, not as a corner and a
    /// size.
    /// </summary>
    public void FillRectangle(Vector2 topLeft, Vector2 size, Color color) => Add("rectangle", [topLeft, topLeft + size], 0f, color);
    /// <summary>
    /// Only the top colour is recorded, so a test cannot see the bottom one here.
    /// </summary>
    public void FillVerticalGradient(Vector2 topLeft, Vector2 size, Color top, Color bottom) => Add("gradient", [topLeft, topLeft + size], 0f, top);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Add("line", [from, to], thickness, color);
    public void DrawTexture(Texture2D texture, Vector2 topLeft, Vector2 size, Color tint) => Add("texture", [topLeft, topLeft + size], 0f, tint);
    /// <summary>
    /// The text becomes part of the kind, so a test can look for "text:Hello" directly.
    /// </summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Add("text:" + text, [topLeft], size, color);
    /// <summary>
    /// Every character counts as half the text size wide: four characters at size 10 measure (20,
    /// 10).
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2f, size);

    /// <summary>
    /// Clips leave no trace: calls are recorded with their full, uncut extent.
    /// </summary>
    public void BeginClip(Vector2 topLeft, Vector2 size)
    {
    }

    public void EndClip()
    {
    }

    public IPicture? CreatePicture(int width, int height)
    {
        // The id is the picture's index in Pictures. Disposed pictures stay in that list, so an id
        // is not reused and the id in a recorded call still finds its picture.
        var picture = new FakePicture(this, Pictures.Count, width, height);
        Pictures.Add(picture);
        return picture;
    }

    private void Add(string kind, Vector2[] points, float size, Color color) =>
        (_drawingInto?.Calls ?? Calls).Add(new DrawCall(kind, points, size, color));

    internal sealed class FakePicture(PictureGraphics owner, int id, int width, int height) : IPicture
    {
        public int Id { get; } = id;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public bool Disposed { get; private set; }
        public int Redraws { get; private set; }

        /// <summary>What was drawn into the picture the last time, in the picture's own pixels.</summary>
        public List<DrawCall> Calls { get; } = new();

        /// <summary>
        /// A whole redraw forgets the earlier partial ones and is the only thing that raises
        /// Redraws.
        /// </summary>
        public void BeginDrawing()
        {
            Assert.False(Disposed, "A disposed picture was drawn into.");
            Assert.Null(owner._drawingInto);
            Calls.Clear();
            Parts.Clear();
            Redraws++;
            owner._drawingInto = this;
        }

        /// <summary>The rectangles drawn anew alone, since the picture was last drawn whole.</summary>
        public List<(int X, int Y, int Width, int Height)> Parts { get; } = new();

        /// <summary>
        /// A partial redraw is noted in Parts and leaves Redraws alone, so PictureRedraws counts
        /// whole redraws only. Calls is cleared here too and then holds just what was drawn for
        /// this part.
        /// </summary>
        public void BeginDrawing(int x, int y, int width, int height)
        {
            Assert.False(Disposed, "A disposed picture was drawn into.");
            Assert.Null(owner._drawingInto);
            Calls.Clear();
            Parts.Add((x, y, width, height));
            owner._drawingInto = this;
        }

        public void EndDrawing() => owner._drawingInto = null;

        public void Draw(int sourceX, int sourceY, int x, int y, int width, int height, bool opaque)
        {
            Assert.False(Disposed, "A disposed picture was drawn.");
            // The points are place, size and source corner, in that order. The kind is "picture"
            // either way; black marks an opaque draw and white a blended one.
            owner.Calls.Add(new DrawCall("picture", [new Vector2(x, y), new Vector2(width, height), new Vector2(sourceX, sourceY)], Id, opaque ? Color.Black : Color.White));
        }

        /// <summary>
        /// Here the colour carries the tint, so opacity shows in the kind instead. If another
        /// picture is open, the call is recorded in that picture's list.
        /// </summary>
        public void DrawMapped(Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Color tint, bool opaque = false)
        {
            Assert.False(Disposed, "A disposed picture was drawn.");
            (owner._drawingInto?.Calls ?? owner.Calls).Add(new DrawCall(opaque ? "opaque picture" : "picture", [topLeft, topRight, bottomLeft], Id, tint));
        }

        public void DrawScaledParts(Vector2 topLeft, float scale, ReadOnlySpan<(int X, int Y, int Width, int Height)> parts)
        {
            Assert.False(Disposed, "A disposed picture was drawn.");
            // The list starts with the place and the scale (twice, as a vector), then has a
            // position and a size for each part: two parts give six points.
            var points = new List<Vector2> { topLeft, new(scale) };
            foreach (var (x, y, width, height) in parts) points.AddRange([new Vector2(x, y), new Vector2(width, height)]);
            (owner._drawingInto?.Calls ?? owner.Calls).Add(new DrawCall("picture parts", points.ToArray(), Id, Color.White));
        }

        /// <summary>
        /// Only sets the flag; the asserts above then fail any later use of the picture.
        /// </summary>
        public void Dispose() => Disposed = true;
    }
}

/// <summary>A headless engine drawing into a <see cref="PictureGraphics"/> through a main camera of size 5 (72 pixels per unit).</summary>
internal sealed class PictureFixture : IDisposable
{
    /// <summary>
    /// A fresh folder for each fixture keeps tests that run side by side out of each other's data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-tests", Guid.NewGuid().ToString("N"));

    public PictureFixture()
    {
        // The Graphics initialiser runs before the constructor body, so the backend already exists
        // here although it is declared further down.
        Engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [new SceneDefinition("Empty", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(_root), NullLoggerFactory.Instance),
            Graphics = Graphics,
            Seed = 1,
        });
        Engine.BootScene(0);
        var cameraObject = Engine.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        Camera = cameraObject.AddComponent<Camera>();
    }

    public PictureGraphics Graphics { get; } = new();
    public Engine Engine { get; }
    public Camera Camera { get; }

    /// <summary>
    /// The position is set before the renderer is added, so a static or baked sprite does not start
    /// out at the origin and then move.
    /// </summary>
    public SpriteRenderer AddSprite(string name, Vector2 position, Sprite sprite, int order, bool isStatic = false, bool baked = false)
    {
        var obj = Engine.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order, IsStatic = isStatic, Baked = baked });
    }

    public void Frames(int count = 1)
    {
        // A fixed step of a sixtieth of a second keeps results independent of real time.
        for (var i = 0; i < count; i++) Engine.Tick(1f / 60f);
    }

    public void Dispose()
    {
        // The engine goes first, so that it can let go of its files before the folder is deleted.
        // A folder that is missing or still in use raises an IOException, which must not fail the
        // test.
        Engine.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
