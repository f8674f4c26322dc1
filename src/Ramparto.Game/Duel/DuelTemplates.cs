using Ramparto.Art;
using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;
using Ramparto.Platform.Rendering;
using Ramparto.Screens;

namespace Ramparto.Duel;

/// <summary>
/// The duel's object templates: the fighter, one throwable per skin and the impact effect. The art
/// builds the objects and pictures; this adds the bodies, colliders and the duel's components.
/// </summary>
public static class DuelTemplates
{
    /// <summary>
    /// The fighter's body mass: heavy beside a throwable, so a strike does not knock it off its tower. The
    /// tuned jump force lifts this much.
    /// </summary>
    public const float FighterMass = 1000f;

    /// <summary>Soles and platforms grip, so a fighter that is struck stays where it stands.</summary>
    public const float Grip = 1f;

    /// <summary>Line height of the speech bubble's text, in world units.</summary>
    private const float SpeechSize = 0.42f;

    public static ObjectTemplate Fighter { get; } = new("Fighter", BuildFighter);

    public static ObjectTemplate[] Throwables { get; } =
        Enumerable.Range(0, ThrowableArt.Count).Select(skin => new ObjectTemplate("Throwable" + skin, root => BuildThrowable(root, skin))).ToArray();

    public static ObjectTemplate Explosion { get; } = new("Explosion", root => ImpactArt.BuildExplosion(root));

    private static void BuildFighter(GameObject root)
    {
        var rig = FighterRig.Build(root, FighterArt.SkinCount);
        rig.Head.AddComponent(new CircleCollider2D { Offset = rig.HeadCollider.Centre, Radius = rig.HeadCollider.Radius });
        rig.Body.AddComponent(Box(rig.BodyCollider));
        var legs = Box(rig.LegsCollider);
        legs.Friction = Grip;
        rig.Legs.AddComponent(legs);
        for (var i = 0; i < rig.Shields.Count; i++) rig.Shields[i].AddComponent(Box(rig.ShieldColliders[i]));
        var zone = Box(rig.SlowMoZoneTrigger);
        zone.IsTrigger = true;
        rig.SlowMoZone.AddComponent(zone);
        rig.SlowMoZone.AddComponent<SlowMoZone>();
        var text = rig.SpeechBubbleText.AddComponent(new WorldText { Size = SpeechSize, Color = Ink.Line, Outline = Color.White, SortingOrder = ArtOrder.SpeechBubble + 1 });
        var speech = rig.SpeechBubble.AddComponent(new SpeechBubble { displayText = text });
        SetLayer(root, DuelLayers.Fighter);
        rig.SlowMoZone.Layer = DuelLayers.Zone;

        root.AddComponent(new Rigidbody2D { FreezeRotation = true, Mass = FighterMass });
        root.AddComponent(new NetworkPlayer
        {
            layers = DuelLayers.GroundMask,
            holdingHand = rig.HoldingHand,
            footPoint = rig.FootPoint,
            skin = rig.Skins[0].Transform.Parent!.GameObject,
            shields = rig.Shields.ToArray(),
            skinsAnim = rig.SkinAnimators.ToArray(),
            speechBubble = speech,
            upperbody = rig.UpperBodyRenderer,
            lowerbody = rig.LowerBodyRenderer,
            wholebody = rig.WholeBodyRenderer,
        });
    }

    private static void BuildThrowable(GameObject root, int skin)
    {
        var rig = ThrowableRig.Build(root, skin);
        SetLayer(root, DuelLayers.Throwable);
        // No sweeping: even the fastest throw moves less per physics sub-step than the narrowest body part is wide.
        root.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        // Off until 0.2 s after release.
        root.AddComponent(new CircleCollider2D { Radius = rig.ColliderRadius, Bounciness = 0.3f, Enabled = false });
        root.AddComponent<ThrowableObject>();
    }

    /// <summary>A box collider with the art's shape, in its object's coordinates.</summary>
    public static BoxCollider2D Box(BoxShape shape) => new() { Offset = shape.Centre, Size = shape.Size };

    private static void SetLayer(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayer(child.GameObject, layer);
    }
}
