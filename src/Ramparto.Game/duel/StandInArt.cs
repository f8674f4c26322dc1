/*
 * Draws the duel's pictures from simple shapes and creates the child objects that carry them. The
 * public Build methods each fill an object or scene they are given, while sprites and animator
 * controllers used by several objects sit in lazy fields, built on first use and then shared. Skin
 * numbers tie the parts together: one index selects tunic, hat, shield, throwable and trail.
 * Object names and positions act as a contract, because the duel's templates look children up by
 * path and size their colliders to these shapes, and the animation tracks address children by
 * name.
 */
using System.Numerics;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto;

/// <summary>
/// Simple flat pictures for the arena, the fighters, the throwables and the impact, laid out the way the
/// duel's templates expect; the full art replaces them. Sprites are built once and shared.
/// </summary>
internal static class StandInArt
{
    /// <summary>
    /// The fighter loop indexes the tunics, hats and shields up to this count, and the throwable
    /// templates do the same with throwables and trails. Raising it without adding an entry to each
    /// of those lists causes an index error.
    /// </summary>
    public const int SkinCount = 4;

    private static readonly Color SkinTone = new(246, 200, 160);
    private static readonly Color Shirt = new(235, 225, 205);
    private static readonly Color Trousers = new(70, 70, 95);
    private static readonly Color Boots = new(60, 40, 30);
    private static readonly Color Ink = new(40, 30, 50);

    /// <summary>
    /// The index is the skin number. Tunics and shields are generated from this list, so a new
    /// colour gives a new one of each.
    /// </summary>
    private static readonly Color[] SkinColours = [new(220, 60, 60), new(60, 120, 230), new(50, 170, 90), new(150, 80, 210)];

    // Sorting orders: scenery behind, fighters, then flying things and effects in front.
    public const int SkyOrder = -100;
    /// <summary>
    /// Lies behind the ground's -5, so the earth hides the part of the tower that reaches below the
    /// surface.
    /// </summary>
    public const int TowerOrder = -10;
    public const int GroundOrder = -5;
    /// <summary>
    /// Fighter parts use 10 to 13: body, skin, arm, shield. They stay below the trail at 19.
    /// </summary>
    public const int FighterOrder = 10;
    public const int ThrowableOrder = 20;
    /// <summary>
    /// Smoke sits one below this and the speech text one above, so the text is readable on its
    /// balloon.
    /// </summary>
    public const int EffectOrder = 40;

    /// <summary>
    /// The body without an arm, to be shown together with the separate arm sprite; the whole body
    /// has its arm painted on.
    /// </summary>
    private static readonly Lazy<Sprite> LowerBodySprite = new(() => Body(withArm: false).Build("lower body"));
    private static readonly Lazy<Sprite> WholeBodySprite = new(() => Body(withArm: true).Build("whole body"));
    /// <summary>
    /// Drawn outward from the origin, so turning the object swings the arm about the shoulder. The
    /// hand's centre at x = 0.5 matches AimPivot and HoldingHand.
    /// </summary>
    private static readonly Lazy<Sprite> ArmSprite = new(() => new SpriteBuilder()
        .RoundedRectangle(new Vector2(0.26f, 0f), new Vector2(0.56f, 0.22f), 0.1f, Shirt)
        .Circle(new Vector2(0.5f, 0f), 0.13f, SkinTone)
        .Build("arm"));
    /// <summary>
    /// At 0.94 wide it covers the 0.9 wide shirt of the body sprite beneath it.
    /// </summary>
    private static readonly Lazy<Sprite[]> TunicSprites = new(() => SkinColours.Select((c, i) => new SpriteBuilder()
        .RoundedRectangle(new Vector2(0f, 0.05f), new Vector2(0.94f, 0.9f), 0.22f, c)
        .Rectangle(new Vector2(0f, -0.28f), new Vector2(0.94f, 0.12f), Ink)
        .Build("tunic " + i)).ToArray());
    /// <summary>
    /// In skin order. Hats are drawn in body coordinates, around the head at y = 0.98, so the Hat
    /// object itself stays at the origin and needs no offset.
    /// </summary>
    private static readonly Lazy<Sprite[]> HatSprites = new(() => [Helmet(), RobotHead(), Tricorn(), WizardHat()]);
    /// <summary>
    /// The outer 0.3 by 2.7 matches the shield collider in the fighter template; change both
    /// together. The coloured core leaves a pale rim of 0.06 at the sides.
    /// </summary>
    private static readonly Lazy<Sprite[]> ShieldSprites = new(() => SkinColours.Select((c, i) => new SpriteBuilder()
        .RoundedRectangle(Vector2.Zero, new Vector2(0.3f, 2.7f), 0.14f, new Color(255, 255, 255, 200))
        .RoundedRectangle(Vector2.Zero, new Vector2(0.18f, 2.5f), 0.08f, c.WithAlpha(200))
        .Build("shield " + i)).ToArray());
    /// <summary>
    /// The tail is drawn first so that the balloon covers its root. Its tip points down and left,
    /// towards the fighter's head.
    /// </summary>
    private static readonly Lazy<Sprite> BalloonSprite = new(() => new SpriteBuilder()
        .Polygon(Color.White, new Vector2(-0.5f, -0.3f), new Vector2(-0.1f, -0.3f), new Vector2(-0.7f, -0.65f))
        .RoundedRectangle(Vector2.Zero, new Vector2(2.6f, 0.72f), 0.3f, Color.White)
        .Build("balloon"));
    /// <summary>
    /// In skin order, like the trail colours below.
    /// </summary>
    private static readonly Lazy<Sprite[]> ThrowableSpriteSet = new(() => [Rock(), Gear(), Bomb(), Orb()]);
    private static readonly Color[] TrailColours = [new(230, 230, 230), new(120, 220, 255), new(255, 170, 60), new(230, 120, 255)];

    /// <summary>
    /// Each skin's animator uses this one controller. "States" at 1 takes Idle to Reload and 0
    /// takes it back, while a hit, death or win can interrupt any state. Only Idle carries the
    /// "canAttack" tag, so a new state in which attacks are allowed needs that tag too.
    /// </summary>
    private static readonly Lazy<AnimatorController> FighterController = new(BuildFighterController);
    private static readonly Lazy<AnimatorController> CameraController = new(BuildCameraController);

    public static Sprite[] ThrowableSprites => ThrowableSpriteSet.Value;

    // ----- Fighter -----

    /// <summary>
    /// The fighter's objects and pictures: UpperBody (the arm) / Shoulder / AimPivot, LowerBody, WholeBody,
    /// HoldingHand, FootPoint, Skins/SkinN with an animator each, Shields/ShieldN, SpeechBubble,
    /// Zones/SlowMoZone, Hitbox/Head|Body|Legs. Facing +x, origin at the middle of the body, feet at −1.3.
    /// </summary>
    public static void BuildFighter(GameObject root)
    {
        // The height of the shoulder. AimPivot, 0.5 further out, lands on (0.5, 0.45), the same
        // spot as HoldingHand, as long as the arm is not turned.
        var upper = root.CreateChild("UpperBody", new Vector2(0f, 0.45f));
        upper.AddComponent(new SpriteRenderer { Sprite = ArmSprite.Value, SortingOrder = FighterOrder + 2 });
        var shoulder = upper.CreateChild("Shoulder");
        shoulder.CreateChild("AimPivot", new Vector2(0.5f, 0f));
        root.CreateChild("LowerBody").AddComponent(new SpriteRenderer { Sprite = LowerBodySprite.Value, SortingOrder = FighterOrder });
        root.CreateChild("WholeBody").AddComponent(new SpriteRenderer { Sprite = WholeBodySprite.Value, SortingOrder = FighterOrder });
        root.CreateChild("HoldingHand", new Vector2(0.5f, 0.45f));
        // Placed 0.05 below the soles, so it dips into the platform while the fighter stands. At
        // the start gap of 0.02 it is already 0.03 below the platform's top.
        root.CreateChild("FootPoint", new Vector2(0f, -1.35f));

        var skins = root.CreateChild("Skins");
        var shields = root.CreateChild("Shields");
        // Skins and shields are made in the same loop, which keeps child i of both lists on the
        // same skin.
        for (var i = 0; i < SkinCount; i++)
        {
            var skin = skins.CreateChild("Skin" + i);
            // The animation tracks address "Tunic" and "Hat" by these names, relative to the
            // animator on the skin object.
            skin.CreateChild("Tunic").AddComponent(new SpriteRenderer { Sprite = TunicSprites.Value[i], SortingOrder = FighterOrder + 1 });
            skin.CreateChild("Hat").AddComponent(new SpriteRenderer { Sprite = HatSprites.Value[i], SortingOrder = FighterOrder + 1 });
            skin.AddComponent(new Animator { Controller = FighterController.Value });
            // Skins and shields all start hidden; the fighter shows none until one is activated.
            skin.SetActive(false);

            // With a height of 2.7 centred at 0.05 the shield reaches from -1.3, the soles, up to
            // 1.4, level with the top of the bare head at 1.38.
            var shield = shields.CreateChild("Shield" + i, new Vector2(0.9f, 0.05f));
            shield.AddComponent(new SpriteRenderer { Sprite = ShieldSprites.Value[i], SortingOrder = FighterOrder + 3 });
            shield.SetActive(false);
        }

        var bubble = root.CreateChild("SpeechBubble", new Vector2(1.2f, 2.1f));
        var balloon = bubble.CreateChild("Balloon");
        balloon.AddComponent(new SpriteRenderer { Sprite = BalloonSprite.Value, SortingOrder = EffectOrder });
        balloon.CreateChild("Text").AddComponent(new WorldText { Size = 0.34f, Color = Ink, Outline = Color.White, SortingOrder = EffectOrder + 1 });
        // Hides the text along with the balloon, as it is a child of it.
        balloon.SetActive(false);

        root.CreateChild("Zones").CreateChild("SlowMoZone");
        // These are bare positions. The fighter template finds them by name and adds the
        // colliders, whose sizes assume these heights.
        var hitbox = root.CreateChild("Hitbox");
        hitbox.CreateChild("Head", new Vector2(0f, 1f));
        hitbox.CreateChild("Body", new Vector2(0f, 0.1f));
        hitbox.CreateChild("Legs", new Vector2(0f, -0.88f));
    }

    /// <summary>
    /// Shapes are added from back to front: legs and boots, shirt, head, face, then the arm if
    /// asked for.
    /// </summary>
    private static SpriteBuilder Body(bool withArm)
    {
        var b = new SpriteBuilder();
        foreach (var x in (ReadOnlySpan<float>)[-0.2f, 0.2f])
        {
            b.RoundedRectangle(new Vector2(x, -0.85f), new Vector2(0.3f, 0.8f), 0.1f, Trousers);
            // Boots are shifted 0.04 forward, towards +x. Their lower edge is -1.22 - 0.08 = -1.3,
            // which is where the soles must be for the fighter to stand on its platform.
            b.RoundedRectangle(new Vector2(x + 0.04f, -1.22f), new Vector2(0.4f, 0.16f), 0.07f, Boots);
        }
        b.RoundedRectangle(new Vector2(0f, 0.1f), new Vector2(0.9f, 1.05f), 0.22f, Shirt);
        b.Circle(new Vector2(0f, 0.98f), 0.4f, SkinTone);
        b.Circle(new Vector2(0.2f, 1.02f), 0.06f, Ink);
        b.Line(new Vector2(0.14f, 0.82f), new Vector2(0.28f, 0.84f), 0.04f, Ink);
        if (withArm)
        {
            b.RoundedRectangle(new Vector2(0.12f, 0.22f), new Vector2(0.22f, 0.55f), 0.1f, Shirt, -15f);
            b.Circle(new Vector2(0.2f, -0.04f), 0.13f, SkinTone);
        }
        return b;
    }

    private static Sprite Helmet() => new SpriteBuilder()
        .Ellipse(new Vector2(0f, 1.08f), new Vector2(0.46f, 0.36f), new Color(180, 185, 200))
        .Rectangle(new Vector2(0.12f, 0.98f), new Vector2(0.4f, 0.1f), Ink)
        .Polygon(new Color(230, 50, 50), new Vector2(-0.1f, 1.4f), new Vector2(0.1f, 1.4f), new Vector2(-0.35f, 1.75f))
        .Build("helmet");

    private static Sprite RobotHead() => new SpriteBuilder()
        .RoundedRectangle(new Vector2(0f, 1f), new Vector2(0.84f, 0.74f), 0.12f, new Color(170, 200, 235))
        .RoundedRectangle(new Vector2(0.1f, 1.03f), new Vector2(0.56f, 0.16f), 0.07f, new Color(40, 230, 255))
        .Line(new Vector2(0f, 1.37f), new Vector2(0f, 1.62f), 0.05f, Ink)
        .Circle(new Vector2(0f, 1.66f), 0.08f, new Color(255, 80, 80))
        .Build("robot head");

    private static Sprite Tricorn() => new SpriteBuilder()
        .Polygon(new Color(30, 30, 40), new Vector2(-0.6f, 1.2f), new Vector2(0.6f, 1.2f), new Vector2(0.3f, 1.52f), new Vector2(-0.3f, 1.52f))
        .Polygon(new Color(30, 30, 40), new Vector2(-0.3f, 1.5f), new Vector2(0.3f, 1.5f), new Vector2(0f, 1.72f))
        .Rectangle(new Vector2(0f, 1.2f), new Vector2(0.84f, 0.1f), new Color(240, 200, 60))
        .Rectangle(new Vector2(0.1f, 1.06f), new Vector2(0.62f, 0.05f), Ink, -20f)
        .Circle(new Vector2(0.2f, 1.02f), 0.1f, Ink)
        .Build("tricorn");

    private static Sprite WizardHat() => new SpriteBuilder()
        .Polygon(new Color(110, 50, 170), new Vector2(-0.38f, 1.22f), new Vector2(0.38f, 1.22f), new Vector2(-0.12f, 2.15f))
        .Ellipse(new Vector2(0f, 1.22f), new Vector2(0.6f, 0.09f), new Color(90, 40, 150))
        .Circle(new Vector2(-0.05f, 1.55f), 0.08f, new Color(255, 230, 80))
        .Polygon(new Color(245, 245, 245), new Vector2(-0.05f, 0.78f), new Vector2(0.4f, 0.78f), new Vector2(0.15f, 0.35f))
        .Build("wizard hat");

    // ----- Throwables -----

    /// <summary>A throwable's pictures: a "Sprite" child with its shape and a "Trail" child that streaks behind it.</summary>
    public static void BuildThrowable(GameObject root, int skin)
    {
        // The skin must be from 0 to SkinCount - 1, as it indexes both the sprites and the trail
        // colours.
        root.CreateChild("Sprite").AddComponent(new SpriteRenderer { Sprite = ThrowableSprites[skin], SortingOrder = ThrowableOrder });
        var trail = TrailColours[skin];
        // Drawn one step behind the throwable. Both ends use the same colour and only the alpha
        // falls to 0, so the streak fades without changing hue.
        root.CreateChild("Trail").AddComponent(new TrailRenderer
        {
            Lifetime = 0.35f,
            StartWidth = 0.3f,
            EndWidth = 0f,
            StartColor = trail.WithAlpha(200),
            EndColor = trail.WithAlpha(0),
            SortingOrder = ThrowableOrder - 1,
        });
    }

    private static Sprite Rock() => new SpriteBuilder()
        .Polygon(new Color(130, 125, 120), new Vector2(-0.26f, -0.05f), new Vector2(-0.12f, -0.24f), new Vector2(0.16f, -0.22f), new Vector2(0.27f, 0.02f), new Vector2(0.12f, 0.24f), new Vector2(-0.16f, 0.2f))
        .Circle(new Vector2(0.06f, 0.05f), 0.07f, new Color(100, 95, 90))
        .Build("rock");

    private static Sprite Gear()
    {
        var b = new SpriteBuilder();
        // Each bar passes through the centre and sticks out at both ends, so six bars at 0, 30, up
        // to 150 degrees give twelve teeth.
        for (var i = 0; i < 6; i++) b.Rectangle(Vector2.Zero, new Vector2(0.56f, 0.14f), new Color(70, 110, 200), i * 30f);
        return b.Circle(Vector2.Zero, 0.2f, new Color(90, 140, 230)).Circle(Vector2.Zero, 0.08f, new Color(220, 235, 255)).Build("gear");
    }

    private static Sprite Bomb() => new SpriteBuilder()
        .Circle(Vector2.Zero, 0.24f, new Color(35, 35, 45))
        .Rectangle(new Vector2(0.14f, 0.18f), new Vector2(0.12f, 0.1f), new Color(90, 90, 100), -40f)
        .Line(new Vector2(0.18f, 0.22f), new Vector2(0.3f, 0.34f), 0.04f, new Color(200, 160, 90))
        .Circle(new Vector2(0.31f, 0.35f), 0.06f, new Color(255, 200, 40))
        .Circle(new Vector2(-0.08f, 0.08f), 0.05f, new Color(120, 120, 140))
        .Build("bomb");

    private static Sprite Orb() => new SpriteBuilder()
        .Polygon(new Color(190, 90, 240), new Vector2(0f, -0.3f), new Vector2(0.22f, 0f), new Vector2(0f, 0.3f), new Vector2(-0.22f, 0f))
        .Polygon(new Color(240, 180, 255), new Vector2(0f, -0.14f), new Vector2(0.1f, 0f), new Vector2(0f, 0.14f), new Vector2(-0.1f, 0f))
        .Build("orb");

    // ----- Impact -----

    public static void BuildExplosion(GameObject root)
    {
        // The sparks fall under negative gravity and fade out within 0.6 s.
        root.AddComponent(new ParticleBurst
        {
            Count = 22,
            MinSpeed = 2f,
            MaxSpeed = 7f,
            MinLifetime = 0.25f,
            MaxLifetime = 0.6f,
            StartSize = 0.45f,
            StartColor = new Color(255, 220, 90),
            EndColor = new Color(230, 70, 40, 0),
            Gravity = new Vector2(0f, -4f),
            SortingOrder = EffectOrder,
        });
        // Smoke has its own object beside the root's burst. It rises, grows from 0.6 to 0.9 and
        // lives up to 1 s, so it outlasts the sparks.
        root.CreateChild("Smoke").AddComponent(new ParticleBurst
        {
            Count = 10,
            MinSpeed = 0.5f,
            MaxSpeed = 2f,
            MinLifetime = 0.5f,
            MaxLifetime = 1f,
            StartSize = 0.6f,
            EndSize = 0.9f,
            StartColor = new Color(255, 255, 255, 180),
            EndColor = new Color(200, 200, 200, 0),
            Gravity = new Vector2(0f, 1f),
            SortingOrder = EffectOrder - 1,
        });
    }

    // ----- Arena -----

    /// <summary>Sky, sun, clouds and two bands of hills that drift with the camera.</summary>
    public static void BuildBackdrop(SceneBuilder scene)
    {
        // The top colour equals the camera's background colour.
        scene.CreateObject("Sky").AddComponent(new ScreenGradient { Top = new Color(80, 160, 235), Bottom = new Color(200, 235, 255), SortingOrder = SkyOrder });
        var sun = scene.CreateObject("Sun", new Vector2(-5.5f, 5.2f));
        sun.AddComponent(new SpriteRenderer { Sprite = new SpriteBuilder().Circle(Vector2.Zero, 1.2f, new Color(255, 240, 170, 120)).Circle(Vector2.Zero, 0.85f, new Color(255, 220, 90)).Build("sun"), SortingOrder = SkyOrder + 1 });
        // The factors fall from the sun's 0.95 through the clouds and far hills to 0.35 for the
        // near hills: the nearer a layer, the smaller its factor.
        sun.AddComponent(new ParallaxLayer { Factor = new Vector2(0.95f, 0.95f), ZoomFactor = 0.9f });

        // Built once, outside the loop, and shared by the three clouds.
        var cloud = new SpriteBuilder()
            .Circle(new Vector2(-0.7f, 0f), 0.5f, Color.White).Circle(new Vector2(0f, 0.25f), 0.7f, Color.White)
            .Circle(new Vector2(0.75f, 0f), 0.5f, Color.White).RoundedRectangle(new Vector2(0f, -0.2f), new Vector2(2f, 0.6f), 0.3f, Color.White)
            .Build("cloud");
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(-1.5f, 4.6f), (5.5f, 5.4f), (-9f, 3.8f)])
        {
            var obj = scene.CreateObject("Cloud", new Vector2(x, y));
            obj.AddComponent(new SpriteRenderer { Sprite = cloud, SortingOrder = SkyOrder + 2, Color = new Color(255, 255, 255, 230) });
            obj.AddComponent(new ParallaxLayer { Factor = new Vector2(0.85f, 0.85f), ZoomFactor = 0.6f });
        }

        Hills(scene, "Far Hills", -2.6f, new Color(150, 200, 215), 0.7f, SkyOrder + 3);
        Hills(scene, "Near Hills", -3.6f, new Color(120, 190, 120), 0.35f, SkyOrder + 4);
    }

    private static void Hills(SceneBuilder scene, string name, float y, Color colour, float factor, int order)
    {
        var b = new SpriteBuilder();
        // In C# i % 2 keeps the sign of i, so odd hills move outward on both sides: i = -3 gives
        // -16.5 - 1.3 = -17.8 and i = 3 gives 17.8. i & 1 is 1 for each odd i, negative ones too,
        // so those hills are 3.0 high and the even ones 2.2.
        for (var i = -3; i <= 3; i++) b.Ellipse(new Vector2(i * 5.5f + (i % 2) * 1.3f, 0f), new Vector2(4.2f, 2.2f + (i & 1) * 0.8f), colour);
        // Fills the area below the hilltops. Its half width of 22 meets the outer edge of the last
        // hill, 17.8 + 4.2.
        b.Rectangle(new Vector2(0f, -3f), new Vector2(44f, 6f), colour);
        var hills = scene.CreateObject(name, new Vector2(0f, y));
        hills.AddComponent(new SpriteRenderer { Sprite = b.Build(name), SortingOrder = order });
        hills.AddComponent(new ParallaxLayer { Factor = new Vector2(factor, factor), ZoomFactor = factor });
    }

    /// <summary>A stone tower whose origin is the middle of its top, where a fighter stands.</summary>
    public static void BuildTower(GameObject root, Vector2 topSize)
    {
        var stone = new Color(160, 160, 175);
        var mortar = new Color(120, 120, 140);
        // The shaft is 0.4 narrower than the platform, so the slab overhangs it by 0.2 on each
        // side.
        var b = new SpriteBuilder().Rectangle(new Vector2(0f, -5f), new Vector2(topSize.X - 0.4f, 10f), stone);
        // Twelve rows of 0.8 end at -9.6, just inside the shaft's depth of 10.
        for (var row = 1; row <= 12; row++)
        {
            var y = -row * 0.8f;
            b.Line(new Vector2(-(topSize.X - 0.4f) / 2f, y), new Vector2((topSize.X - 0.4f) / 2f, y), 0.05f, mortar);
            // Alternates the upright joint between 0.4 and -0.2, so that joints of neighbouring
            // rows do not line up and the wall looks like laid stone.
            var offset = row % 2 == 0 ? 0.4f : -0.2f;
            b.Line(new Vector2(offset, y), new Vector2(offset, y + 0.8f), 0.05f, mortar);
        }
        // Drawn after the stones to cover the top of the first row. Centred half its height down,
        // its upper edge is at the origin, where the tower's collider also has its top.
        b.RoundedRectangle(new Vector2(0f, -topSize.Y / 2f), topSize, 0.08f, new Color(200, 195, 190));
        b.Rectangle(new Vector2(0f, -topSize.Y + 0.04f), new Vector2(topSize.X, 0.08f), mortar);
        root.AddComponent(new SpriteRenderer { Sprite = b.Build("tower"), SortingOrder = TowerOrder });
    }

    /// <summary>Grass over earth, its top at the object's origin.</summary>
    public static void BuildGround(GameObject root, float width)
    {
        // The earth spans 0 to -6, like the ground's collider in the scene. The dark line at -0.5
        // covers the seam where the grass ends.
        var sprite = new SpriteBuilder()
            .Rectangle(new Vector2(0f, -3f), new Vector2(width, 6f), new Color(150, 105, 70))
            .Rectangle(new Vector2(0f, -0.25f), new Vector2(width, 0.5f), new Color(90, 185, 80))
            .Rectangle(new Vector2(0f, -0.5f), new Vector2(width, 0.08f), new Color(70, 150, 60))
            .Build("ground");
        root.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = GroundOrder });
    }

    // ----- Animation -----

    /// <summary>A camera shake animator for the camera's own object: triggers "Strong" and "Small".</summary>
    public static AnimatorController CameraShakes => CameraController.Value;

    /// <summary>
    /// Both shakes can start from any state, themselves included, so a new hit during a shake
    /// starts it again. Each returns to Rest when its clip has played through, after 0.4 s or 0.25
    /// s.
    /// </summary>
    private static AnimatorController BuildCameraController() => new AnimatorControllerBuilder("Camera")
        .Trigger(nameof(CamShakeLevel.Strong))
        .Trigger(nameof(CamShakeLevel.Small))
        .State("Rest")
        .State("Strong", s => s.Length(0.4f).ShakeOffset("", CameraShake.Keys(0.35f, 8, seed: 3)))
        .State("Small", s => s.Length(0.25f).ShakeOffset("", CameraShake.Keys(0.12f, 6, seed: 5)))
        .AnyStateTransition("Strong", t => t.If(nameof(CamShakeLevel.Strong)).ToSelf())
        .AnyStateTransition("Small", t => t.If(nameof(CamShakeLevel.Small)).ToSelf())
        .Transition("Strong", "Rest", t => t.ExitTime(1f))
        .Transition("Small", "Rest", t => t.ExitTime(1f))
        .Build();

    // Idle may attack; reloading, being hit, jumping, shielding, lying down and cheering may not.
    private static AnimatorController BuildFighterController() => new AnimatorControllerBuilder("Fighter")
        .Integer("States")
        .Float("aim")
        .Float("HitID")
        .Trigger("Hit")
        .Bool("isGrounded", true)
        .Bool("Deflect")
        .Bool("Death")
        .Bool("Win")
        .State("Idle", s => s.Tag("canAttack").Loop().Length(1.2f).Position("Hat", (0f, Vector2.Zero), (0.5f, new Vector2(0f, 0.03f)), (1f, Vector2.Zero)))
        .State("Reload", s => s.Loop().Length(0.3f))
        .State("Hit", s => s.Length(0.35f).Tint("Tunic", (0f, Color.White), (0.3f, new Color(255, 110, 110)), (1f, Color.White)))
        .State("Jump", s => s.Loop().Position("Hat", (0f, new Vector2(0f, 0.06f))))
        .State("Shield", s => s.Loop())
        .State("Death", s => s.Loop().Tint("Tunic", (0f, new Color(150, 150, 150))).Rotation("Hat", (0f, 0f), (1f, 25f)))
        .State("Win", s => s.Loop().Length(0.6f).Position("Hat", (0f, Vector2.Zero), (0.5f, new Vector2(0f, 0.12f)), (1f, Vector2.Zero)))
        .AnyStateTransition("Win", t => t.If("Win"))
        .AnyStateTransition("Death", t => t.If("Death"))
        .AnyStateTransition("Hit", t => t.If("Hit").ToSelf())
        .Transition("Idle", "Reload", t => t.IsEqual("States", 1))
        .Transition("Idle", "Jump", t => t.IfNot("isGrounded"))
        .Transition("Idle", "Shield", t => t.If("Deflect"))
        .Transition("Reload", "Idle", t => t.IsEqual("States", 0))
        .Transition("Hit", "Idle", t => t.ExitTime(1f))
        .Transition("Jump", "Idle", t => t.If("isGrounded"))
        .Transition("Shield", "Idle", t => t.IfNot("Deflect"))
        .Transition("Death", "Idle", t => t.IfNot("Death"))
        .Build();
}
