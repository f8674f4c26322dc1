using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Net.Contract;
using Ramparto.Platform.Core;
using Ramparto.Platform.Networking;
using Ramparto.Platform.UI;
using Ramparto.Screens;

namespace Ramparto.Opponents;

/// <summary>
/// Takes the player from the main menu into a match: publishes the local nickname, shows the first-time
/// start screen or the menu, and either searches the room service for an opponent (join a random room or
/// create one, wait for the second player) or, for single player, switches the networking layer offline
/// (so every remote call of the duel runs locally); then loads the gameplay scene behind the loading bar.
/// </summary>
public sealed class MatchmakingController : Component, INetworkCallbacks
{
    /// <summary>Loading-bar speed before the load starts: fill units per second.</summary>
    private const float LeadInRate = 2f;

    private const float LeadInEnd = 0.8f;
    private const float LoadProgressReady = 0.9f;

    /// <summary>Rooms this game creates are named this and a number from 0 to 9999.</summary>
    public const string RoomNamePrefix = "Room";

    /// <summary>
    /// Alone in a room this long (seconds, drawn anew for each wait), the search looks once more for another
    /// player's room: two players who searched at the same moment would otherwise each wait in a room of their own.
    /// </summary>
    public const float SearchAgainMin = 4f;

    public const float SearchAgainMax = 8f;

    private static readonly EngineLocal<MatchmakingController?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static MatchmakingController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public GameObject? Menu;

    /// <summary>The first-time player's start screen, shown instead of <see cref="Menu"/> during the tutorial.</summary>
    public GameObject? Splash;

    public Image? loadingFill;

    /// <summary>Build index of the gameplay scene.</summary>
    public int sceneNumber = GameBuild.GamePlaySceneIndex;

    public string statusText = "";

    private Routine? _wait;
    private Routine? _load;
    private bool _searchingAgain;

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

    /// <summary>From the start of an online search until it is cancelled, fails or ends in a match.</summary>
    public bool IsSearching { get; private set; }

    /// <summary>Raised once the loading bar starts for a match, single player or online; the opponent is known by then.</summary>
    public event Action? MatchLoading;

    protected override void Awake() => instance = this;

    protected override void OnEnable() => Engine.Network.AddCallbackTarget(this);

    protected override void OnDisable() => Engine.Network.RemoveCallbackTarget(this);

    protected override void Start()
    {
        StatusText = "";
        var properties = Players.properties;
        var network = Engine.Network;
        network.NickName = PlayerNickname.Compose(properties.name, properties.skinID, network.MaxNickNameLength);
        // Back from a match (or still offline from one): end that session before anything else is offered.
        if (network.IsConnected)
        {
            if (network.State == NetworkClientState.InRoom) network.LeaveRoom(becomeInactive: true);
            network.Disconnect();
        }
        var inTutorial = PlayerProfile.inTutorial;
        Menu?.SetActive(!inTutorial);
        Splash?.SetActive(inTutorial);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ----- Online search -----

    /// <summary>Begins an online search: connect, then join a random room or create one, then wait for the second player.</summary>
    public void StartMultiplayer()
    {
        IsSearching = true;
        StatusText = "Connecting...";
        Engine.Network.ConnectUsingSettings();
    }

    /// <summary>Abandons an online search: nothing of it loads, even if someone joins the abandoned room later.</summary>
    public void Cancel()
    {
        IsSearching = false;
        _searchingAgain = false;
        StatusText = "";
        StopRoutine(_wait);
        _wait = null;
        Engine.Network.Disconnect();
    }

    /// <summary>Leaves the current room, staying an inactive member of it.</summary>
    public void LeaveRoom() => Engine.Network.LeaveRoom(becomeInactive: true);

    public void OnConnectedToMaster()
    {
        StatusText = "Joining...";
        Players.PlayerCount = 2;
        StatusText = "Joining...";
        Engine.Network.JoinRandomRoom();
    }

    public void OnJoinRandomFailed(ErrorCode code, string message)
    {
        // Looking again for a room while already waiting: the player still waits.
        if (!_searchingAgain) StatusText = "Creating...";
        CreateRoom();
    }

    public void OnCreateRoomFailed(ErrorCode code, string message)
    {
        StatusText = "Failed : " + message;
        CreateRoom();
    }

    public void OnCreatedRoom()
    {
        if (!Engine.Network.OfflineMode) StatusText = "Waiting for player...";
    }

    public void OnJoinedRoom()
    {
        _searchingAgain = false;
        if (!Engine.Network.OfflineMode) StatusText = "Waiting for player...";
        if (_wait is not { IsRunning: true }) _wait = StartRoutine(WaitForPlayers());
    }

    public void OnLeftRoom()
    {
        if (_searchingAgain && IsSearching) Engine.Network.JoinRandomRoom();
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        // The search cannot go on: its room (if any) is gone with the connection, so waiting would be for nobody.
        if (!IsSearching || cause == DisconnectCause.DisconnectByClient) return;
        IsSearching = false;
        StopRoutine(_wait);
        _wait = null;
        StatusText = MatchConnectionWatch.ConnectionLost;
        Log.LogWarning("The online search ended: {Cause}", cause);
    }

    private void CreateRoom()
    {
        var name = RoomNamePrefix + Engine.Random.Next(0, 10000).ToString(CultureInfo.InvariantCulture);
        Engine.Network.CreateRoom(name, new RoomOptions(IsOpen: true, IsVisible: true, MaxPlayers: 2));
    }

    private IEnumerator WaitForPlayers()
    {
        var network = Engine.Network;
        var alone = 0f;
        var searchAgainAfter = SearchAgainMin + Engine.Random.NextSingle() * (SearchAgainMax - SearchAgainMin);
        while (true)
        {
            yield return new WaitForSeconds(1f);
            // Between rooms (looking again) the list is not this search's room.
            var inRoom = network.State == NetworkClientState.InRoom;
            if (inRoom && network.PlayerList.Count == Players.PlayerCount) break;
            alone = inRoom && !network.OfflineMode && IsSearching && network.PlayerList.Count == 1 ? alone + 1f : 0f;
            if (alone < searchAgainAfter) continue;
            alone = 0f;
            // The room is left for good, so the service frees it; the search then joins another's room or makes a new one.
            _searchingAgain = network.LeaveRoom(becomeInactive: false);
        }
        IsSearching = false;
        StatusText = "Starting Match..";
        StartLoad();
    }

    // ----- Single player -----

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
        StartLoad();
    }

    private static PlayerManager Players => PlayerManager.instance ?? throw new InvalidOperationException("Matchmaking needs a player manager.");

    // ----- Scene load -----

    private void StartLoad()
    {
        if (_load is { IsRunning: true }) return;
        _load = StartRoutine(LoadScene());
    }

    private IEnumerator LoadScene()
    {
        yield return null;
        MatchLoading?.Invoke();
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
