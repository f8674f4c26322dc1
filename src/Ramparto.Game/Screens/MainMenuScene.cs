/*
 * Builds the menu scene as one canvas whose root carries two controllers, and connects the widgets
 * to them. Build calls a helper for each part; the helpers create the objects and attach click
 * handlers, and Build then stores the results in the controllers' fields. Playing alone shows the
 * loading panel at once and starts the match, while an online search leaves the menu up until the
 * matchmaking controller raises MatchLoading. Panels are switched by key, but the status line and
 * the quit question hang directly on the root, so they are unaffected by that switch.
 */
using System.Numerics;
using Ramparto.Art;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;
using Ramparto.Shell;

namespace Ramparto.Screens;

/// <summary>
/// The menu scene (build index 0): the first-time start screen or the main menu over the arena's sky,
/// the loading bar that leads into a match, and the quit confirmation.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// EnablePanel compares these keys exactly and hides each panel that does not match, so a key
    /// missing from the controller's list would leave no panel showing.
    /// </summary>
    public const string MainPanelKey = "Main";
    public const string LoadingPanelKey = "Loading";

    private const string Title = "RAMPARTO";
    private const string ChooseFighter = "CHOOSE YOUR FIGHTER";
    private const string WelcomeLine = "Welcome to Ramparto!";
    private const string WelcomeHowTo = "Pull back to aim, let go to throw.";
    private const string WelcomeFirstDuel = "Your first duel shows you the ropes.";
    private const string GetReady = "GET READY!";
    private const string QuitQuestion = "QUIT GAME?";
    private const string QuitReassurance = "Your progress is saved.";
    private const string NoSoundDevice = "No sound device";

    /// <summary>
    /// Cards are 190 wide at a spacing of 220, which leaves 30 between them. The gold mark behind a
    /// card is 22 wider, so two neighbouring marks would still be 8 apart; widen the spacing if
    /// either grows.
    /// </summary>
    private static readonly Vector2 SkinCardSize = new(190f, 220f);
    private const float SkinCardSpacing = 220f;

    public static void Build(SceneBuilder scene)
    {
        // The shell first, so the start-up settings (tutorial flags, the player's name) are in place when the menu starts.
        ShellObjects.AddTo(scene);
        MenuBackdrop.Build(scene);

        var root = scene.CreateObject("Menu Canvas");
        root.AddComponent(new Canvas());
        // Both controllers exist before the widgets because the click handlers capture them. Their
        // fields are filled further down, once the objects they refer to have been made.
        var controller = root.AddComponent(new MainMenuUIController());
        var matchmaking = root.AddComponent(new MatchmakingController());

        // Holds both the menu and the splash, so hiding this one panel hides whichever of them is
        // showing.
        var main = MenuWidgets.Fill(root, "Main");
        var menu = BuildMenu(main, controller, matchmaking, out var muted);
        var splash = BuildSplash(main, controller, matchmaking);
        var loading = BuildLoading(root, out var fill);
        var status = MenuWidgets.Headline(root, "Status", "", 30f, UIAnchor.Bottom, new Vector2(0f, -30f), new Vector2(900f, 40f));
        // Made last among the canvas's children, so that the question lies over the panels and the
        // status line.
        var quit = BuildQuitScreen(root, controller);

        controller.panels = [new UIPanel(MainPanelKey, main), new UIPanel(LoadingPanelKey, loading)];
        // Online the opponent is known only once the search ends: the loading card shows both players then.
        var versus = loading.RequireComponent<ProfileManager>();
        // Play has already shown the loading panel, and EnablePanel reports a screen view on each
        // call, so the check avoids a second report. The players' pictures and names are refreshed
        // in either case.
        matchmaking.MatchLoading += () =>
        {
            if (!loading.ActiveSelf) controller.EnablePanel(LoadingPanelKey);
            versus.UpdateSkinUI();
        };
        controller.MPconnectionStatus = status;
        controller.QuitScreen = quit;
        controller.muteButton = muted;
        // Neither the menu nor the splash is hidden here; the matchmaking controller receives
        // both.
        matchmaking.Menu = menu;
        matchmaking.Splash = splash;
        matchmaking.loadingFill = fill;
    }

    /// <summary>
    /// Shared by the menu's PLAY and the splash's START. The panel is switched before the match is
    /// started, so a MatchLoading raised during the start finds the loading card already up.
    /// </summary>
    private static void Play(MainMenuUIController controller, MatchmakingController matchmaking)
    {
        MenuWidgets.Tap();
        controller.EnablePanel(LoadingPanelKey);
        matchmaking.StartSinglePlayer();
    }

    /// <summary>
    /// PLAY and ONLINE sit at x = ±190, so at this width they span 20 to 360 on either side, with
    /// 40 between them. CANCEL uses the same size.
    /// </summary>
    private static readonly Vector2 MatchButtonSize = new(340f, 100f);

    /// <summary>
    /// Returns the menu's root and hands back the muted picture for Build to store; the sound
    /// button and its note are stored in the controller here.
    /// </summary>
    private static GameObject BuildMenu(GameObject parent, MainMenuUIController controller, MatchmakingController matchmaking, out GameObject muted)
    {
        var menu = MenuWidgets.Fill(parent, "Menu");
        MenuWidgets.Headline(menu, "Title", Title, 104f, UIAnchor.Top, new Vector2(0f, 92f), new Vector2(760f, 120f));
        BuildPlayerCard(menu);

        var sound = MenuWidgets.IconButton(menu, "Sound", MenuIcons.Speaker, UIAnchor.TopRight, new Vector2(-158f, 72f), 76f,
            MenuStyle.Sky, MenuStyle.SkyEdge, Key.M, "M");
        // No MenuWidgets.Tap here, unlike the other buttons: SetSoundOnOFF plays the tap sound
        // itself, before it changes the setting.
        sound.OnClick.AddListener(controller.SetSoundOnOFF);
        // A child of the button's face, in its corner. The controller's Start decides whether it
        // shows: when sound is off in the profile or there is no audio device.
        muted = MenuWidgets.Picture(sound.TargetGraphic!.GameObject, "Muted", MenuIcons.Muted, UIAnchor.BottomRight, new Vector2(-8f, -8f), new Vector2(34f)).GameObject;
        controller.soundButton = sound;
        var note = MenuWidgets.Label(menu, "No Sound", NoSoundDevice, 20f, MenuStyle.Ink, UIAnchor.TopRight, new Vector2(-140f, 166f), new Vector2(220f, 26f));
        // Hidden until the controller's Start has asked whether an audio device is available.
        note.GameObject.SetActive(false);
        controller.noSoundNote = note.GameObject;

        // "Esc" is only a caption, and the key argument is null: the controller's Update handles
        // the back key by toggling the quit screen. A key bound here as well would make one press
        // act twice.
        var quitButton = MenuWidgets.IconButton(menu, "Quit", MenuIcons.Power, UIAnchor.TopRight, new Vector2(-62f, 72f), 76f,
            MenuStyle.Stop, MenuStyle.StopEdge, null, "Esc");
        quitButton.OnClick.AddListener(() =>
        {
            MenuWidgets.Tap();
            // Read at the time of the click, since Build assigns QuitScreen only after this method
            // has returned.
            controller.QuitScreen?.SetActive(true);
        });

        MenuWidgets.Headline(menu, "Choose", ChooseFighter, 30f, UIAnchor.Centre, new Vector2(0f, -148f), new Vector2(600f, 40f));
        for (var skin = 0; skin < FighterArt.SkinCount; skin++)
        {
            // Centres the row on x = 0: three skins would give -220, 0 and 220, two would give
            // -110 and 110. Dividing by 2f keeps the half step that an even count needs.
            BuildSkinCard(menu, controller, skin, new Vector2((skin - (FighterArt.SkinCount - 1) / 2f) * SkinCardSpacing, 0f));
        }

        // Against the computer or online; while a search runs only its cancel is offered.
        var choices = MenuWidgets.Fill(menu, "Match Choices");
        var play = MenuWidgets.ChunkyButton(choices, "Play", "PLAY", 60f, UIAnchor.Centre, new Vector2(-190f, 222f), MatchButtonSize,
            MenuStyle.Play, MenuStyle.PlayEdge, Key.Enter, "ENTER");
        play.OnClick.AddListener(() => Play(controller, matchmaking));
        var online = MenuWidgets.ChunkyButton(choices, "Online", "ONLINE", 60f, UIAnchor.Centre, new Vector2(190f, 222f), MatchButtonSize,
            MenuStyle.Sky, MenuStyle.SkyEdge);
        // Does not show the loading panel: the search can still be cancelled from the menu, and
        // the MatchLoading handler in Build switches panels later.
        online.OnClick.AddListener(() =>
        {
            MenuWidgets.Tap();
            matchmaking.StartMultiplayer();
        });
        var searching = MenuWidgets.Fill(menu, "Searching");
        // Centred at the same height as PLAY and ONLINE, it would overlap both, so the two groups
        // must not be shown together.
        var cancel = MenuWidgets.ChunkyButton(searching, "Cancel", "CANCEL", 60f, UIAnchor.Centre, new Vector2(0f, 222f), MatchButtonSize,
            MenuStyle.Stop, MenuStyle.StopEdge);
        cancel.OnClick.AddListener(() =>
        {
            MenuWidgets.Tap();
            matchmaking.Cancel();
        });
        // Sits on the menu, above both groups, so hiding either group does not deactivate this
        // component with it.
        menu.AddComponent(new SearchControls { matchmaking = matchmaking, choices = choices, searching = searching });
        return menu;
    }

    /// <summary>
    /// The labels start empty and are handed to PlayerDataUI. Positions are centres, so
    /// left-aligned texts of different widths need different x values to share an edge: 174 - 300 /
    /// 2, 114 - 180 / 2 and the bar's 180 - 312 / 2 all give 24.
    /// </summary>
    private static void BuildPlayerCard(GameObject menu)
    {
        var card = MenuWidgets.Card(menu, "Player", UIAnchor.TopLeft, new Vector2(210f, 108f), new Vector2(360f, 156f));
        var name = MenuWidgets.Label(card, "Name", "", 34f, MenuStyle.Ink, UIAnchor.TopLeft, new Vector2(174f, 38f), new Vector2(300f, 40f), HorizontalAlignment.Left);
        var level = MenuWidgets.Label(card, "Level", "", 24f, MenuStyle.SoftInk, UIAnchor.TopLeft, new Vector2(114f, 80f), new Vector2(180f, 28f), HorizontalAlignment.Left);
        MenuWidgets.Picture(card, "Coin", MenuIcons.Coin, UIAnchor.TopLeft, new Vector2(232f, 80f), new Vector2(28f));
        var coins = MenuWidgets.Label(card, "Coins", "", 24f, MenuStyle.Ink, UIAnchor.TopLeft, new Vector2(300f, 80f), new Vector2(100f, 28f), HorizontalAlignment.Left);

        var bar = MenuWidgets.Panel(card, "XP Bar", UIAnchor.TopLeft, new Vector2(180f, 122f), new Vector2(312f, 24f), MenuStyle.Track, 12f).GameObject;
        var fill = MenuWidgets.Fill(bar, "Fill");
        fill.AddComponent(new Image { Color = MenuStyle.Xp, CornerRadius = 12f, RaycastTarget = false });
        // The slider works on the fill's rectangle inside the track. The XP text is added after
        // the fill so that it stays readable on top.
        var slider = bar.AddComponent(new Slider { FillRect = fill.RequireComponent<UIRect>() });
        var xp = MenuWidgets.Label(bar, "XP", "", 17f, MenuStyle.Ink, UIAnchor.Centre, Vector2.Zero, new Vector2(312f, 24f));

        card.AddComponent(new PlayerDataUI { playerNameLabel = name, coinLabel = coins, levelLabel = level, xpLabel = xp, xpBar = slider });
    }

    // Breathing fighters and spinning throwables change every frame: drawn from a baked picture each, not shape by shape.
    private static Image Moving(Image picture)
    {
        // Returns the same image, so the caller can attach the animation in one expression.
        picture.Baked = true;
        return picture;
    }

    private static void BuildSkinCard(GameObject menu, MainMenuUIController controller, int skin, Vector2 offset)
    {
        // Made before the button so that it lies behind and shows as a border. It is 22 wider, 28
        // taller and moved 3 down, which leaves 11 at the sides and top and 17 below.
        var mark = MenuWidgets.Panel(menu, "Chosen " + skin, UIAnchor.Centre, offset + new Vector2(0f, 3f), SkinCardSize + new Vector2(22f, 28f), MenuStyle.Gold, 34f).GameObject;
        var button = MenuWidgets.ChunkyButton(menu, "Skin " + skin, "", 0f, UIAnchor.Centre, offset, SkinCardSize,
            Color.White, new Color(196, 206, 228), cornerRadius: 26f);
        var face = button.TargetGraphic!.GameObject;
        // The fighter's picture ends at y = -14 + 80 = 66, within the shadow's 57 to 71, so it
        // appears to stand there. The shadow is a separate object and stays still while the
        // fighter bobs.
        MenuWidgets.Panel(face, "Shadow", UIAnchor.Centre, new Vector2(-12f, 64f), new Vector2(104f, 14f), MenuStyle.Ink.WithAlpha(30), 7f);
        // Each skin starts 1.7 radians further into the breath, about 0.49 seconds of the default
        // 1.8, so neighbours move out of step.
        Moving(MenuWidgets.Picture(face, "Fighter", FighterArt.WholeBody(skin), UIAnchor.Centre, new Vector2(-12f, -14f), new Vector2(140f, 160f)))
            .GameObject.AddComponent(new IdleBob { rise = 3f, phase = skin * 1.7f });
        MenuWidgets.Panel(face, "Badge", UIAnchor.BottomRight, new Vector2(-38f, -38f), new Vector2(60f), new Color(235, 240, 250), 30f);
        Moving(MenuWidgets.Picture(face, "Throwable", ThrowableArt.Sprite(skin), UIAnchor.BottomRight, new Vector2(-38f, -38f), new Vector2(44f)))
            .GameObject.AddComponent(new Spin { speed = 70f + 15f * skin });
        // Captures this call's own parameter, so each card keeps its number; a lambda in the
        // caller's for loop would share one changing variable. SetSkin throws if no player manager
        // is registered.
        button.OnClick.AddListener(() =>
        {
            MenuWidgets.Tap();
            controller.SetSkin(skin);
        });
        button.GameObject.AddComponent(new SkinCard { skinID = skin, selectedMark = mark });
    }

    private static GameObject BuildSplash(GameObject parent, MainMenuUIController controller, MatchmakingController matchmaking)
    {
        var splash = MenuWidgets.Fill(parent, "Splash");
        MenuWidgets.Headline(splash, "Title", Title, 140f, UIAnchor.Top, new Vector2(0f, 150f), new Vector2(1000f, 160f));
        // The shadows share the fighters' x positions and are made first, so they lie underneath.
        // A fighter's picture ends at 70 + 135 = 205, close to the shadow's centre at 203.
        foreach (var x in new[] { -450f, 450f })
        {
            MenuWidgets.Panel(splash, "Shadow", UIAnchor.Centre, new Vector2(x, 203f), new Vector2(200f, 28f), MenuStyle.Ink.WithAlpha(50), 14f);
        }
        Moving(MenuWidgets.Picture(splash, "Hero", FighterArt.WholeBody(0), UIAnchor.Centre, new Vector2(-450f, 70f), new Vector2(230f, 270f)))
            .GameObject.AddComponent(new IdleBob());
        // 2.2 radians puts the rival about 0.63 seconds ahead of the hero, whose phase is zero.
        Moving(MenuWidgets.Picture(splash, "Rival", FighterArt.WholeBody(1), UIAnchor.Centre, new Vector2(450f, 70f), new Vector2(230f, 270f)))
            .GameObject.AddComponent(new IdleBob { phase = 2.2f });
        Moving(MenuWidgets.Picture(splash, "Rock", ThrowableArt.Sprite(0), UIAnchor.Centre, new Vector2(-330f, -90f), new Vector2(54f)))
            .GameObject.AddComponent(new Spin { speed = 120f });
        // The negative speed turns the axe the opposite way to the rock.
        Moving(MenuWidgets.Picture(splash, "Axe", ThrowableArt.Sprite(1), UIAnchor.Centre, new Vector2(340f, -120f), new Vector2(64f)))
            .GameObject.AddComponent(new Spin { speed = -150f });

        // At 600 wide the card ends at x = ±300, and the fighters' inner edges are at ±335, so a
        // wider card soon runs into them.
        var card = MenuWidgets.Card(splash, "Welcome", UIAnchor.Centre, new Vector2(0f, 50f), new Vector2(600f, 170f));
        MenuWidgets.Label(card, "Line", WelcomeLine, 42f, MenuStyle.Ink, UIAnchor.Top, new Vector2(0f, 46f), new Vector2(580f, 48f));
        MenuWidgets.Label(card, "How To", WelcomeHowTo, 26f, MenuStyle.SoftInk, UIAnchor.Top, new Vector2(0f, 98f), new Vector2(580f, 30f));
        MenuWidgets.Label(card, "First Duel", WelcomeFirstDuel, 26f, MenuStyle.SoftInk, UIAnchor.Top, new Vector2(0f, 134f), new Vector2(580f, 30f));

        var start = MenuWidgets.ChunkyButton(splash, "Start", "START", 60f, UIAnchor.Centre, new Vector2(0f, 230f), new Vector2(360f, 104f),
            MenuStyle.Go, MenuStyle.GoEdge, Key.Enter, "ENTER");
        start.OnClick.AddListener(() => Play(controller, matchmaking));
        return splash;
    }

    /// <summary>
    /// Returns the panel hidden and hands back the bar's fill, which Build passes to the
    /// matchmaking controller.
    /// </summary>
    private static GameObject BuildLoading(GameObject parent, out Image fill)
    {
        var loading = MenuWidgets.Fill(parent, "Loading");
        var card = MenuWidgets.Card(loading, "Card", UIAnchor.Centre, new Vector2(0f, -10f), new Vector2(760f, 440f), 30f);
        MenuWidgets.Label(card, "Heading", GetReady, 52f, MenuStyle.Ink, UIAnchor.Top, new Vector2(0f, 56f), new Vector2(700f, 60f));

        // Both pictures start with fixed skins and both names blank; they go to the ProfileManager
        // below, whose UpdateSkinUI Build calls on MatchLoading.
        var myIcon = MenuWidgets.Picture(card, "My Icon", FighterArt.WholeBody(0), UIAnchor.Centre, new Vector2(-220f, -20f), new Vector2(170f, 180f));
        var myName = MenuWidgets.Label(card, "My Name", "", 30f, MenuStyle.Ink, UIAnchor.Centre, new Vector2(-220f, 100f), new Vector2(300f, 36f));
        var versus = MenuWidgets.Headline(card, "Versus", "VS", 72f, UIAnchor.Centre, new Vector2(0f, -20f), new Vector2(160f, 80f));
        versus.Color = MenuStyle.Play;
        var otherIcon = MenuWidgets.Picture(card, "Other Icon", FighterArt.WholeBody(1), UIAnchor.Centre, new Vector2(220f, -20f), new Vector2(170f, 180f));
        var otherName = MenuWidgets.Label(card, "Other Name", "", 30f, MenuStyle.Ink, UIAnchor.Centre, new Vector2(220f, 100f), new Vector2(300f, 36f));

        var track = MenuWidgets.Panel(card, "Bar", UIAnchor.Bottom, new Vector2(0f, -56f), new Vector2(600f, 30f), MenuStyle.Track, 15f).GameObject;
        // Starts at zero so that the bar is empty when the card first appears.
        fill = MenuWidgets.Fill(track, "Fill").AddComponent(new Image { Color = MenuStyle.Play, CornerRadius = 15f, RaycastTarget = false, FillAmount = 0f });

        // The icons are listed in skin order, so the entry at index i is the picture of skin i.
        // Keep that order if the list is built another way.
        loading.AddComponent(new ProfileManager
        {
            myTexts = [myName],
            myImages = [myIcon],
            otherTexts = [otherName],
            otherImages = [otherIcon],
            skinIcons = [.. Enumerable.Range(0, FighterArt.SkinCount).Select(FighterArt.WholeBody)],
        });
        // Build never calls EnablePanel, so the starting state is set by hand: this panel is off
        // and the main one stays on.
        loading.SetActive(false);
        return loading;
    }

    /// <summary>
    /// Opened by the quit button, toggled by the back key in the controller's Update, and closed by
    /// NO through ExitGame(false).
    /// </summary>
    private static GameObject BuildQuitScreen(GameObject parent, MainMenuUIController controller)
    {
        var screen = MenuWidgets.Fill(parent, "Quit Screen");
        // Catches every click, so nothing behind the question can be pressed.
        screen.AddComponent(new Image { Color = MenuStyle.Dim });
        var card = MenuWidgets.Card(screen, "Dialog", UIAnchor.Centre, Vector2.Zero, new Vector2(560f, 300f), 30f);
        MenuWidgets.Label(card, "Question", QuitQuestion, 48f, MenuStyle.Ink, UIAnchor.Top, new Vector2(0f, 66f), new Vector2(520f, 56f));
        MenuWidgets.Label(card, "Reassurance", QuitReassurance, 26f, MenuStyle.SoftInk, UIAnchor.Top, new Vector2(0f, 120f), new Vector2(520f, 30f));

        // No key is bound to YES, so Enter cannot quit the game by accident.
        var yes = MenuWidgets.ChunkyButton(card, "Yes", "YES", 40f, UIAnchor.Bottom, new Vector2(-125f, -72f), new Vector2(210f, 84f),
            MenuStyle.Stop, MenuStyle.StopEdge);
        yes.OnClick.AddListener(() =>
        {
            MenuWidgets.Tap();
            controller.ExitGame(true);
        });
        // Enter takes the safe answer, and keeps the buttons behind the dialog from taking the key.
        var no = MenuWidgets.ChunkyButton(card, "No", "NO", 40f, UIAnchor.Bottom, new Vector2(125f, -72f), new Vector2(210f, 84f),
            MenuStyle.Go, MenuStyle.GoEdge, Key.Enter, "ENTER");
        no.OnClick.AddListener(() =>
        {
            MenuWidgets.Tap();
            controller.ExitGame(false);
        });
        // Must start hidden: the back key toggles the current state, so the first press would
        // otherwise close the question instead of asking it.
        screen.SetActive(false);
        return screen;
    }
}
