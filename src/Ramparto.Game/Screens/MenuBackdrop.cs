using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Screens;

/// <summary>The world behind the menu: the arena's sky, a sun, clouds and rolling hills.</summary>
internal static class MenuBackdrop
{
    public static void Build(SceneBuilder scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { OrthographicSize = 5f, Background = new Color(120, 195, 245) });

        var sky = scene.CreateObject("Sky");
        sky.AddComponent(new ScreenGradient { Top = new Color(80, 165, 240), Bottom = new Color(205, 238, 255), SortingOrder = -100, IsStatic = true });

        Place(scene, "Sun", new Vector2(4.6f, 3.9f), -90, new SpriteBuilder()
            .Circle(Vector2.Zero, 1.35f, new Color(255, 255, 235, 90))
            .Circle(Vector2.Zero, 1.0f, new Color(255, 222, 95))
            .Build("sun"));
        // Nearer, bigger clouds drift faster. They fly high above the hills, so they are drawn after them: the
        // still sky, sun and hills then make one cached picture, with the moving clouds on top.
        Drift(Place(scene, "Cloud", new Vector2(-6.8f, 3.1f), CloudOrder, Cloud(1.1f), moving: true), 0.3f);
        Drift(Place(scene, "Cloud", new Vector2(-3.4f, 4.3f), CloudOrder, Cloud(0.8f), moving: true), 0.22f);
        Drift(Place(scene, "Cloud", new Vector2(-1.6f, 1.6f), CloudOrder, Cloud(0.6f), moving: true), 0.16f);

        Place(scene, "Far Hills", new Vector2(0f, -5f), -70, Hills(new Color(160, 215, 130), 3.3f,
            [(-11f, 5.5f), (-4.5f, 6.5f), (3f, 5f), (9.5f, 6.5f)]));
        Place(scene, "Near Hills", new Vector2(0f, -5f), -60, Hills(new Color(105, 190, 95), 2.1f,
            [(-13f, 6f), (-6f, 5f), (1.5f, 6.5f), (8.5f, 5f), (14f, 6f)]));
        Place(scene, "Meadow", new Vector2(0f, -5f), -50, new SpriteBuilder()
            .Rectangle(new Vector2(0f, 0.1f), new Vector2(40f, 1.4f), new Color(85, 170, 80))
            .Build("meadow"));
    }

    private const int CloudOrder = -45;

    // What stays put is drawn from cached pictures; what moves, from a baked picture of its own.
    private static GameObject Place(SceneBuilder scene, string name, Vector2 position, int order, Sprite sprite, bool moving = false)
    {
        var obj = scene.CreateObject(name, position);
        obj.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order, IsStatic = !moving, Baked = moving });
        return obj;
    }

    private static void Drift(GameObject cloud, float speed) => cloud.AddComponent(new CloudDrift { speed = speed });

    private static Sprite Cloud(float size)
    {
        var white = new Color(255, 255, 255, 235);
        return new SpriteBuilder()
            .RoundedRectangle(new Vector2(0f, -0.15f) * size, new Vector2(3.2f, 0.8f) * size, 0.4f * size, white)
            .Circle(new Vector2(-0.7f, 0.2f) * size, 0.62f * size, white)
            .Circle(new Vector2(0.35f, 0.42f) * size, 0.85f * size, white)
            .Circle(new Vector2(1.1f, 0.05f) * size, 0.5f * size, white)
            .Build("cloud");
    }

    private static Sprite Hills(Color color, float height, (float X, float HalfWidth)[] humps)
    {
        var b = new SpriteBuilder();
        foreach (var (x, halfWidth) in humps) b.Ellipse(new Vector2(x, 0f), new Vector2(halfWidth, height), color);
        return b.Build("hills");
    }
}
