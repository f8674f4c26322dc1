/*
 * Builds the match screen's object tree in code and hands its pieces to a GamePlayUIController.
 * Build creates the controller first, because button handlers and widget references are wired to
 * that instance while the tree grows, and attaches it to the canvas near the end. Stretch and Box
 * create and place child objects, and Label, ActionButton, BarSlider, FighterBar and ReloadTimer
 * are composed from those two. Offsets are in reference units with Y growing downward, so elements
 * anchored to the bottom or right edge use negative values to stay on screen. No layout state is
 * kept between calls.
 */
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto;

/// <summary>
/// The match screen's layout on the 1280×720 reference: the fighters' names, health bars and win marks
/// along the top, the phase panels in the middle, jump and shield at the bottom right, and the play area
/// that the aiming listens on.
/// </summary>
public static class GamePlayHud
{
    private static readonly Color TextColour = Color.White;
    private static readonly Color Outline = new(30, 25, 45);
    private static readonly Color Gold = new(255, 210, 60);
    /// <summary>
    /// Alpha 235 of 255 hides about 92% of what lies behind the loading and tutorial panels; Dim,
    /// at 170, hides about 67%, so the arena stays visible behind the result.
    /// </summary>
    private static readonly Color Cover = new(25, 30, 50, 235);
    private static readonly Color Dim = new(20, 20, 35, 170);

    /// <summary>
    /// Upper margin of the play area: on the 720-unit reference, 570 units remain below it. The
    /// lowest top-bar items, the win marks, end at 100 + 30 = 130, so moving the bar's contents
    /// down past 150 would make them overlap the play area.
    /// </summary>
    public const float TopBarHeight = 150f;

    /// <summary>Builds the screen into the scene; returns its controller and the play area.</summary>
    public static (GamePlayUIController Controller, Image PlayArea) Build(SceneBuilder scene)
    {
        var canvas = scene.CreateObject("HUD Canvas");
        canvas.AddComponent(new Canvas { SortingOrder = 10 });
        var ui = new GamePlayUIController();

        // Transparent and click-through: it only marks where a press counts as play.
        var playArea = Stretch(canvas, "Play Area", top: TopBarHeight).AddComponent(new Image { Color = Color.Transparent, RaycastTarget = false });

        var hud = Stretch(canvas, "Hud");
        ui.Hud = hud;
        (ui.LocalName, ui.LocalHealth, ui.localIndicator) = FighterBar(hud, left: true);
        (ui.RemoteName, ui.RemoteHealth, ui.remoteIndicator) = FighterBar(hud, left: false);
        ui.weaponLoadTimer = ReloadTimer(hud);
        // The two 160-wide buttons sit at opposite ends of this 340-wide box, which leaves a
        // 20-unit gap between them. Widening the buttons means widening the box too.
        var abilities = Box(hud, "Abilities", UIAnchor.Bottom, new Vector2(0f, -24f), new Vector2(340f, 70f));
        ui.AbilitiesPanel = abilities;
        ActionButton(abilities, "Jump", "JUMP  [J]", UIAnchor.Left, new Vector2(0f, 0f), new Color(70, 150, 240), ui.OnClickJump, Key.J);
        ActionButton(abilities, "Shield", "SHIELD  [S]", UIAnchor.Right, new Vector2(0f, 0f), new Color(120, 90, 220), ui.OnClickDeflect, Key.S);
        // The fighter bars, reload timer and ability buttons are children of this object, so this
        // one call hides them together until the HUD is activated.
        hud.SetActive(false);

        var loading = Stretch(canvas, "Loading");
        loading.AddComponent(new Image { Color = Cover });
        ui.StartText = Label(loading, "StartText", UIAnchor.Centre, Vector2.Zero, new Vector2(800f, 80f), 54f, "Loading...");

        var tutorial = Stretch(canvas, "Tutorial Panel");
        tutorial.AddComponent(new Image { Color = Cover });
        Label(tutorial, "Welcome", UIAnchor.Centre, Vector2.Zero, new Vector2(1000f, 80f), 48f, "Welcome to Ramparto!");

        var startRound = Stretch(canvas, "StartRound");
        ui.Round = Label(startRound, "Round", UIAnchor.Centre, new Vector2(0f, -90f), new Vector2(700f, 90f), 76f, "", Gold);
        ui.CountDown = Label(startRound, "CountDown", UIAnchor.Centre, new Vector2(0f, 0f), new Vector2(700f, 70f), 52f, "");

        var gameplay = Stretch(canvas, "Gameplay");
        // The panel's top edge for the abilities is 24 + 70 = 94 units above the screen bottom, so
        // an offset of 104 keeps the hint 10 units clear of the buttons. It is a child of Gameplay
        // and therefore shows only while that panel is active as well.
        ui.Tutorial = Label(gameplay, "Hint", UIAnchor.Bottom, new Vector2(0f, -104f), new Vector2(820f, 36f), 26f, "Press, pull back and let go to throw").GameObject;

        var endRound = Stretch(canvas, "EndRound");
        ui.RoundEndText = Label(endRound, "RoundEndText", UIAnchor.Centre, new Vector2(0f, -60f), new Vector2(900f, 150f), 58f, "", Gold);

        var end = Stretch(canvas, "End");
        end.AddComponent(new Image { Color = Dim });
        ui.EndingText = Label(end, "EndingText", UIAnchor.Centre, new Vector2(0f, -200f), new Vector2(800f, 110f), 96f, "", Gold);
        ui.WinnerText = Label(end, "WinnerText", UIAnchor.Centre, new Vector2(0f, -60f), new Vector2(900f, 120f), 44f, "");
        // XP and Coin are 220 wide and centred at -110 and 110, so their boxes meet exactly at the
        // middle of the screen.
        ui.XP = Label(end, "XP", UIAnchor.Centre, new Vector2(-110f, 40f), new Vector2(220f, 50f), 36f, "", new Color(140, 230, 255));
        ui.Coin = Label(end, "Coin", UIAnchor.Centre, new Vector2(110f, 40f), new Vector2(220f, 50f), 36f, "", Gold);
        ui.RematchButton = ActionButton(end, "RematchButton", "REMATCH", UIAnchor.Centre, new Vector2(-140f, 150f), new Color(60, 180, 90), ui.OnRematchClicked, Key.Enter);
        ui.HomeButton = ActionButton(end, "HomeButton", "HOME", UIAnchor.Centre, new Vector2(140f, 150f), new Color(90, 100, 130), ui.OnHomeButtonClicked, null);
        // Alternative to the Rematch and Home pair, not an addition: it spans x -80 to 80 and
        // would overlap Rematch (-220 to -60) by 20 units, and it shares the Enter shortcut with
        // Rematch. It runs the same handler as Home.
        ui.ContinueButton = ActionButton(end, "ContinueButton", "CONTINUE", UIAnchor.Centre, new Vector2(0f, 150f), new Color(60, 180, 90), ui.OnHomeButtonClicked, Key.Enter);
        ui.ReadyLocal = Label(end, "ReadyLocal", UIAnchor.Centre, new Vector2(-140f, 215f), new Vector2(260f, 34f), 24f, "READY").GameObject;
        ui.ReadyRemote = Label(end, "ReadyRemote", UIAnchor.Centre, new Vector2(140f, 215f), new Vector2(260f, 34f), 24f, "OPPONENT READY").GameObject;
        // Must follow the creation of all five objects. They start hidden inside the End panel, so
        // activating that panel alone does not reveal them.
        foreach (var hidden in (ReadOnlySpan<GameObject>)[ui.RematchButton, ui.HomeButton, ui.ContinueButton, ui.ReadyLocal, ui.ReadyRemote]) hidden.SetActive(false);

        ui.panels =
        [
            new UIPanel { key = "Loading", panel = loading },
            new UIPanel { key = "Tutorial", panel = tutorial },
            new UIPanel { key = "StartRound", panel = startRound },
            new UIPanel { key = "Gameplay", panel = gameplay },
            new UIPanel { key = "EndRound", panel = endRound },
            new UIPanel { key = "End", panel = end },
        ];

        // Miss and InfoText hang directly from the canvas instead of a keyed panel, so switching
        // one of those panels off does not hide them.
        ui.Miss = Label(canvas, "Miss", UIAnchor.Centre, new Vector2(0f, -150f), new Vector2(500f, 70f), 54f, "", new Color(255, 90, 80));
        ui.Miss.GameObject.SetActive(false);
        ui.InfoText = Label(canvas, "InfoText", UIAnchor.Centre, new Vector2(0f, -230f), new Vector2(900f, 110f), 40f, "");

        TutorialPanels.Build(scene, canvas, ui);
        // Attached after the references above are filled in, so nothing that runs when the
        // component is added can find them unset.
        canvas.AddComponent(ui);
        return (ui, playArea);
    }

    // ----- Pieces -----

    private static (Text Name, HealthUI Health, WinIndicator Wins) FighterBar(GameObject hud, bool left)
    {
        // The right-hand bar mirrors the left: same Y and sizes, with the corner, the sign of X,
        // the text alignment, the slider direction and the mark spacing flipped. On the 1280
        // reference the bars span x 30 to 470 and 810 to 1250.
        var corner = left ? UIAnchor.TopLeft : UIAnchor.TopRight;
        var x = left ? 30f : -30f;
        var name = Label(hud, left ? "LocalName" : "RemoteName", corner, new Vector2(x, 16f), new Vector2(440f, 40f), 32f, "",
            align: left ? HorizontalAlignment.Left : HorizontalAlignment.Right);

        var bar = Box(hud, left ? "LocalHealth" : "RemoteHealth", corner, new Vector2(x, 60f), new Vector2(440f, 30f));
        bar.AddComponent(new Image { Color = new Color(40, 35, 60, 220), CornerRadius = 8f });
        var direction = left ? SliderDirection.LeftToRight : SliderDirection.RightToLeft;
        // Both sliders cover the same area, the 440 by 30 bar inset by 4 on every side, which
        // gives 432 by 22.
        var follow = BarSlider(bar, "Follow", new Color(255, 230, 120), direction);
        var fill = BarSlider(bar, "Bar", left ? new Color(90, 220, 110) : new Color(240, 90, 80), direction);
        var health = bar.AddComponent(new HealthUI { healthBar = fill, heathBarFollow = follow });

        var wins = Box(hud, left ? "LocalWins" : "RemoteWins", corner, new Vector2(x, 100f), new Vector2(30f, 30f));
        var indicator = wins.AddComponent(new WinIndicator { indicationPrefab = WinMark, spacing = left ? 38f : -38f });
        return (name, health, indicator);
    }

    private static Slider BarSlider(GameObject bar, string name, Color colour, SliderDirection direction)
    {
        var obj = Stretch(bar, name, 4f, 4f, 4f, 4f);
        var fill = Stretch(obj, "Fill");
        fill.AddComponent(new Image { Color = colour, CornerRadius = 6f });
        // Starts full. RequireComponent finds a rectangle here because Stretch has already added
        // one to the fill object.
        return obj.AddComponent(new Slider { Direction = direction, FillRect = fill.RequireComponent<UIRect>(), Value = 1f });
    }

    /// <summary>
    /// Shared recipe for one win mark, given to both fighters' indicators. A radius of 15 on a
    /// 30-unit square makes it a circle, so change the two together.
    /// </summary>
    private static readonly ObjectTemplate WinMark = new("Win Mark", root =>
    {
        root.AddComponent(new UIRect { SizeDelta = new Vector2(30f, 30f) });
        root.AddComponent(new Image { Color = Gold, CornerRadius = 15f });
    });

    private static UITimer ReloadTimer(GameObject hud)
    {
        var timer = Box(hud, "Reload", UIAnchor.TopLeft, new Vector2(160f, 102f), new Vector2(300f, 26f));
        // The timer object stays active but starts invisible through its alpha, and its fill
        // starts empty.
        timer.AddComponent(new CanvasGroup { Alpha = 0f });
        Label(timer, "Label", UIAnchor.Left, new Vector2(0f, 0f), new Vector2(100f, 26f), 20f, "RELOAD", align: HorizontalAlignment.Left);
        var track = Box(timer, "Track", UIAnchor.Right, Vector2.Zero, new Vector2(190f, 14f));
        track.AddComponent(new Image { Color = new Color(40, 35, 60, 220), CornerRadius = 7f });
        var fill = Stretch(track, "Fill").AddComponent(new Image { Color = new Color(140, 230, 255), CornerRadius = 7f, FillAmount = 0f });
        return timer.AddComponent(new UITimer { fillImage = fill });
    }

    /// <summary>
    /// Returns the object instead of the Button so that callers can show or hide the whole thing. A
    /// null shortcut, as for Home, leaves the button without a key.
    /// </summary>
    private static GameObject ActionButton(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Color colour, Action onClick, Key? shortcut)
    {
        var obj = Box(parent, name, anchor, position, new Vector2(160f, 70f));
        obj.AddComponent(new Image { Color = colour, CornerRadius = 14f });
        var button = obj.AddComponent(new Button { Shortcut = shortcut });
        button.OnClick.AddListener(onClick);
        Label(obj, "Label", UIAnchor.Centre, Vector2.Zero, new Vector2(160f, 70f), 26f, label);
        return obj;
    }

    /// <summary>
    /// A null colour means white. The outline is a sixteenth of the font size but at least 2: size
    /// 96 gives 6, while size 24 would give 1.5 and is raised to 2.
    /// </summary>
    private static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, string value,
        Color? colour = null, HorizontalAlignment align = HorizontalAlignment.Centre) =>
        Box(parent, name, anchor, position, size).AddComponent(new Text
        {
            Value = value,
            FontSize = fontSize,
            Color = colour ?? TextColour,
            HorizontalAlignment = align,
            OutlineColor = Outline,
            OutlineWidth = Math.Max(2f, fontSize / 16f),
            ShadowColor = Outline.WithAlpha(120),
        });

    /// <summary>
    /// Uses the anchor as the pivot too, so the position offsets the matching corner or edge of the
    /// box itself: top left with (30, 16) puts the box's own top-left corner 30 right and 16 down.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent(new UIRect { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, AnchoredPosition = position, SizeDelta = size });
        return obj;
    }

    /// <summary>
    /// Fills the parent apart from the given margins, so the result follows the parent's size; with
    /// no margins it covers the parent completely.
    /// </summary>
    private static GameObject Stretch(GameObject parent, string name, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent(new UIRect());
        rect.Stretch(left, top, right, bottom);
        return obj;
    }
}
