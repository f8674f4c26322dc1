/*
 * Builds the match screen's object tree in code, with no scene file behind it. Build makes one
 * canvas and one GamePlayUIController, then hands both to builders that create a subtree each and
 * store the texts, buttons and panels the controller works with in its fields. Creation order
 * matters twice: later siblings draw over earlier ones, and some objects are found by child index.
 * Button presses go to controller methods or to small lambdas that read the controller's fields
 * when the press comes. Offsets are reference pixels with y pointing down, so a negative y from a
 * bottom anchor moves up.
 */
using System.Numerics;
using Ramparto.Art;
using Ramparto.Duel;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>
/// The match screen's layout on the 1280×720 reference: a name card per fighter along the top (name, win
/// stars, health bar), the reload ring and the pause button between them, jump and shield at the bottom
/// between the towers, the phase panels in the middle, the notices, the tutorial's how-to-play panel, the pause popup,
/// the tutorial's help arc in the world, and the play area that the aiming listens on.
/// </summary>
public static class GamePlayHud
{
    /// <summary>Presses above this (reference pixels from the top) belong to the name cards, not to the aiming.</summary>
    public const float TopBarHeight = 150f;

    private const string HintLine = "Press, pull back and let go to throw";
    private const string WelcomeTitle = "Welcome to Ramparto!";
    private const string WelcomeLine = "Your first duel. Knock your rival down!";
    private const string HowToPlayTitle = "HOW TO PLAY";
    private const string PausedTitle = "PAUSED";

    private static readonly Vector2 CardSize = new(460f, 104f);
    /// <summary>
    /// Measured from the top-left corner to the card's middle: the left card covers x 20 to 480 and
    /// y 16 to 120, inside the 150 pixels of TopBarHeight. The right card uses the same point with
    /// x negated, and the reload ring is placed from it too, so moving it shifts all three.
    /// </summary>
    private static readonly Vector2 CardCentre = new(250f, 68f);
    private const float StarSize = 30f;
    /// <summary>
    /// Step from one star's centre to the next; with 30 pixel stars it leaves a gap of 6.
    /// </summary>
    private const float StarSpacing = 36f;

    private static readonly Color LocalBar = new(95, 210, 95);
    private static readonly Color RemoteBar = new(245, 105, 80);
    /// <summary>
    /// Colour of the slider lying under the health fill, so it is seen only where that slider is
    /// longer than the fill in front.
    /// </summary>
    private static readonly Color TrailBar = new(255, 236, 150);
    private static readonly Color DamageRed = new(255, 70, 55);
    private static readonly Color ReloadBlue = new(120, 215, 255);
    private static readonly Color Shield = new(120, 95, 230);
    private static readonly Color ShieldEdge = new(85, 62, 180);

    // Over the arena and the fighters, just under the aiming arc it is matched against.
    private const int HelpArcOrder = ArtOrder.Impact + 3;

    /// <summary>Builds the screen into the scene; returns its controller and the play area.</summary>
    public static (GamePlayUIController Controller, Image PlayArea) Build(SceneBuilder scene)
    {
        var canvas = scene.CreateObject("HUD Canvas");
        canvas.AddComponent(new Canvas { SortingOrder = 10 });
        // Created before anything else so the builders can fill its fields and bind its methods,
        // but attached to the canvas only at the end, when the fields set here are complete.
        var ui = new GamePlayUIController();

        // Transparent and click-through: it only marks where a press counts as play.
        var playArea = Stretch(canvas, "Play Area", top: TopBarHeight).AddComponent(new Image { Color = Color.Transparent, RaycastTarget = false });

        BuildHud(canvas, ui);
        // Loading and End are built ahead of the list because they also go into fields of their
        // own. That makes them earlier siblings than the welcome, round and gameplay panels,
        // whatever their place in the list.
        var loading = BuildLoading(canvas, ui);
        var end = BuildEnd(canvas, ui);
        // The strings are the names the panels are switched by, and they differ from some object
        // names: "Tutorial" is the welcome screen, whose object is called "Tutorial Panel", while
        // ui.Tutorial is the throwing hint inside the Gameplay panel.
        ui.panels =
        [
            new UIPanel("Loading", loading),
            new UIPanel("Tutorial", BuildWelcome(canvas)),
            new UIPanel("StartRound", BuildStartRound(canvas, ui)),
            new UIPanel("Gameplay", BuildGameplay(canvas, ui)),
            new UIPanel("EndRound", BuildEndRound(canvas, ui)),
            new UIPanel("End", end),
        ];
        // The match flow switches panels from the first frame; none shows before it does.
        foreach (var entry in ui.panels) entry.panel?.SetActive(false);
        ui.Loading = loading;
        ui.EndingScreen = end;

        // From here on the objects hang on the canvas outside the panel list, so switching phases
        // does not touch them, and being created later they lie over the phase panels.
        BuildNotices(canvas, ui);
        ui.ReplayCaption = BuildReplayCaption(canvas);
        ui.TutorialVideoPanel = BuildVideoPanel(canvas, ui);
        ui.PauseScreen = BuildPause(canvas, ui);
        ui.tutorialLR = BuildHelpArc(scene);

        // Kept after all the builders: a component added earlier would sit on the canvas with
        // fields such as PauseScreen still unset.
        canvas.AddComponent(ui);
        return (ui, playArea);
    }

    // ----- The HUD proper: shown from the first round to the match end -----

    private static void BuildHud(GameObject canvas, GamePlayUIController ui)
    {
        var hud = Stretch(canvas, "Hud");
        hud.AddComponent(new CanvasGroup());
        ui.Hud = hud;
        (ui.LocalName, ui.LocalHealth, ui.localIndicator) = FighterCard(hud, left: true);
        (ui.RemoteName, ui.RemoteHealth, ui.remoteIndicator) = FighterCard(hud, left: false);
        ui.weaponLoadTimer = ReloadRing(hud);

        // No shortcut is passed, so "Esc" is only the caption here and binds no key.
        var pause = MenuWidgets.IconButton(hud, "Pause", HudIcons.Pause, UIAnchor.Top, new Vector2(0f, 58f), 68f, MenuStyle.Sky, MenuStyle.SkyEdge, null, "Esc");
        // PauseScreen is read at the press and not now, because BuildPause runs after this method
        // and the field is still empty. Opening the popup and stopping time belong together; the
        // Resume button undoes both.
        pause.OnClick.AddListener(() => ui.PauseScreen?.SetActive(true));
        pause.OnClick.AddListener(() => ui.SetTimeScale(0f));

        // Between the towers, on the grass, where nothing of the duel is hidden behind them.
        var abilities = MenuWidgets.Box(hud, "Abilities", UIAnchor.Bottom, new Vector2(0f, -84f), new Vector2(280f, 130f));
        // The 124 wide buttons sit 68 to either side of the middle, which leaves 12 pixels between
        // them and 10 at each end of the 280 wide box.
        ui.AbilitiesPanel = abilities;
        AbilityButton(abilities, "Jump", HudIcons.Jump, "JUMP", "J", Key.J, new Vector2(-68f, 0f), MenuStyle.Go, MenuStyle.GoEdge, ui.OnClickJump);
        AbilityButton(abilities, "Shield", HudIcons.Shield, "SHIELD", "S", Key.S, new Vector2(68f, 0f), Shield, ShieldEdge, ui.OnClickDeflect);

        // Last, so the numbers float over everything else of the HUD.
        ui.LocalHealth!.playerDamage = DamageNumber(hud, "LocalDamage");
        // The health components come from the two FighterCard calls above, so those must run
        // before the numbers are attached.
        ui.RemoteHealth!.playerDamage = DamageNumber(hud, "RemoteDamage");
        // The HUD is not in ui.panels, so the loop in Build that hides the panels does not reach
        // it; it has to be switched off here.
        hud.SetActive(false);
    }

    /// <summary>
    /// Builds one card for either side. The right card is a mirror image: corners swap, x offsets
    /// change sign, and the text alignment and bar direction turn round, so a change to one side's
    /// numbers needs its counterpart.
    /// </summary>
    private static (Text Name, HealthUI Health, WinIndicator Wins) FighterCard(GameObject hud, bool left)
    {
        var side = left ? "Local" : "Remote";
        var corner = left ? UIAnchor.TopLeft : UIAnchor.TopRight;
        // The with expression changes a copy, so CardCentre itself keeps its value. On the 1280
        // wide reference the right card's centre lands at 1280 - 250 = 1030.
        var card = MenuWidgets.Card(hud, side + " Card", corner, CardCentre with { X = left ? CardCentre.X : -CardCentre.X }, CardSize, 22f);

        var nameCorner = left ? UIAnchor.TopLeft : UIAnchor.TopRight;
        // On the left card the name's box runs from x 20 to 320. Stars are centred at 428, 392 and
        // 356, so the third ends at 341 and stays clear of it; a fourth would reach in to 305 and
        // overlap the box.
        var name = MenuWidgets.Label(card, side + "Name", "", 30f, MenuStyle.Ink, nameCorner, new Vector2(left ? 170f : -170f, 32f), new Vector2(300f, 36f),
            left ? HorizontalAlignment.Left : HorizontalAlignment.Right);

        // Stars at the far end of the name's line, running inwards.
        var starCorner = left ? UIAnchor.TopRight : UIAnchor.TopLeft;
        var starStart = new Vector2(left ? -32f : 32f, 32f);
        // Slots and wins are two boxes on the same spot. The slots come first, so an earned star
        // is drawn over its empty slot; swapping the two lines would hide the stars behind the
        // slots.
        var slots = MenuWidgets.Box(card, side + "WinSlots", starCorner, starStart, new Vector2(StarSize));
        var wins = MenuWidgets.Box(card, side + "Wins", starCorner, starStart, new Vector2(StarSize));
        var indicator = wins.AddComponent(new WinIndicator
        {
            indicationPrefab = WinMark,
            slotPrefab = WinSlot,
            slotRow = slots.Transform,
            spacing = left ? -StarSpacing : StarSpacing,
        });

        // 424 by 30 pixels, with a radius of half the height so the ends are fully round.
        var bar = MenuWidgets.Panel(card, side + "Health", UIAnchor.Bottom, new Vector2(0f, -30f), new Vector2(CardSize.X - 36f, 30f), MenuStyle.Track, 15f).GameObject;
        // Both bars are anchored at the outer edge of the screen, so they drain outwards, away
        // from the middle: the left one towards the left, the right one towards the right.
        var direction = left ? SliderDirection.LeftToRight : SliderDirection.RightToLeft;
        // The trail must be created before the bar, or it would cover the fill and hide the
        // current health.
        var follow = BarSlider(bar, "Trail", TrailBar, direction);
        var fill = BarSlider(bar, "Bar", left ? LocalBar : RemoteBar, direction);
        var health = bar.AddComponent(new HealthUI { healthBar = fill, heathBarFollow = follow, playerName = name });
        return (name, health, indicator);
    }

    /// <summary>
    /// Makes a slider without a handle: an object inset in the track, with a stretched child that
    /// the slider sizes by its value. It starts full at 1.
    /// </summary>
    private static Slider BarSlider(GameObject bar, string name, Color colour, SliderDirection direction)
    {
        // A margin of 4 on each side leaves 416 by 22 of the 424 by 30 track, which is why the
        // fill's radius is 11, half of its height.
        var obj = Stretch(bar, name, 4f, 4f, 4f, 4f);
        var fill = Stretch(obj, "Fill");
        fill.AddComponent(new Image { Color = colour, CornerRadius = 11f, RaycastTarget = false });
        // The UIRect is there because Stretch adds one to whatever it creates.
        return obj.AddComponent(new Slider { Direction = direction, FillRect = fill.RequireComponent<UIRect>(), Value = 1f });
    }

    /// <summary>
    /// A recipe and not an object: the callback dresses the root it is given, so this one template
    /// serves both fighters' cards.
    /// </summary>
    private static readonly ObjectTemplate WinMark = new("Win Mark", root =>
    {
        root.AddComponent(new UIRect { SizeDelta = new Vector2(StarSize) });
        root.AddComponent(new Image { Sprite = HudIcons.Star, RaycastTarget = false });
    });

    /// <summary>
    /// Same size as the win mark, so a star fits exactly over its slot.
    /// </summary>
    private static readonly ObjectTemplate WinSlot = new("Win Slot", root =>
    {
        root.AddComponent(new UIRect { SizeDelta = new Vector2(StarSize) });
        root.AddComponent(new Image { Sprite = HudIcons.StarSlot, RaycastTarget = false });
    });

    /// <summary>A ring beside the local card that fills while the next throwable comes; hidden otherwise.</summary>
    private static UITimer ReloadRing(GameObject hud)
    {
        const float diameter = 76f;
        // The ring starts 20 pixels right of the local card: 250 + 230 + 20 + 38 puts its centre
        // at x 538, and it covers 500 to 576.
        var ring = MenuWidgets.Box(hud, "Reload", UIAnchor.TopLeft, new Vector2(CardCentre.X + CardSize.X / 2f + 20f + diameter / 2f, CardCentre.Y), new Vector2(diameter));
        // Hidden through its alpha and not by deactivating it, so the object with the timer stays
        // active along with the HUD.
        ring.AddComponent(new CanvasGroup { Alpha = 0f });
        MenuWidgets.Panel(ring, "Back", UIAnchor.Centre, new Vector2(0f, 4f), new Vector2(diameter), MenuStyle.CardShade, diameter / 2f);
        MenuWidgets.Panel(ring, "Track", UIAnchor.Centre, Vector2.Zero, new Vector2(diameter), MenuStyle.Ink, diameter / 2f);
        // The ring is made of stacked discs: a 76 pixel track, this 70 pixel fill and a 54 pixel
        // hole on top. What remains visible is a blue band 8 wide with a dark rim of 3 outside it.
        // The hole has to be created after the fill, or the fill would show as a whole pie.
        var fill = MenuWidgets.Box(ring, "Fill", UIAnchor.Centre, Vector2.Zero, new Vector2(diameter - 6f)).AddComponent(new Image
        {
            Color = ReloadBlue,
            CornerRadius = diameter / 2f,
            FillMethod = ImageFillMethod.Radial360,
            FillAmount = 0f,
            RaycastTarget = false,
        });
        MenuWidgets.Panel(ring, "Hole", UIAnchor.Centre, Vector2.Zero, new Vector2(diameter - 22f), MenuStyle.Ink, diameter / 2f);
        MenuWidgets.Picture(ring, "Icon", HudIcons.Reload, UIAnchor.Centre, Vector2.Zero, new Vector2(34f));
        return ring.AddComponent(new UITimer { fillImage = fill });
    }

    /// <summary>A chunky square button with its picture, caption and key; it locks for a moment after each press.</summary>
    private static void AbilityButton(GameObject parent, string name, Sprite icon, string caption, string key, Key shortcut, Vector2 offset,
        Color face, Color edge, Action onClick)
    {
        // The edge behind the face is 8 pixels taller and moved down by 4, so the tops line up and
        // 8 pixels show below as the button's thickness.
        var size = new Vector2(124f, 118f);
        var root = MenuWidgets.Box(parent, name, UIAnchor.Centre, offset, size);
        MenuWidgets.Panel(root, "Edge", UIAnchor.Centre, new Vector2(0f, 4f), size + new Vector2(0f, 8f), edge, 26f);
        // Under the face, which refills clockwise while the button is locked.
        MenuWidgets.Panel(root, "Empty", UIAnchor.Centre, Vector2.Zero, size, Ink.Darker(edge, 0.2f), 26f);
        var faceImage = MenuWidgets.Box(root, "Face", UIAnchor.Centre, Vector2.Zero, size)
            .AddComponent(new Image { Color = face, CornerRadius = 26f, FillMethod = ImageFillMethod.Radial360, RaycastTarget = false });
        // The shortcut and the letter on the key cap are separate arguments; changing one without
        // the other leaves a cap that names the wrong key.
        var button = root.AddComponent(new Button { TargetGraphic = faceImage, Shortcut = shortcut });
        button.OnClick.AddListener(onClick);
        MenuWidgets.Picture(root, "Icon", icon, UIAnchor.Centre, new Vector2(0f, -14f), new Vector2(54f));
        var label = MenuWidgets.Label(root, "Caption", caption, 24f, Color.White, UIAnchor.Bottom, new Vector2(0f, -22f), new Vector2(size.X, 28f));
        label.ShadowColor = edge;
        label.ShadowOffset = new Vector2(0f, 2f);
        KeyCap(root, key, UIAnchor.TopRight, new Vector2(-4f, 4f));
        // The face is both the button's graphic and the fill of the timed lock, so the darker
        // panel beneath shows through wherever the face has not refilled yet.
        root.AddComponent(new TimedButton { button = button, fill = faceImage, waitTime = 1.5f });
        root.AddComponent(new IgnoreUiRaycastWhenInactive());
    }

    /// <summary>A small white key cap with the key's letter, pinned to a corner of a button.</summary>
    private static void KeyCap(GameObject parent, string key, Vector2 corner, Vector2 offset)
    {
        var cap = MenuWidgets.Panel(parent, "Key", corner, offset, new Vector2(32f), Color.White, 8f).GameObject;
        MenuWidgets.Label(cap, "Letter", key, 22f, MenuStyle.Ink, UIAnchor.Centre, new Vector2(0f, 1f), new Vector2(32f));
    }

    /// <summary>
    /// Creates a floating number as a child of the HUD and not of the card, so it is free of the
    /// card's layout. It is anchored top left with its pivot in the middle and given no position
    /// here, so a position set later places its centre, counted from the HUD's corner.
    /// </summary>
    private static Text DamageNumber(GameObject hud, string name)
    {
        var obj = hud.CreateChild(name);
        obj.AddComponent(new UIRect { AnchorMin = UIAnchor.TopLeft, AnchorMax = UIAnchor.TopLeft, Pivot = UIAnchor.Centre, SizeDelta = new Vector2(220f, 64f) });
        return obj.AddComponent(new Text
        {
            FontSize = 52f,
            // Invisible until the first hit gives it its alpha.
            Color = DamageRed.WithAlpha(0),
            OutlineColor = Color.White,
            OutlineWidth = 3.5f,
            ShadowColor = MenuStyle.Ink.WithAlpha(140),
            ShadowOffset = new Vector2(0f, 4f),
        });
    }

    // ----- Phase panels -----

    private static GameObject BuildLoading(GameObject canvas, GamePlayUIController ui)
    {
        var loading = Stretch(canvas, "Loading");
        // Opaque: the arena is still being set up behind it.
        loading.AddComponent(new Image { Color = MenuStyle.Sky });
        MenuWidgets.Headline(loading, "Title", "RAMPARTO", 110f, UIAnchor.Centre, new Vector2(0f, -90f), new Vector2(900f, 130f));
        var card = MenuWidgets.Card(loading, "Card", UIAnchor.Centre, new Vector2(0f, 70f), new Vector2(460f, 110f), 26f);
        // Kept in the controller so the wording can change while the panel shows.
        ui.StartText = MenuWidgets.Label(card, "StartText", "Loading...", 46f, MenuStyle.Ink, UIAnchor.Centre, Vector2.Zero, new Vector2(440f, 60f));
        return loading;
    }

    /// <summary>
    /// Takes no controller, since nothing on this screen is handed out for later changes. The two
    /// fighters, 220 wide at 430 from the middle, end 20 pixels short of the 600 wide card between
    /// them.
    /// </summary>
    private static GameObject BuildWelcome(GameObject canvas)
    {
        var welcome = Stretch(canvas, "Tutorial Panel");
        welcome.AddComponent(new Image { Color = MenuStyle.Sky });
        MenuWidgets.Picture(welcome, "Hero", FighterArt.WholeBody(0), UIAnchor.Centre, new Vector2(-430f, 40f), new Vector2(220f, 260f));
        MenuWidgets.Picture(welcome, "Rival", FighterArt.WholeBody(1), UIAnchor.Centre, new Vector2(430f, 40f), new Vector2(220f, 260f));
        var card = MenuWidgets.Card(welcome, "Card", UIAnchor.Centre, Vector2.Zero, new Vector2(600f, 190f), 28f);
        MenuWidgets.Label(card, "Title", WelcomeTitle, 46f, MenuStyle.Ink, UIAnchor.Top, new Vector2(0f, 62f), new Vector2(580f, 54f));
        MenuWidgets.Label(card, "Line", WelcomeLine, 28f, MenuStyle.SoftInk, UIAnchor.Top, new Vector2(0f, 124f), new Vector2(580f, 34f));
        return welcome;
    }

    private static GameObject BuildStartRound(GameObject canvas, GamePlayUIController ui)
    {
        var panel = Stretch(canvas, "StartRound");
        // Both lines start empty and are filled through the controller. The round's box ends 25
        // above the middle and the countdown's begins 20 above it, so they do not overlap.
        ui.Round = MenuWidgets.Headline(panel, "Round", "", 96f, UIAnchor.Centre, new Vector2(0f, -80f), new Vector2(800f, 110f));
        ui.Round.Color = MenuStyle.Gold;
        ui.CountDown = MenuWidgets.Headline(panel, "CountDown", "", 60f, UIAnchor.Centre, new Vector2(0f, 16f), new Vector2(800f, 72f));
        return panel;
    }

    private static GameObject BuildGameplay(GameObject canvas, GamePlayUIController ui)
    {
        var panel = Stretch(canvas, "Gameplay");
        // The hint covers 166 to 226 pixels above the bottom edge, just clear of the ability
        // buttons' box, which reaches up to 149.
        var hint = MenuWidgets.Panel(panel, "Hint", UIAnchor.Bottom, new Vector2(0f, -196f), new Vector2(600f, 60f), Color.White.WithAlpha(235), 30f).GameObject;
        // Moved 28 to the right to make room for the pointer: the text box begins at x 58 of the
        // panel and the pointer ends at 57.
        MenuWidgets.Label(hint, "Line", HintLine, 27f, MenuStyle.Ink, UIAnchor.Centre, new Vector2(28f, 0f), new Vector2(540f, 34f));
        var pointer = MenuWidgets.Picture(hint, "Pointer", HudIcons.Pointer, UIAnchor.Left, new Vector2(40f, 2f), new Vector2(34f, 40f));
        hint.AddComponent(new HintPrompt { pointer = pointer.RequireComponent<UIRect>() });
        ui.Tutorial = hint;
        return panel;
    }

    private static GameObject BuildEndRound(GameObject canvas, GamePlayUIController ui)
    {
        var panel = Stretch(canvas, "EndRound");
        ui.RoundEndText = MenuWidgets.Headline(panel, "RoundEndText", "", 68f, UIAnchor.Centre, new Vector2(0f, -50f), new Vector2(1100f, 160f));
        ui.RoundEndText.Color = MenuStyle.Gold;
        return panel;
    }

    private static GameObject BuildEnd(GameObject canvas, GamePlayUIController ui)
    {
        var end = Stretch(canvas, "End");
        // Catches every click, so nothing behind the result can be pressed.
        end.AddComponent(new Image { Color = MenuStyle.Dim });
        ui.EndingText = MenuWidgets.Headline(end, "EndingText", "", 116f, UIAnchor.Centre, new Vector2(0f, -236f), new Vector2(900f, 130f));
        ui.EndingText.Color = MenuStyle.Gold;

        var card = MenuWidgets.Card(end, "Card", UIAnchor.Centre, new Vector2(0f, 15f), new Vector2(640f, 300f), 30f);
        ui.WinnerText = MenuWidgets.Label(card, "WinnerText", "", 38f, MenuStyle.Ink, UIAnchor.Top, new Vector2(0f, 76f), new Vector2(600f, 90f));

        // The loot comes in a moment after the result, as a reward should.
        var loot = MenuWidgets.Box(card, "Loot", UIAnchor.Top, new Vector2(0f, 190f), new Vector2(560f, 84f));
        MenuWidgets.Panel(loot, "Back", UIAnchor.Centre, Vector2.Zero, new Vector2(560f, 84f), new Color(240, 244, 252), 24f);
        MenuWidgets.Picture(loot, "Coin Icon", MenuIcons.Coin, UIAnchor.Left, new Vector2(60f, 0f), new Vector2(48f));
        ui.Coin = MenuWidgets.Label(loot, "Coin", "", 40f, MenuStyle.Ink, UIAnchor.Left, new Vector2(176f, 0f), new Vector2(160f, 48f), HorizontalAlignment.Left);
        var badge = MenuWidgets.Panel(loot, "XP Badge", UIAnchor.Centre, new Vector2(50f, 0f), new Vector2(64f, 40f), MenuStyle.Xp, 20f).GameObject;
        MenuWidgets.Label(badge, "Caption", "XP", 26f, Color.White, UIAnchor.Centre, Vector2.Zero, new Vector2(64f, 40f));
        ui.XP = MenuWidgets.Label(loot, "XP", "", 40f, MenuStyle.Ink, UIAnchor.Right, new Vector2(-94f, 0f), new Vector2(180f, 48f), HorizontalAlignment.Left);
        loot.SetActive(false);
        // The timer sits on the End panel because the loot itself is inactive and could not run
        // one. LootPaid is read when the 0.6 seconds are up, so a match without a payout leaves
        // the loot hidden.
        end.AddComponent(new TimedEvent { time = 0.6f }).OnTimerUp.AddListener(() => loot.SetActive(ui.LootPaid));

        var home = MenuWidgets.ChunkyButton(end, "HomeButton", "HOME", 38f, UIAnchor.Centre, new Vector2(-150f, 190f), new Vector2(250f, 88f),
            MenuStyle.Sky, MenuStyle.SkyEdge, null, "ESC");
        home.OnClick.AddListener(ui.OnHomeButtonClicked);
        var rematch = MenuWidgets.ChunkyButton(end, "RematchButton", "REMATCH", 38f, UIAnchor.Centre, new Vector2(150f, 190f), new Vector2(250f, 88f),
            MenuStyle.Play, MenuStyle.PlayEdge, Key.Enter, "ENTER");
        rematch.OnClick.AddListener(ui.OnRematchClicked);
        // Lies in the middle of the row and overlaps both Home and Rematch, and shares the Enter
        // key with Rematch. It is therefore an alternative to that pair: showing all three would
        // stack them and give Enter two meanings.
        var carryOn = MenuWidgets.ChunkyButton(end, "ContinueButton", "CONTINUE", 40f, UIAnchor.Centre, new Vector2(0f, 190f), new Vector2(300f, 92f),
            MenuStyle.Go, MenuStyle.GoEdge, Key.Enter, "ENTER");
        carryOn.OnClick.AddListener(() => ui.LoadScene(GameBuild.MenuSceneIndex));
        // Beside the row of ways on, clear of the ready marks under it.
        var replay = MenuWidgets.ChunkyButton(end, "ReplayButton", "REPLAY", 34f, UIAnchor.Centre, new Vector2(455f, 190f), new Vector2(220f, 88f),
            MenuStyle.Xp, MenuStyle.SkyEdge, Key.R, "R");
        // The instance is looked up at each press; while there is none, the press does nothing.
        replay.OnClick.AddListener(() => KillCam.instance?.Play());
        ui.HomeButton = home.GameObject;
        ui.RematchButton = rematch.GameObject;
        ui.ContinueButton = carryOn.GameObject;
        ui.ReplayButton = replay.GameObject;

        // The marks cover y 248 to 288, 14 pixels below the buttons. The local one comes under
        // Rematch, the opponent's under Home.
        ui.ReadyLocal = ReadyMark(end, "ReadyLocal", "READY", new Vector2(150f, 268f));
        ui.ReadyRemote = ReadyMark(end, "ReadyRemote", "OPPONENT READY", new Vector2(-150f, 268f));
        // Hidden one by one as well as with their parent, so activating the End panel shows only
        // the result until the controller turns on the buttons that apply.
        foreach (var hidden in (ReadOnlySpan<GameObject>)[ui.HomeButton, ui.RematchButton, ui.ContinueButton, ui.ReplayButton, ui.ReadyLocal, ui.ReadyRemote]) hidden.SetActive(false);
        return end;
    }

    /// <summary>Over the replay of the deciding throw: what it is, and the way back.</summary>
    private static GameObject BuildReplayCaption(GameObject canvas)
    {
        // Has no backdrop, so the replay stays visible behind the text. It only shows the words;
        // no click or key is listened for here.
        var caption = Stretch(canvas, "Replay Caption");
        var title = MenuWidgets.Headline(caption, "Title", "REPLAY", 72f, UIAnchor.Top, new Vector2(0f, 150f), new Vector2(600f, 100f));
        title.Color = MenuStyle.Gold;
        MenuWidgets.Label(caption, "Way Back", "Click or press any key to go back", 28f, Color.White, UIAnchor.Bottom, new Vector2(0f, -40f), new Vector2(900f, 44f));
        caption.SetActive(false);
        return caption;
    }

    /// <summary>
    /// Returns the mark still active; BuildEnd hides it together with the buttons.
    /// </summary>
    private static GameObject ReadyMark(GameObject parent, string name, string text, Vector2 offset)
    {
        var mark = MenuWidgets.Panel(parent, name, UIAnchor.Centre, offset, new Vector2(250f, 40f), MenuStyle.Go, 20f).GameObject;
        MenuWidgets.Label(mark, "Caption", text, 24f, Color.White, UIAnchor.Centre, Vector2.Zero, new Vector2(250f, 40f));
        return mark;
    }

    // ----- Notices, the tutorial's panel, the pause popup -----

    private static void BuildNotices(GameObject canvas, GamePlayUIController ui)
    {
        ui.Miss = MenuWidgets.Headline(canvas, "Miss", "", 80f, UIAnchor.Centre, new Vector2(0f, -170f), new Vector2(700f, 96f));
        ui.Miss.Color = DamageRed;
        ui.Miss.GameObject.SetActive(false);
        // Unlike Miss, this one stays active and is simply blank while its text is empty.
        ui.InfoText = MenuWidgets.Headline(canvas, "InfoText", "", 54f, UIAnchor.Centre, new Vector2(0f, -120f), new Vector2(1100f, 140f));
        ui.InfoText.Color = MenuStyle.Gold;
    }

    /// <summary>The how-to-play panel: child 0 the clip in its frame, child 1 the confirmation button (shown later).</summary>
    private static GameObject BuildVideoPanel(GameObject canvas, GamePlayUIController ui)
    {
        var panel = Stretch(canvas, "TutorialVideoPanel");
        panel.AddComponent(new Image { Color = MenuStyle.Dim });

        // With its centre 56 above the middle the frame ends at y 184, and the confirmation button
        // begins at 204. A taller frame would need the button moved down.
        var size = new Vector2(700f, 480f);
        // The frame is its own shadow with the white card inside, so the clip stays the panel's first child.
        // High enough that the button below leaves the card's last line clear.
        var frame = MenuWidgets.Panel(panel, "Clip", UIAnchor.Centre, new Vector2(0f, -56f), size, MenuStyle.CardShade, 30f).GameObject;
        var card = MenuWidgets.Panel(frame, "Card", UIAnchor.Centre, new Vector2(0f, -6f), size, MenuStyle.Card, 30f).GameObject;
        MenuWidgets.Label(card, "Title", HowToPlayTitle, 48f, MenuStyle.Ink, UIAnchor.Top, new Vector2(0f, 46f), new Vector2(640f, 56f));
        // The offset places the stage's centre, so half its height is added to keep its top 90
        // below the card's top for any StageSize. The title's box ends at 74.
        var stage = MenuWidgets.Panel(card, "Stage", UIAnchor.Top, new Vector2(0f, 90f + HowToPlayDemo.StageSize.Y / 2f), HowToPlayDemo.StageSize,
            new Color(150, 205, 250), 20f).GameObject;
        HowToPlayDemo.Build(stage);
        MenuWidgets.Label(card, "Hint", "Hit the head for double damage!", 24f, MenuStyle.SoftInk, UIAnchor.Bottom, new Vector2(0f, -26f), new Vector2(640f, 30f));

        // Must stay the second child created on the panel: anything added before it would shift
        // the index by which it is found.
        var confirm = MenuWidgets.ChunkyButton(panel, "Confirm", "LET'S GO!", 40f, UIAnchor.Centre, new Vector2(0f, 250f), new Vector2(300f, 92f),
            MenuStyle.Go, MenuStyle.GoEdge, Key.Enter, "ENTER");
        confirm.OnClick.AddListener(MenuWidgets.Tap);
        confirm.OnClick.AddListener(ui.MakePlayersReady);
        confirm.GameObject.SetActive(false);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildPause(GameObject canvas, GamePlayUIController ui)
    {
        var screen = Stretch(canvas, "PauseScreen");
        // Catches every click, so the match behind cannot be played while time stands still.
        screen.AddComponent(new Image { Color = MenuStyle.Dim });
        var card = MenuWidgets.Card(screen, "Card", UIAnchor.Centre, new Vector2(0f, -20f), new Vector2(600f, 380f), 30f);
        MenuWidgets.Label(card, "Title", PausedTitle, 58f, MenuStyle.Ink, UIAnchor.Top, new Vector2(0f, 62f), new Vector2(560f, 64f));

        var home = MenuWidgets.IconButton(card, "Home", HudIcons.Home, UIAnchor.Centre, new Vector2(-180f, -10f), 92f, MenuStyle.Stop, MenuStyle.StopEdge, null, "HOME");
        home.OnClick.AddListener(ui.OnHomeButtonClicked);
        var restart = MenuWidgets.IconButton(card, "Restart", HudIcons.Restart, UIAnchor.Centre, new Vector2(0f, -10f), 92f, MenuStyle.Play, MenuStyle.PlayEdge, null, "RESTART");
        restart.OnClick.AddListener(() => ui.LoadScene(GameBuild.GamePlaySceneIndex));
        var sound = MenuWidgets.IconButton(card, "Sound", MenuIcons.Speaker, UIAnchor.Centre, new Vector2(180f, -10f), 92f, MenuStyle.Sky, MenuStyle.SkyEdge, Key.M, "SOUND  M");
        sound.OnClick.AddListener(ui.SetSoundOnOFF);
        // Hangs on the button's face graphic and not on the button's root, so the badge is pinned
        // to the face's lower right corner. It starts hidden.
        ui.muteButton = MenuWidgets.Picture(sound.TargetGraphic!.GameObject, "Muted", MenuIcons.Muted, UIAnchor.BottomRight, new Vector2(-10f, -10f), new Vector2(40f)).GameObject;
        ui.muteButton.SetActive(false);
        // These lower-case fields are the pause popup's buttons. HomeButton with a capital is the
        // one on the End panel, so mixing up the case compiles but reaches the wrong screen.
        ui.homeButton = home.GameObject;
        ui.reStartButton = restart.GameObject;
        ui.soundButton = sound.GameObject;

        var resume = MenuWidgets.ChunkyButton(card, "Resume", "RESUME", 40f, UIAnchor.Bottom, new Vector2(0f, -66f), new Vector2(300f, 86f),
            MenuStyle.Go, MenuStyle.GoEdge, Key.Enter, "ENTER");
        // The reverse of the pause button's two listeners: close the popup, then let time run at
        // normal speed. Leaving out the second would resume into a frozen match.
        resume.OnClick.AddListener(() => screen.SetActive(false));
        resume.OnClick.AddListener(() => ui.SetTimeScale(1f));
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The tutorial's help arc in the world: dashed, off until the tutorial shows it.</summary>
    private static LineRenderer BuildHelpArc(SceneBuilder scene) =>
        scene.CreateObject("Help Arc").AddComponent(new LineRenderer
        {
            StartWidth = 0.16f,
            EndWidth = 0.1f,
            StartColor = Color.White.WithAlpha(235),
            EndColor = Color.White.WithAlpha(150),
            DashLength = 0.3f,
            GapLength = 0.22f,
            SortingOrder = HelpArcOrder,
            Enabled = false,
        });

    /// <summary>
    /// Creates a child that fills its parent less the given margins; with none it covers it
    /// entirely. The play area passes only a top of 150, so on the 720 high reference it takes the
    /// lower 570 pixels. Callers rely on the UIRect it adds.
    /// </summary>
    private static GameObject Stretch(GameObject parent, string name, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent(new UIRect());
        rect.Stretch(left, top, right, bottom);
        return obj;
    }
}
