using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumenfold.Analytics;
using Ramparto.Duel;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;
using Ramparto.Shell;

namespace Ramparto.Screens;

/// <summary>
/// The match screen: the panel for the match's phase, the round title and countdown, the round and match
/// results, notices, loot, the fighters' names, health bars, win marks and reload indicator, the jump and
/// shield buttons, the pause popup and the back key, the sound switch, home, rematch and continue, and the
/// tutorial's video panel and help arc.
/// </summary>
public sealed class GamePlayUIController : Component
{
    /// <summary>Where the tutorial moves its restart and sound buttons (local x), with home hidden.</summary>
    public const float TutorialRestartX = 130f;
    public const float TutorialSoundX = -130f;

    /// <summary>Seconds from the start of a tutorial match to its video panel, and from there to the panel's button.</summary>
    public const float VideoPanelDelay = 4f;
    public const float VideoButtonDelay = 3f;

    /// <summary>Texture units per second the help arc's pattern moves by (towards negative x).</summary>
    public const float HelpArcScrollSpeed = -10f;

    public GameObject? PauseScreen;
    public GameObject? EndingScreen;
    public GameObject? Loading;

    public UIPanel[] panels = [];

    private static readonly EngineLocal<GamePlayUIController?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static GamePlayUIController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public Text? CountDown;
    public Text? Round;
    public Text? StartText;
    public Text? EndingText;
    public Text? RoundEndText;
    public Text? WinnerText;
    public Text? InfoText;
    public Text? LocalName;
    public Text? RemoteName;
    public Text? Coin;
    public Text? XP;
    /// <summary>Whether this match paid the local player (<see cref="SetLoot"/>); the end card shows its loot row only then.</summary>
    public bool LootPaid { get; private set; }
    public Text? Miss;

    public GameObject? Hud;
    public GameObject? Tutorial;
    public GameObject? ReadyLocal;
    public GameObject? ReadyRemote;

    /// <summary>The tutorial's how-to-play panel; its child at index 1 is its confirmation button.</summary>
    public GameObject? TutorialVideoPanel;

    public GameObject? AbilitiesPanel;
    public GameObject? HomeButton;

    /// <summary>Plays the deciding throw again, on the end screen of a decided match.</summary>
    public GameObject? ReplayButton;

    /// <summary>Over the replay of the deciding throw.</summary>
    public GameObject? ReplayCaption;
    public GameObject? RematchButton;
    public GameObject? ContinueButton;

    /// <summary>The sound switch's picture for sound switched off.</summary>
    public GameObject? muteButton;

    /// <summary>The pause popup's home, restart and sound buttons, rearranged for the tutorial.</summary>
    public GameObject? homeButton;
    public GameObject? reStartButton;
    public GameObject? soundButton;

    public HealthUI? LocalHealth;
    public HealthUI? RemoteHealth;
    public WinIndicator? localIndicator;
    public WinIndicator? remoteIndicator;
    public UITimer? weaponLoadTimer;

    /// <summary>The tutorial's help arc: the flight of the shot the tutorial teaches, dashed, its dashes scrolling.</summary>
    public LineRenderer? tutorialLR;

    /// <summary>Seconds of that flight the help arc covers.</summary>
    public float helpArcSeconds = 0.7f;

    /// <summary>The help arc's texture offset; only x moves.</summary>
    public Vector2 offset;

    private const int HelpArcPoints = 24;
    private readonly Vector2[] _helpArc = new Vector2[HelpArcPoints];
    private CanvasGroup? _hudGroup;

    private static PlayerController? Roster => PlayerController.instance;

    protected override void Awake()
    {
        instance = this;
        Time.TimeScale = 1f;
    }

    protected override void Start()
    {
        _hudGroup = Hud?.GetComponent<CanvasGroup>();
        var soundOn = PlayerProfile.SoundFX;
        muteButton?.SetActive(!soundOn);
        MyGameManager.Instance?.MuteSound(!soundOn);

        if (PlayerProfile.inTutorial)
        {
            homeButton?.SetActive(false);
            SetLocalX(reStartButton, TutorialRestartX);
            SetLocalX(soundButton, TutorialSoundX);
            StartRoutine(ShowTutorialScreens());
            EnablePanel("Tutorial");
            TutorialStep.Report(2);
            ToggleAbilities(false);
        }
        else
        {
            ScreenView.Report(ScreenView.Popup, GameConfig.scr_ingame_loading);
            EnablePanel("Loading");
            if (StartText is not null) StartText.Value = Engine.Network.OfflineMode ? "Loading..." : "Connecting...";
        }
        PlayerProfile.round_Id = Engine.Random.Next(11111, 99999);
        GameAnalyticsEventTracker.LogRoundStarted(EventParameterMapping.APP_NAME, PlayerProfile.round_Id.ToString(CultureInfo.InvariantCulture),
            "vs_bot", "", 1, 0, 1, PlayerProfile.isTutorial);
        StartRoutine(ScrollHelpArc());
    }

    protected override void Update()
    {
        // The engine reports the back key as it goes down; acting then is what a player expects of Escape.
        if (Engine.Input.BackPressed) OnBackKey();
        // The popup stops time, not the keys: the ability shortcuts must not reach the fighter behind it.
        if (_hudGroup is not null) _hudGroup.Interactable = PauseScreen is not { ActiveSelf: true };
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ----- Panels and texts, driven by the match flow and the roster -----

    /// <summary>Shows exactly the panels whose key is <paramref name="key"/>; an unknown key hides them all.</summary>
    public void EnablePanel(string key)
    {
        foreach (var entry in panels) entry.panel?.SetActive(string.Equals(entry.key, key, StringComparison.Ordinal));
    }

    public void SetRoundText(int round)
    {
        if (Round is not null) Round.Value = "Round " + round.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"Starts in" each remaining second, then "Fight!!!" for the last; needs a whole number of seconds.</summary>
    public IEnumerator RoundCountDown(float time)
    {
        if (CountDown is not null) CountDown.Value = time == 1f ? "Fight!!!" : "Starts in " + HudNumber.Shortest(time);
        yield return new WaitForSeconds(1f);
        time -= 1f;
        if (time != 0f) yield return RoundCountDown(time);
    }

    public void SetRoundWinnerName(int id)
    {
        if (RoundEndText is not null) RoundEndText.Value = (Roster?.GetPlayer(id)?.properties?.name ?? "") + " \nWON THE ROUND";
    }

    /// <summary>The local player's own name either way: the line says whether they won or lost.</summary>
    public void SetGameWinnerName(int id)
    {
        if (WinnerText is null || Roster?.myPlayer is not { } me) return;
        WinnerText.Value = (me.properties?.name ?? "") + (id == me.playerID ? " \nWON THE GAME" : " \nLOSE THE GAME");
    }

    public void SetLoot(float xp, int coins)
    {
        LootPaid = true;
        if (XP is not null) XP.Value = "+ " + HudNumber.Shortest(xp) + " XP";
        if (Coin is not null) Coin.Value = "+ " + coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows <paramref name="text"/> on the info line for <paramref name="disableTime"/> seconds.</summary>
    public void ShowInfoText(string text, float disableTime) => ShowNotice(InfoText, text, disableTime);

    /// <summary>Shows <paramref name="text"/> on the miss line for <paramref name="disableTime"/> seconds.</summary>
    public void ShowMissText(string text, float disableTime) => ShowNotice(Miss, text, disableTime);

    /// <remarks>
    /// The line is shown as well as written: its own hide timer hides it, and a later notice must not land on
    /// a hidden line.
    /// </remarks>
    private void ShowNotice(Text? line, string text, float disableTime)
    {
        if (line is null) return;
        line.GameObject.SetActive(true);
        line.Value = text;
        StartRoutine(HideAfter(line, disableTime));
    }

    // Every notice starts its own timer; none cancels an earlier one.
    private static IEnumerator HideAfter(Text text, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        text.Value = "";
        text.GameObject.SetActive(false);
    }

    public void EnableHUD() => Hud?.SetActive(true);

    public void DisableHUD() => Hud?.SetActive(false);

    public void SetTutorial(bool show) => Tutorial?.SetActive(show);

    public void ResetHealth()
    {
        LocalHealth?.ResetHealth();
        RemoteHealth?.ResetHealth();
    }

    public void SetIndicators()
    {
        localIndicator?.SetWinCount();
        remoteIndicator?.SetWinCount();
    }

    public void ToggleAbilities(bool value) => AbilitiesPanel?.SetActive(value);

    /// <summary>
    /// An online match that cannot go on: the match-end screen with <paramref name="notice"/> in place of the
    /// result word and only the way home, in the middle. A match without a result yet says so, and shows
    /// no loot, since it paid nothing.
    /// </summary>
    public void ShowConnectionNotice(string notice)
    {
        DisableHUD();
        PauseScreen?.SetActive(false);
        EnablePanel("End");
        if (EndingText is not null) EndingText.Value = notice;
        if (WinnerText is { Value.Length: 0 }) WinnerText.Value = "The match cannot go on.";
        foreach (var offer in (ReadOnlySpan<GameObject?>)[RematchButton, ContinueButton, ReplayButton, ReadyLocal, ReadyRemote]) offer?.SetActive(false);
        if (HomeButton is null) return;
        HomeButton.SetActive(true);
        var home = HomeButton.RequireComponent<UIRect>();
        home.AnchoredPosition = home.AnchoredPosition with { X = 0f };
        if (LootPaid || WinnerText?.Transform.Parent is not { } card) return;
        // Without its loot row the card (and its shadow) closes up under its line, and HOME moves up with its edge.
        foreach (var piece in (ReadOnlySpan<Transform?>)[card, card.Parent?.Find(card.GameObject.Name + " Shadow")])
        {
            if (piece?.GameObject.GetComponent<UIRect>() is not { } rect) continue;
            rect.AnchoredPosition -= new Vector2(0f, LootRowHeight / 2f);
            rect.SizeDelta -= new Vector2(0f, LootRowHeight);
        }
        home.AnchoredPosition -= new Vector2(0f, LootRowHeight);
    }

    /// <summary>Layout pixels the end card gives its loot row.</summary>
    private const float LootRowHeight = 96f;

    // ----- Bound to the screen's controls -----

    public void OnClickJump()
    {
        Roster?.MakeMyPlayerJump();
        if (PlayerProfile.isFirstTimeJumpUsed) return;
        TutorialStep.Report(12);
        PlayerProfile.isFirstTimeJumpUsed = true;
    }

    public void OnClickDeflect()
    {
        Roster?.MakeMyPlayerDeflect();
        if (PlayerProfile.isFirstShieldUsed) return;
        TutorialStep.Report(13);
        PlayerProfile.isFirstShieldUsed = true;
    }

    /// <summary>Switches sound effects and music off or on; the tap sounds first, so it is heard only when switching off.</summary>
    public void SetSoundOnOFF()
    {
        PlayTap();
        var turnOff = PlayerProfile.SoundFX;
        PlayerProfile.SoundFX = !turnOff;
        muteButton?.SetActive(turnOff);
        MyGameManager.Instance?.MuteSound(turnOff);
    }

    /// <summary>Back to the menu; leaving from the pause popup counts the match as abandoned.</summary>
    public void OnHomeButtonClicked()
    {
        PlayTap();
        if (PauseScreen is { ActiveSelf: true }) PlayerProfile.round_result = "abandoned";
        PlayerProfile.last_round_result = PlayerProfile.round_result;
        Engine.LoadScene(GameBuild.MenuSceneIndex);
    }

    public void OnRematchClicked()
    {
        PlayTap();
        PlayerProfile.last_round_result = PlayerProfile.round_result;
        Roster?.SetMyPlayerRematch();
    }

    public void SetTimeScale(float timeScale)
    {
        PlayTap();
        Time.TimeScale = timeScale;
        if (timeScale == 0f) ScreenView.Report(ScreenView.Popup, GameConfig.scr_pause);
    }

    public void LoadScene(int buildIndex)
    {
        PlayTap();
        Engine.LoadScene(buildIndex);
    }

    /// <summary>The video panel's confirmation: both fighters may fight, the help arc shows, and the panel closes.</summary>
    public void MakePlayersReady()
    {
        Roster?.ChangePlayersState(PlayerState.Ready);
        ShowHelpArc();
        TutorialVideoPanel?.SetActive(false);
    }

    /// <summary>Lays the help arc out from the local fighter's hand and switches it on; the aiming switches it off again.</summary>
    public void ShowHelpArc()
    {
        if (tutorialLR is null) return;
        if (Roster?.myPlayer is { properties.throwableProperties: { } throwable } me)
        {
            ThrowArc.Fill(_helpArc, me.AimPivot.Position, ThrowArc.TutorialShot / throwable.mass, Engine.Physics.Gravity, helpArcSeconds / (HelpArcPoints - 1));
            tutorialLR.SetPositions(_helpArc);
        }
        tutorialLR.Enabled = true;
    }

    // ----- Back key, tutorial screens, help arc -----

    private void OnBackKey()
    {
        if (Loading is { ActiveSelf: true }) return;
        if (EndingScreen is { ActiveSelf: true })
        {
            OnHomeButtonClicked();
        }
        else if (PauseScreen is { ActiveSelf: true })
        {
            PauseScreen.SetActive(false);
            Time.TimeScale = 1f;
        }
        else if (PauseScreen is not null)
        {
            PauseScreen.SetActive(true);
            Time.TimeScale = 0f;
            ScreenView.Report(ScreenView.Popup, GameConfig.scr_pause);
        }
    }

    private IEnumerator ShowTutorialScreens()
    {
        yield return new WaitForSeconds(VideoPanelDelay);
        if (TutorialVideoPanel is null) yield break;
        TutorialVideoPanel.SetActive(true);
        yield return new WaitForSeconds(VideoButtonDelay);
        if (TutorialVideoPanel.Transform.ChildCount > 1) TutorialVideoPanel.Transform.GetChild(1).GameObject.SetActive(true);
    }

    // Runs for the life of the screen. Each step waits twice the frame's time, which at a steady frame
    // rate is two frames; waiting on frames keeps the steady frame free of allocations.
    private IEnumerator ScrollHelpArc()
    {
        while (true)
        {
            offset.X += HelpArcScrollSpeed * Time.DeltaTime;
            if (tutorialLR is not null) tutorialLR.DashOffset = offset.X;
            yield return null;
            yield return null;
        }
    }

    private static void SetLocalX(GameObject? button, float x)
    {
        if (button?.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }

    private static void PlayTap()
    {
        if (MyGameManager.Instance is { } manager) manager.PlaySoundFX(manager.ButtonTapSound, false);
    }
}
