using System.Collections;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto;

/// <summary>
/// Takes the player from the main menu into a match: publishes the local nickname, shows the first-time
/// start screen or the menu, and for single player switches the networking layer offline (so every
/// remote call of the duel runs locally) and loads the gameplay scene behind the loading bar.
/// </summary>
public sealed class MatchmakingController : Component
{
    /// <summary>Loading-bar speed before the load starts: fill units per second.</summary>
    private const float LeadInRate = 2f;

    private const float LeadInEnd = 0.8f;
    private const float LoadProgressReady = 0.9f;

    public static MatchmakingController? instance;

    public GameObject? Menu;

    /// <summary>The first-time player's start screen, shown instead of <see cref="Menu"/> during the tutorial.</summary>
    public GameObject? Splash;

    public Image? loadingFill;

    /// <summary>Build index of the gameplay scene.</summary>
    public int sceneNumber = GameBuild.GamePlaySceneIndex;

    public string statusText = "";

    /// <summary>The progress shown to the player; also passed to the main menu, when there is one.</summary>
    public string StatusText
    {
        get => statusText;
        set
        {
            statusText = value;
            MainMenuUIController.instance?.SetStatusText(value);
        }
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        StatusText = "";
        var properties = Players.properties;
        Engine.Network.NickName = PlayerNickname.Compose(properties.name, properties.skinID);
        var inTutorial = PlayerProfile.inTutorial;
        Menu?.SetActive(!inTutorial);
        Splash?.SetActive(inTutorial);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Begins a single-player match against the computer.</summary>
    public void StartSinglePlayer()
    {
        StatusText = "Loading...";
        Invoke(nameof(LoadSinglePlayer), 0.1f);
    }

    public void LoadSinglePlayer()
    {
        StatusText = "Loading...";
        Engine.Network.OfflineMode = true;
        Players.PlayerCount = 2;
        StartRoutine(LoadScene());
    }

    private static PlayerManager Players => PlayerManager.instance ?? throw new InvalidOperationException("Matchmaking needs a player manager.");

    private IEnumerator LoadScene()
    {
        yield return null;
        SetFill(0f);
        var fill = 0f;
        while (fill <= LeadInEnd)
        {
            fill += LeadInRate * Time.DeltaTime;
            SetFill(fill);
            yield return null;
        }

        if (sceneNumber < 0 || sceneNumber >= Engine.BuildScenes.Count)
        {
            Log.LogError("Cannot start the match: the build has no scene with index {Index} (it has {Count})", sceneNumber, Engine.BuildScenes.Count);
            yield break;
        }
        var load = Engine.LoadSceneAsync(sceneNumber);
        while (!load.IsDone)
        {
            SetFill(1f);
            if (load.Progress >= LoadProgressReady)
            {
                yield return new WaitForSeconds(0.5f);
                SetFill(1f);
            }
            yield return null;
        }
    }

    private void SetFill(float amount)
    {
        if (loadingFill is not null) loadingFill.FillAmount = amount;
    }
}
