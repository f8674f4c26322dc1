using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;
using Ramparto.Shell;

namespace Ramparto.Screens;

/// <summary>Builders for the menu's elements; positions and sizes are in 1280 × 720 reference pixels.</summary>
internal static class MenuWidgets
{
    /// <summary>Depth of a button's darker edge below its face.</summary>
    private const float EdgeDepth = 7f;

    /// <summary>An element pinned to <paramref name="anchor"/> of its parent, its centre <paramref name="offset"/> away.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent(new UIRect { AnchorMin = anchor, AnchorMax = anchor, Pivot = UIAnchor.Centre, AnchoredPosition = offset, SizeDelta = size });
        return obj;
    }

    /// <summary>An element covering its whole parent.</summary>
    public static GameObject Fill(GameObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent(new UIRect()).Stretch();
        return obj;
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius = 0f) =>
        Box(parent, name, anchor, offset, size).AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = false });

    /// <summary>A light card with a soft shadow below it; returns the card. What the card holds is drawn as one cached picture.</summary>
    public static GameObject Card(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float radius = 24f)
    {
        Panel(parent, name + " Shadow", anchor, offset + new Vector2(0f, 6f), size, MenuStyle.CardShade, radius);
        var card = Panel(parent, name, anchor, offset, size, MenuStyle.Card, radius);
        card.GameObject.AddComponent(new CachedGroup());
        return card.GameObject;
    }

    public static Text Label(GameObject parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 offset, Vector2 size,
        HorizontalAlignment alignment = HorizontalAlignment.Centre)
    {
        return Box(parent, name, anchor, offset, size).AddComponent(new Text
        {
            Value = text,
            FontSize = fontSize,
            Color = color,
            HorizontalAlignment = alignment,
        });
    }

    /// <summary>A white title with a dark outline and shadow, readable over the sky; cached, as its outline draws the text many times.</summary>
    public static Text Headline(GameObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var label = Label(parent, name, text, fontSize, Color.White, anchor, offset, size);
        label.GameObject.AddComponent(new CachedGroup());
        label.OutlineColor = MenuStyle.Ink;
        label.OutlineWidth = MathF.Max(2f, fontSize / 18f);
        label.ShadowColor = MenuStyle.Ink.WithAlpha(120);
        label.ShadowOffset = new Vector2(0f, fontSize / 14f);
        return label;
    }

    public static Image Picture(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 offset, Vector2 size, Color? tint = null) =>
        Box(parent, name, anchor, offset, size).AddComponent(new Image { Sprite = sprite, Color = tint ?? Color.White, RaycastTarget = false });

    /// <summary>
    /// A chunky button: a bright face over a darker edge, with a caption and, when given, a shortcut key and
    /// its hint; drawn as one cached picture while it stays the same.
    /// </summary>
    public static Button ChunkyButton(GameObject parent, string name, string caption, float fontSize, Vector2 anchor, Vector2 offset, Vector2 size,
        Color face, Color edge, Key? shortcut = null, string? hint = null, float? cornerRadius = null)
    {
        var root = Box(parent, name, anchor, offset, size);
        root.AddComponent(new CachedGroup());
        var radius = cornerRadius ?? MathF.Min(size.X, size.Y) * 0.3f;
        Panel(root, "Edge", UIAnchor.Centre, new Vector2(0f, EdgeDepth / 2f), size + new Vector2(0f, EdgeDepth), edge, radius);
        var faceImage = Panel(root, "Face", UIAnchor.Centre, Vector2.Zero, size, face, radius);
        var button = root.AddComponent(new Button { TargetGraphic = faceImage, Shortcut = shortcut });
        if (caption.Length > 0)
        {
            var label = Label(faceImage.GameObject, "Caption", caption, fontSize, Color.White, UIAnchor.Centre,
                new Vector2(0f, hint is null ? 0f : -size.Y * 0.08f), size);
            label.ShadowColor = edge;
            label.ShadowOffset = new Vector2(0f, MathF.Max(2f, fontSize / 16f));
        }
        if (hint is not null)
        {
            Label(faceImage.GameObject, "Hint", hint, MathF.Max(16f, fontSize * 0.32f), Color.White.WithAlpha(220), UIAnchor.Bottom,
                new Vector2(0f, -size.Y * 0.16f), new Vector2(size.X, fontSize * 0.4f));
        }
        return button;
    }

    /// <summary>A round icon button with the key that works it written below.</summary>
    public static Button IconButton(GameObject parent, string name, Sprite icon, Vector2 anchor, Vector2 offset, float diameter,
        Color face, Color edge, Key? shortcut, string hint)
    {
        var button = ChunkyButton(parent, name, "", 0f, anchor, offset, new Vector2(diameter), face, edge, shortcut, cornerRadius: diameter / 2f);
        Picture(button.TargetGraphic!.GameObject, "Icon", icon, UIAnchor.Centre, Vector2.Zero, new Vector2(diameter * 0.56f));
        var label = Label(button.GameObject, "Key", hint, 18f, Color.White, UIAnchor.Bottom, new Vector2(0f, 24f), new Vector2(diameter + 20f, 20f));
        label.OutlineColor = MenuStyle.Ink;
        label.OutlineWidth = 2f;
        return button;
    }

    /// <summary>The button-tap sound, as every menu button but the sound switch makes.</summary>
    public static void Tap()
    {
        var manager = MyGameManager.Instance;
        manager?.PlaySoundFX(manager.ButtonTapSound, false);
    }
}
