/*
 * Builds the object templates for the duel. For each template the art code first creates the named
 * child objects and pictures, then this code finds those children by path and adds colliders,
 * tags, layers, bodies and behaviour. The art therefore has to run first, and a renamed child
 * makes the build throw. In the fighter, the behaviour component comes last, because it is handed
 * references to the parts prepared before it. The sizes here and the positions in the art code
 * must be changed together.
 */
using System.Numerics;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;
using Ramparto.Platform.Rendering;

namespace Ramparto;

/// <summary>The duel's object templates: the fighter, one throwable per skin, and the impact effect.</summary>
public static class DuelTemplates
{
    /// <summary>From a fighter's origin down to its soles.</summary>
    public const float FighterFeet = 1.3f;

    /// <summary>
    /// Equals the radius of the bomb's round body. The orb's upper and lower tips, at 0.3, reach
    /// outside this circle.
    /// </summary>
    public const float ThrowableRadius = 0.24f;

    /// <summary>
    /// The fighter's body mass: heavy beside a throwable, so a strike does not knock it off its tower. The
    /// tuned jump force lifts this much.
    /// </summary>
    public const float FighterMass = 1000f;

    /// <summary>Soles and platforms grip, so a fighter that is struck stays where it stands.</summary>
    public const float Grip = 1f;

    public static ObjectTemplate Fighter { get; } = new("Fighter", BuildFighter);

    /// <summary>
    /// The array index is the skin number, so entry 2 builds the throwable with skin 2's picture
    /// and trail.
    /// </summary>
    public static ObjectTemplate[] Throwables { get; } =
        Enumerable.Range(0, StandInArt.SkinCount).Select(skin => new ObjectTemplate("Throwable" + skin, root => BuildThrowable(root, skin))).ToArray();

    public static ObjectTemplate Explosion { get; } = new("Explosion", StandInArt.BuildExplosion);

    private static void BuildFighter(GameObject root)
    {
        StandInArt.BuildFighter(root);
        var t = root.Transform;
        Tagged(t, "Hitbox/Head", "Head").AddComponent(new CircleCollider2D { Radius = 0.42f });
        Tagged(t, "Hitbox/Body", "Body").AddComponent(new BoxCollider2D { Size = new Vector2(0.9f, 1f) });
        // Only the legs carry grip. The art puts their centre at -0.88, so the box ends at -0.88 -
        // 0.42 = -1.3, which is FighterFeet below the origin; change one and the other must
        // follow.
        Tagged(t, "Hitbox/Legs", "Legs").AddComponent(new BoxCollider2D { Size = new Vector2(0.76f, 0.84f), Friction = Grip });

        var shields = Child(t, "Shields");
        var shieldObjects = new GameObject[shields.ChildCount];
        // Index i stays the skin number, because the art creates Shield0 to Shield3 in that order.
        for (var i = 0; i < shieldObjects.Length; i++)
        {
            var shield = shields.GetChild(i).GameObject;
            shield.Tag = ThrowableObject.ShieldTag;
            shield.AddComponent(new BoxCollider2D { Size = new Vector2(0.3f, 2.7f) });
            shieldObjects[i] = shield;
        }

        var zone = Child(t, "Zones/SlowMoZone").GameObject;
        zone.AddComponent(new CircleCollider2D { Radius = 3f, IsTrigger = true });
        zone.AddComponent<SlowMoZone>();

        var bubble = Child(t, "SpeechBubble").GameObject;
        var balloon = Child(t, "SpeechBubble/Balloon").GameObject;
        // The art leaves the balloon inactive, so the text is found only because inactive objects
        // are included in the search.
        var speech = bubble.AddComponent(new SpeechBubble { balloon = balloon, displayText = balloon.GetComponentInChildren<WorldText>(includeInactive: true) });

        // Runs after the art has made the children; an object added below the fighter later would
        // not receive this layer.
        SetLayer(root, DuelLayers.Fighter);
        var upper = Child(t, "UpperBody").GameObject.RequireComponent<SpriteRenderer>();
        var lower = Child(t, "LowerBody").GameObject.RequireComponent<SpriteRenderer>();
        // WholeBody stays visible while its two-part replacement, arm and lower body, is hidden;
        // showing all three would draw the body twice.
        upper.Enabled = false;
        lower.Enabled = false;
        var skins = Child(t, "Skins");
        root.AddComponent(new Rigidbody2D { FreezeRotation = true, Mass = FighterMass });
        root.AddComponent(new NetworkPlayer
        {
            layers = DuelLayers.GroundMask,
            holdingHand = Child(t, "HoldingHand"),
            footPoint = Child(t, "FootPoint"),
            skin = skins.GameObject,
            shields = shieldObjects,
            skinsAnim = skins.Children.Select(s => s.GameObject.RequireComponent<Animator>()).ToArray(),
            speechBubble = speech,
            upperbody = upper,
            lowerbody = lower,
            wholebody = Child(t, "WholeBody").GameObject.RequireComponent<SpriteRenderer>(),
        });
    }

    private static void BuildThrowable(GameObject root, int skin)
    {
        StandInArt.BuildThrowable(root, skin);
        SetLayer(root, DuelLayers.Throwable);
        // A kinematic body is not pulled down by gravity, so the throwable can stay in the hand
        // until it is released.
        root.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic, ContinuousCollision = true });
        // Off until 0.2 s after release.
        root.AddComponent(new CircleCollider2D { Radius = ThrowableRadius, Bounciness = 0.3f, Enabled = false });
        root.AddComponent<ThrowableObject>();
    }

    /// <summary>
    /// Walks the path one name at a time, "Hitbox/Head" being "Hitbox" and then its child "Head".
    /// The error gives the full path, not just the part that failed.
    /// </summary>
    private static Transform Child(Transform root, string path)
    {
        var t = root;
        foreach (var part in path.Split('/')) t = t.Find(part) ?? throw new InvalidOperationException($"The fighter art has no '{path}'.");
        return t;
    }

    private static GameObject Tagged(Transform root, string path, string tag)
    {
        var obj = Child(root, path).GameObject;
        obj.Tag = tag;
        return obj;
    }

    private static void SetLayer(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayer(child.GameObject, layer);
    }
}
