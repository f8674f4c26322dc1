using System.Numerics;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// The fighter's object tree, built under a root whose origin is the centre of the soles, facing +x:
/// <code>
/// Hitbox/Head, Hitbox/Body, Hitbox/Legs   tagged hit areas, two levels below the root
/// LowerBody                                legs (shown while aiming)
/// UpperBody/Shoulder/AimPivot              torso, head and arms, turned by the aim; the pivot is the throwing hand
/// WholeBody                                the standing fighter (shown when not aiming)
/// HoldingHand, FootPoint
/// Skins/Skin0..                            one animator per skin; activating one dresses the body in it
/// Shields/Shield0..                        one shield per skin, tagged "Shield", inactive
/// SpeechBubble/Text                        inactive bubble above the head; Text is where its line goes
/// Zones/SlowMoZone                         the slow-motion trigger area
/// </code>
/// The hit areas, shields and zone sit at the root's origin, so their shapes below are in their own
/// coordinates as well as the root's. No colliders are added here; the shapes say what to add.
/// </summary>
public sealed record FighterRig
{
    public required GameObject Root { get; init; }

    public required GameObject UpperBody { get; init; }
    public required SpriteRenderer UpperBodyRenderer { get; init; }
    public required Transform Shoulder { get; init; }

    /// <summary>The hand of the aiming pose: <c>UpperBody.GetChild(0).GetChild(0)</c>.</summary>
    public required Transform AimPivot { get; init; }

    public required GameObject LowerBody { get; init; }
    public required SpriteRenderer LowerBodyRenderer { get; init; }
    public required GameObject WholeBody { get; init; }
    public required SpriteRenderer WholeBodyRenderer { get; init; }

    public required Transform HoldingHand { get; init; }
    public required Transform FootPoint { get; init; }

    /// <summary>The skin objects, all inactive; activate one to use it.</summary>
    public required IReadOnlyList<GameObject> Skins { get; init; }

    /// <summary>The animator of each skin, by skin.</summary>
    public required IReadOnlyList<Animator> SkinAnimators { get; init; }

    /// <summary>The shield of each skin, by skin, inactive until raised.</summary>
    public required IReadOnlyList<GameObject> Shields { get; init; }

    public required IReadOnlyList<BoxShape> ShieldColliders { get; init; }

    public required GameObject SpeechBubble { get; init; }
    public required GameObject SpeechBubbleText { get; init; }

    public required GameObject SlowMoZone { get; init; }
    public required BoxShape SlowMoZoneTrigger { get; init; }

    public required GameObject Head { get; init; }
    public required CircleShape HeadCollider { get; init; }
    public required GameObject Body { get; init; }
    public required BoxShape BodyCollider { get; init; }
    public required GameObject Legs { get; init; }
    public required BoxShape LegsCollider { get; init; }

    /// <summary>Activates <paramref name="skin"/>'s object and deactivates the others.</summary>
    public void SelectSkin(int skin)
    {
        if ((uint)skin >= (uint)Skins.Count) throw new ArgumentOutOfRangeException(nameof(skin), $"This fighter has skins 0 to {Skins.Count - 1}; got {skin}.");
        for (var i = 0; i < Skins.Count; i++)
        {
            if (i != skin) Skins[i].SetActive(false);
        }
        Skins[skin].SetActive(true);
    }

    /// <summary>
    /// Builds the layout under <paramref name="root"/> with the first <paramref name="skinCount"/> skins.
    /// The body wears skin 0 until a skin object is activated; the standing sprite shows, the split one is off.
    /// </summary>
    public static FighterRig Build(GameObject root, int skinCount = FighterArt.SkinCount)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (skinCount is < 1 or > FighterArt.SkinCount)
            throw new ArgumentOutOfRangeException(nameof(skinCount), $"A fighter has 1 to {FighterArt.SkinCount} skins; got {skinCount}.");

        var hitbox = root.CreateChild("Hitbox");
        var head = Tagged(hitbox.CreateChild("Head"), BodyPartTags.Head);
        var body = Tagged(hitbox.CreateChild("Body"), BodyPartTags.Body);
        var legs = Tagged(hitbox.CreateChild("Legs"), BodyPartTags.Legs);

        var lower = root.CreateChild("LowerBody");
        var lowerRenderer = lower.AddComponent(new SpriteRenderer { Sprite = FighterArt.LowerBody(0), SortingOrder = ArtOrder.FighterLegs, Enabled = false, Baked = true });

        var upper = root.CreateChild("UpperBody", FighterArt.HipPivot);
        var upperRenderer = upper.AddComponent(new SpriteRenderer { Sprite = FighterArt.UpperBody(0), SortingOrder = ArtOrder.FighterUpperBody, Enabled = false, Baked = true });
        var shoulder = upper.CreateChild("Shoulder", FighterArt.ShoulderPosition - FighterArt.HipPivot);
        var aimPivot = shoulder.CreateChild("AimPivot", FighterArt.AimPivotPosition - FighterArt.ShoulderPosition);

        var whole = root.CreateChild("WholeBody");
        var wholeRenderer = whole.AddComponent(new SpriteRenderer { Sprite = FighterArt.WholeBody(0), SortingOrder = ArtOrder.FighterWholeBody, Baked = true });

        var holdingHand = root.CreateChild("HoldingHand", FighterArt.HoldingHandPosition);
        var footPoint = root.CreateChild("FootPoint");

        var skinsRoot = root.CreateChild("Skins");
        var skins = new GameObject[skinCount];
        var animators = new Animator[skinCount];
        for (var i = 0; i < skinCount; i++)
        {
            var skin = skinsRoot.CreateChild("Skin" + i);
            skin.SetActive(false);
            skin.AddComponent(new FighterSkin { Skin = i, WholeBody = wholeRenderer, UpperBody = upperRenderer, LowerBody = lowerRenderer });
            // Effects start see-through; the animator's states fade them in.
            var stars = skin.CreateChild(FighterAnimations.StarsPath, FighterArt.HeadCentre + new Vector2(0f, 0.75f));
            stars.AddComponent(new SpriteRenderer { Sprite = FighterArt.DizzyStars, SortingOrder = ArtOrder.FighterEffects, Color = Color.Transparent, Baked = true });
            stars.AddComponent(new Spin { DegreesPerSecond = 160f });
            var cheer = skin.CreateChild(FighterAnimations.CheerPath, FighterArt.HeadCentre + new Vector2(0f, 0.8f));
            cheer.AddComponent(new SpriteRenderer { Sprite = FighterArt.Cheer, SortingOrder = ArtOrder.FighterEffects, Color = Color.Transparent, Baked = true });
            animators[i] = skin.AddComponent(new Animator { Controller = FighterAnimations.Build(i) });
            skins[i] = skin;
        }

        var shieldsRoot = root.CreateChild("Shields");
        var shields = new GameObject[skinCount];
        var shieldColliders = new BoxShape[skinCount];
        for (var i = 0; i < skinCount; i++)
        {
            var shield = Tagged(shieldsRoot.CreateChild("Shield" + i), BodyPartTags.Shield);
            shield.AddComponent(new SpriteRenderer { Sprite = FighterArt.Shield(i), SortingOrder = ArtOrder.Shield, Baked = true });
            shield.SetActive(false);
            shields[i] = shield;
            shieldColliders[i] = FighterArt.ShieldCollider(i);
        }

        var bubble = root.CreateChild("SpeechBubble", FighterArt.SpeechBubblePosition);
        bubble.AddComponent(new SpriteRenderer { Sprite = FighterArt.SpeechBubble, SortingOrder = ArtOrder.SpeechBubble, Baked = true });
        var bubbleText = bubble.CreateChild("Text");
        bubble.SetActive(false);

        var zone = root.CreateChild("Zones").CreateChild("SlowMoZone");

        return new FighterRig
        {
            Root = root,
            UpperBody = upper,
            UpperBodyRenderer = upperRenderer,
            Shoulder = shoulder.Transform,
            AimPivot = aimPivot.Transform,
            LowerBody = lower,
            LowerBodyRenderer = lowerRenderer,
            WholeBody = whole,
            WholeBodyRenderer = wholeRenderer,
            HoldingHand = holdingHand.Transform,
            FootPoint = footPoint.Transform,
            Skins = skins,
            SkinAnimators = animators,
            Shields = shields,
            ShieldColliders = shieldColliders,
            SpeechBubble = bubble,
            SpeechBubbleText = bubbleText,
            SlowMoZone = zone,
            SlowMoZoneTrigger = FighterArt.SlowMoZone,
            Head = head,
            HeadCollider = FighterArt.HeadCollider,
            Body = body,
            BodyCollider = FighterArt.BodyCollider,
            Legs = legs,
            LegsCollider = FighterArt.LegsCollider,
        };
    }

    private static GameObject Tagged(GameObject obj, string tag)
    {
        obj.Tag = tag;
        return obj;
    }
}
