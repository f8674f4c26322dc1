using System.Collections;
using System.Globalization;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto;

/// <summary>
/// The match screen: the panel for the match's phase, the round title and countdown, the round and match
/// results, notices, loot, the fighters' names, health bars, win marks and reload indicator, the jump and
/// shield buttons, and rematch and home at the end.
/// </summary>
public sealed class GamePlayUIController : Component
{
    public UIPanel[] panels = [];

    public static GamePlayUIController? instance;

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
    public Text? Miss;

    public GameObject? Hud;
    public GameObject? Tutorial;
    public GameObject? ReadyLocal;
    public GameObject? ReadyRemote;
    public GameObject? AbilitiesPanel;
    public GameObject? HomeButton;
    public GameObject? RematchButton;
    public GameObject? ContinueButton;

    /// <summary>The tutorial's how-to-play panel; its child at index 1 is the confirmation button.</summary>
    public GameObject? TutorialVideoPanel;

    public HealthUI? LocalHealth;
    public HealthUI? RemoteHealth;
    public WinIndicator? localIndicator;
    public WinIndicator? remoteIndicator;
    public UITimer? weaponLoadTimer;

    /// <summary>The tutorial's help arc; the aiming hides it once the aim is right.</summary>
    public LineRenderer? tutorialLR;

    protected override void Awake()
    {
        instance = this;
        Time.TimeScale = 1f;
    }

    protected override void Start()
    {
        if (PlayerProfile.inTutorial)
        {
            StartRoutine(TutorialScreens());
            EnablePanel("Tutorial");
            TutorialStep.Report(2);
            ToggleAbilities(false);
        }
        else
        {
            PlayerProfile.ui_type = "popup";
            PlayerProfile.ui_name = GameConfig.scr_ingame_loading;
            EnablePanel("Loading");
            if (StartText is not null) StartText.Value = Engine.Network.OfflineMode ? "Loading..." : "Connecting...";
        }
        PlayerProfile.round_Id = Engine.Random.Next(11111, 99999);
    }

    // The how-to-play panel a little after the match screen appears, its confirmation button later still.
    private IEnumerator TutorialScreens()
    {
        yield return new WaitForSeconds(4f);
        if (TutorialVideoPanel is null) yield break;
        TutorialVideoPanel.SetActive(true);
        yield return new WaitForSeconds(3f);
        TutorialVideoPanel.Transform.GetChild(1).GameObject.SetActive(true);
    }

    // ----- Called by the match flow and the roster -----

    /// <summary>Shows exactly the panels whose key is <paramref name="key"/>.</summary>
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
        if (CountDown is not null) CountDown.Value = time == 1f ? "Fight!!!" : "Starts in " + time.ToString(CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(1f);
        time -= 1f;
        if (time != 0f) yield return RoundCountDown(time);
    }

    public void SetRoundWinnerName(int id)
    {
        if (RoundEndText is not null) RoundEndText.Value = (PlayerController.instance?.GetPlayer(id)?.properties?.name ?? "") + " \nWON THE ROUND";
    }

    public void SetGameWinnerName(int id)
    {
        if (WinnerText is null || PlayerController.instance?.myPlayer is not { } me) return;
        WinnerText.Value = (me.properties?.name ?? "") + (id == me.playerID ? " \nWON THE GAME" : " \nLOSE THE GAME");
    }

    public void SetLoot(float xp, int coins)
    {
        if (XP is not null) XP.Value = "+ " + xp.ToString(CultureInfo.InvariantCulture) + " XP";
        if (Coin is not null) Coin.Value = "+ " + coins.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowInfoText(string text, float disableTime)
    {
        if (InfoText is null) return;
        InfoText.Value = text;
        StartRoutine(HideAfter(InfoText, disableTime));
    }

    public void ShowMissText(string text, float disableTime)
    {
        if (Miss is null) return;
        Miss.GameObject.SetActive(true);
        Miss.Value = text;
        StartRoutine(HideAfter(Miss, disableTime));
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

    // ----- Bound to the screen's buttons -----

    public void OnClickJump()
    {
        PlayerController.instance?.MakeMyPlayerJump();
        if (PlayerProfile.isFirstTimeJumpUsed) return;
        TutorialStep.Report(12);
        PlayerProfile.isFirstTimeJumpUsed = true;
    }

    public void OnClickDeflect()
    {
        PlayerController.instance?.MakeMyPlayerDeflect();
        if (PlayerProfile.isFirstShieldUsed) return;
        TutorialStep.Report(13);
        PlayerProfile.isFirstShieldUsed = true;
    }

    /// <summary>The tutorial's confirmation: only this readies the fighters before the tutorial's combat begins.</summary>
    public void MakePlayersReady()
    {
        PlayerController.instance?.ChangePlayersState(PlayerState.Ready);
        ShowHelpArc();
    }

    public void ShowHelpArc()
    {
        if (tutorialLR is not null) tutorialLR.Enabled = true;
    }

    public void OnHomeButtonClicked()
    {
        PlayTap();
        PlayerProfile.last_round_result = PlayerProfile.round_result;
        Engine.LoadScene(GameBuild.MenuSceneIndex);
    }

    public void OnRematchClicked()
    {
        PlayTap();
        PlayerProfile.last_round_result = PlayerProfile.round_result;
        PlayerController.instance?.SetMyPlayerRematch();
    }

    private static void PlayTap()
    {
        if (MyGameManager.Instance is { } manager) manager.PlaySoundFX(manager.ButtonTapSound, false);
    }
}
