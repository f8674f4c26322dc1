using System.Collections;
using System.Globalization;
using Lumenfold.Analytics;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Platform.Replays;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Duel;

/// <summary>
/// The match's referee: creates the fighters, counts down the first round, closes rounds when a fighter
/// falls, ends the match at <see cref="maxRound"/> round wins and pays the local player. Owns slow motion.
/// </summary>
public sealed class GameplayController : Component, IHashedState
{
    /// <summary>Pause after a round that does not end the match.</summary>
    public const float RoundEndPause = 3f;

    public const float NormalFixedStep = 0.02f;

    public float roundWaitTime = 3f;
    public float slowMoTime = 0.4f;
    public int currentRound;
    public int maxRound = 3;

    private static readonly EngineLocal<GameplayController?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static GameplayController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public GameplayStates state;
    public SceneEvent sceneEvent = new();
    public int roundWinnerID = -1;

    private readonly List<ThrowableObject> _throwables = new();
    private InputManager? _input;

    /// <summary>True once an online match has been given up: nothing of it moves on any more.</summary>
    public bool IsAbandoned { get; private set; }

    /// <summary>How the match ended, with the round score; null until it has.</summary>
    public string? ResultLine { get; private set; }

    private static PlayerController Roster => PlayerController.instance ?? throw new InvalidOperationException("The gameplay scene has no player roster.");
    private static GamePlayUIController Hud => GamePlayUIController.instance ?? throw new InvalidOperationException("The gameplay scene has no match display.");

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        ChangeState(GameplayStates.Loading);
        _input = InputManager.instance;
        if (_input is not null)
        {
            _input.OnDownEvent += OnDown;
            _input.OnUpEvent += OnUp;
        }
        if (PlayerProfile.inTutorial) maxRound = 1;
        PlaySound(MyGameManager.Instance?.MatchStart);
    }

    protected override void OnDestroy()
    {
        if (_input is null) return;
        _input.OnDownEvent -= OnDown;
        _input.OnUpEvent -= OnUp;
    }

    /// <summary>Both fighters exist and have their records: prepare them and open the first round.</summary>
    public void InitGameplay()
    {
        if (IsAbandoned) return;
        Roster.InitPlayersProperties();
        Hud.EnableHUD();
        ChangeState(GameplayStates.StartRound);
    }

    public void ChangeState(GameplayStates newState)
    {
        if (IsAbandoned) return;
        state = newState;
        switch (newState)
        {
            case GameplayStates.Loading:
                if (PlayerProfile.isTutorial) TutorialStep.Report(1);
                Hud.EnablePanel("Loading");
                Roster.InitPlayers();
                Roster.ChangePlayersState(PlayerState.Loading);
                break;
            case GameplayStates.StartRound:
                currentRound++;
                if (PlayerProfile.iRoundCount == 2) TutorialStep.Report(9);
                Hud.SetRoundText(currentRound);
                StartRoutine(Hud.RoundCountDown(roundWaitTime));
                Hud.EnablePanel("StartRound");
                Roster.ChangePlayersState(PlayerState.Wait);
                StartRoutine(ResumeAfter(roundWaitTime, GameplayStates.StartRound));
                break;
            case GameplayStates.Gameplay:
                if (PlayerProfile.inTutorial) Invoke(nameof(ShowHelp), 3f);
                if (!PlayerProfile.inTutorial || PlayerProfile.tutorialCombat) Roster.ChangePlayersState(PlayerState.Ready);
                Hud.SetTutorial(true);
                Hud.EnablePanel("Gameplay");
                break;
            case GameplayStates.EndRound:
                Hud.EnablePanel("EndRound");
                Hud.SetRoundWinnerName(roundWinnerID);
                Roster.ChangePlayersState(PlayerState.Wait);
                StartRoutine(ResumeAfter(RoundEndPause, GameplayStates.EndRound));
                break;
            case GameplayStates.Win:
                FinishMatch(MatchOutcome.Win);
                break;
            case GameplayStates.Lose:
                FinishMatch(MatchOutcome.Lose);
                break;
        }
    }

    /// <summary>Reported by a fighter whose health ran out: the other fighter takes the round.</summary>
    public void SetRoundLoser(int playerID)
    {
        // Only a round in play can be lost: a hit that lands after the round ended (health now stays down
        // until the next round opens) must not end it again.
        if (IsAbandoned || state != GameplayStates.Gameplay) return;
        roundWinnerID = playerID == 0 ? 1 : 0;
        if (Roster.GetPlayer(roundWinnerID) is { } winner) winner.roundWon += 1;
        ChangeState(GameplayStates.EndRound);
        Hud.SetIndicators();
        // Health comes back when the next round opens, so the result is shown over the bars as they ended.
        DestroyThrowables();
        CheckMatchWinner();
    }

    /// <summary>Destroys every throwable in the scene, flying or held.</summary>
    public void DestroyThrowables()
    {
        _throwables.Clear();
        Engine.FindObjectsOfType(_throwables, includeInactive: true);
        foreach (var throwable in _throwables)
        {
            Log.LogDebug("Destroying {Count} throwables", _throwables.Count);
            Destroy(throwable.GameObject);
        }
        _throwables.Clear();
    }

    private void CheckMatchWinner()
    {
        var roster = Roster;
        var decided = false;
        for (var i = 0; i < roster.players.Count && i < roster.playerCount; i++)
        {
            var fighter = roster.players[i];
            var animator = fighter.GetCurrentSkin();
            if (fighter.roundWon == maxRound)
            {
                animator?.SetBool("Win", true);
                Hud.SetGameWinnerName(i);
                ChangeState(roster.myPlayer is { } me && fighter.playerID == me.playerID ? GameplayStates.Win : GameplayStates.Lose);
                if (PlayerProfile.isTutorial)
                {
                    PlayerProfile.firstTimeUser = false;
                    PlayerProfile.inTutorial = false;
                    PlayerProfile.tutorialCombat = false;
                    PlayerProfile.isTutorial = false;
                }
                decided = true;
            }
            else if (fighter.playerID != roundWinnerID)
            {
                animator?.SetBool("Death", true);
            }
        }
        if (decided) return;
        TowerController.instance?.ResetHeights();
        // Every throwable is gone; each fighter starts the next round with exactly one in hand.
        roster.RespawnThrowables();
    }

    // ----- Slow motion -----

    public void SetSlowTime(float time)
    {
        Time.TimeScale = time;
        Time.FixedDeltaTime = Time.TimeScale * NormalFixedStep;
    }

    public void SetSlowTime() => SetSlowTime(slowMoTime);

    public void NormalTime()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = NormalFixedStep;
    }

    // ----- Match end -----

    public void CheckRematch(int playerId)
    {
        if (IsAbandoned) return;
        if (Engine.Network.OfflineMode)
        {
            Engine.LoadScene(Engine.ActiveScene.BuildIndex);
            return;
        }
        var hud = Hud;
        var local = Roster.myPlayer is { } me && playerId == me.playerID;
        (local ? hud.ReadyLocal : hud.ReadyRemote)?.SetActive(true);
        var roster = Roster;
        for (var i = 0; i < roster.players.Count && i < roster.playerCount; i++)
        {
            if (roster.players[i].properties is not { isRematch: true }) return;
        }
        Engine.LoadScene(Engine.ActiveScene.BuildIndex);
    }

    public void AddLootForWinner(float xp, int coins)
    {
        Hud.SetLoot(xp, coins);
        PlayerProfile.Coins += coins;
        PlayerProfile.Xp += (int)xp;
    }

    /// <summary>What a won and a lost match differ in; the steps that end either are the same.</summary>
    private sealed record MatchOutcome(bool Won, string Result, int SecondMatchStep, int RoundStar, int TutorialStep, string EndScreen,
        float Xp, int Coins, string EndingWord, string SceneEvent)
    {
        public static readonly MatchOutcome Win = new(true, "won", 10, 100, 7, GameConfig.scr_game_end_won, 100f, 50, "Winner", "Win");
        public static readonly MatchOutcome Lose = new(false, "lost", 11, 20, 8, GameConfig.scr_game_end_lost, 50f, 20, "Loser", "Lose");
    }

    private void FinishMatch(MatchOutcome outcome)
    {
        PlayerProfile.round_result = outcome.Result;
        if (PlayerProfile.iRoundCount == 2) TutorialStep.Report(outcome.SecondMatchStep);
        PlayerProfile.iRoundCount += 1;
        ReportMatchEnd(outcome.RoundStar);
        ShowEndButtons(outcome.TutorialStep, outcome.EndScreen);
        PlaySound(outcome.Won ? MyGameManager.Instance?.GameWon : MyGameManager.Instance?.GameLose);
        AddLootForWinner(outcome.Xp, outcome.Coins);
        EndMatch(outcome.EndingWord, outcome.SceneEvent);
    }

    private void ShowEndButtons(int tutorialStep, string endScreen)
    {
        var hud = Hud;
        KillCam.instance?.MatchDecided(roundWinnerID);
        hud.ReplayButton?.SetActive(KillCam.instance is not null);
        if (PlayerProfile.inTutorial)
        {
            hud.ContinueButton?.SetActive(true);
            TutorialStep.Report(tutorialStep);
            return;
        }
        hud.RematchButton?.SetActive(true);
        hud.HomeButton?.SetActive(true);
        ScreenView.Report(ScreenView.Screen, endScreen);
    }

    // The same values are sent in online matches.
    private static void ReportMatchEnd(int roundStar) =>
        GameAnalyticsEventTracker.LogRoundEnded(EventParameterMapping.APP_NAME, PlayerProfile.round_Id.ToString(CultureInfo.InvariantCulture),
            "vs_bot", "", 1, 0, 1, PlayerProfile.isTutorial, PlayerProfile.round_result, 0, roundStar, 50);

    private void EndMatch(string endingWord, string sceneEventName)
    {
        ResultLine = string.Create(CultureInfo.InvariantCulture,
            $"Match over: {PlayerProfile.round_result}; rounds won by fighter 0: {Roster.GetPlayer(0)?.roundWon ?? 0}, by fighter 1: {Roster.GetPlayer(1)?.roundWon ?? 0}");
        Log.LogInformation("{Result}", ResultLine);
        // The recording ends with the frame the match is decided in.
        Engine.Recorder.Stop();
        var hud = Hud;
        if (hud.EndingText is { } text) text.Value = endingWord;
        hud.DisableHUD();
        hud.EnablePanel("End");
        Roster.ChangePlayersState(PlayerState.Wait);
        sceneEvent.InvokeEvent(sceneEventName);
    }

    // ----- Timers and tutorial help -----

    private IEnumerator ResumeAfter(float seconds, GameplayStates startedIn)
    {
        yield return new WaitForSeconds(seconds);
        if (state != startedIn) yield break;
        if (startedIn == GameplayStates.EndRound)
        {
            Roster.ResetPlayers();
            Hud.ResetHealth();
        }
        ChangeState(GameplayStates.Gameplay);
    }

    // ----- An online match that cannot go on -----

    /// <summary>
    /// Gives the match up when the other player is gone or the connection dropped: the fighters stop,
    /// slow motion ends, and the screen says why and offers the way home.
    /// </summary>
    public void AbandonMatch(string notice)
    {
        if (IsAbandoned) return;
        IsAbandoned = true;
        Log.LogWarning("The match cannot go on: {Notice}", notice);
        Engine.Recorder.Stop();
        NormalTime();
        Roster.ChangePlayersState(PlayerState.Wait);
        Hud.ShowConnectionNotice(notice);
    }

    public void OnDown()
    {
        if (PlayerProfile.inTutorial) CancelInvoke(nameof(ShowHelp));
    }

    public void OnUp()
    {
        if (PlayerProfile.inTutorial) Invoke(nameof(ShowHelp), 5f);
    }

    public void ShowHelp() => Hud.SetTutorial(true);

    public void AddTo(ref StateHash hash)
    {
        hash.Add((int)state);
        hash.Add(currentRound);
        hash.Add(roundWinnerID);
        hash.Add(IsAbandoned);
    }

    private static void PlaySound(AudioClip? clip) => MyGameManager.Instance?.PlaySoundFX(clip, false);
}
