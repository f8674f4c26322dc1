using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Opponents;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Networking;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Duel;

/// <summary>
/// The roster of the match's fighters and the one route of every fighter command: the local player's
/// intentions and the master client's hits leave as remote calls, and the remotely callable operations
/// carry them out on each player's game. Online it receives the room's remote calls and runs only those
/// sent by whoever may: a fighter's commands by the player who controls it, hits by the master client.
/// </summary>
public sealed class PlayerController : Component, IRemoteCallReceiver
{
    /// <summary>The local player's least time between two throws.</summary>
    public const float ThrowCooldown = 1f;

    /// <summary>
    /// Longest wait, after the usual 1.5 s, for the other player's record: its game may have started the
    /// match a little later. Without the record there is no match.
    /// </summary>
    public const float RecordTimeout = 10f;

    public NetworkPlayer? myPlayer;
    public List<NetworkPlayer> players = new();
    public StartPosition[] startPoints = [];
    public int playerCount;

    private static readonly EngineLocal<PlayerController?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static PlayerController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public ProjectileController projectileController = new();
    public Animator? camAnim;
    public bool canThrow = true;

    private static readonly RemoteCallDispatcher Calls = RemoteCallDispatcher.For(typeof(PlayerController));

    // Respawns scheduled by throws; an undecided round's end cancels them.
    private readonly List<Routine> _respawns = new();

    private static GamePlayUIController? Hud => GamePlayUIController.instance;

    protected override void Awake()
    {
        playerCount = PlayerManager.instance?.PlayerCount ?? 2;
        instance = this;
    }

    protected override void Start()
    {
        if (InputManager.instance is { } input && Engine.Rendering.MainCamera is { } camera) projectileController.Init(input, camera);
    }

    protected override void OnDestroy()
    {
        projectileController.Release();
        if (Engine.Network.CallReceiver == this) Engine.Network.CallReceiver = null;
    }

    /// <summary>The fighter a room's actor controls: actor 1 the first, actor 2 the second.</summary>
    public static int FighterOf(int actorNumber) => actorNumber - 1;

    // ----- Match set-up -----

    /// <summary>Creates the fighters at their start points and starts the exchange of records.</summary>
    public void InitPlayers()
    {
        var template = PrefabManager.instance?.playerPrefab ?? throw new InvalidOperationException("No fighter template is registered.");
        var manager = PlayerManager.instance ?? throw new InvalidOperationException("No player manager is registered.");
        for (var i = 0; i < playerCount; i++)
        {
            var point = startPoints[i];
            var start = point.startTransform!;
            var fighterObject = Instantiate(template, new Placement(start.Position, start.Rotation));
            var fighter = fighterObject.RequireComponent<NetworkPlayer>();
            if (point.isFlipped)
            {
                var scale = fighter.Transform.LocalScale;
                fighter.Transform.LocalScale = scale with { X = -scale.X };
                fighter.isFlipped = true;
            }
            fighter.playerID = i;
            players.Add(fighter);
            if (Engine.Network.OfflineMode)
            {
                if (i == 0)
                {
                    myPlayer = fighter;
                    SetPlayerProperties(fighter, manager.properties);
                }
                else
                {
                    SetPlayerProperties(fighter, manager.propertiesAI);
                    fighter.throwableDrag = DuelTuning.Current.AIThrowableDrag;
                    fighterObject.AddComponent<AIPlayer>();
                }
            }
            else if (FighterOf(Engine.Network.LocalActorNumber) == i)
            {
                myPlayer = fighter;
                SetPlayerProperties(fighter, manager.properties);
            }
        }
        // Calls that came before the fighters existed were held by the service; they run from now on.
        Engine.Network.CallReceiver = this;
        StartRoutine(ExchangeProperties());
    }

    private void SendOwnRecord(int playerID, PlayerProperties own)
    {
        string json;
        try
        {
            json = PlayerPropertiesJson.ToJson(own);
        }
        catch (ArgumentException e)
        {
            Log.LogError("This player's record was not sent: {Reason}", e.Message);
            return;
        }
        Send(nameof(SetPlayerProperties), RpcTarget.Others, playerID, json);
    }

    private IEnumerator ExchangeProperties()
    {
        yield return new WaitForSeconds(0.5f);
        if (myPlayer?.properties is { } own) SendOwnRecord(myPlayer.playerID, own);
        else Log.LogError("No fighter is this player's (actor number {Actor}); no record was sent", Engine.Network.LocalActorNumber);
        yield return new WaitForSeconds(1f);
        if (!Engine.Network.OfflineMode)
        {
            var waited = 0f;
            while (MissingRecord() && waited < RecordTimeout && GameplayController.instance is { IsAbandoned: false })
            {
                waited += Time.DeltaTime;
                yield return null;
            }
            if (MissingRecord())
            {
                Log.LogError("The other player's record did not arrive within {Seconds} s", RecordTimeout);
                GameplayController.instance?.AbandonMatch(MatchConnectionWatch.ConnectionLost);
                yield break;
            }
        }
        GameplayController.instance?.InitGameplay();
    }

    private bool MissingRecord() => players.Exists(static p => p.properties is null);

    /// <summary>Gives a fighter its own copy of a record, carrying the fighter's id in the throwable record.</summary>
    private static void SetPlayerProperties(NetworkPlayer player, PlayerProperties properties)
    {
        player.properties = new PlayerProperties(properties);
        player.properties.throwableProperties!.playerID = player.playerID;
    }

    /// <summary>Prepares every fighter (skin, first throwable) and its part of the match display.</summary>
    public void InitPlayersProperties()
    {
        var hud = Hud;
        var maxRound = GameplayController.instance?.maxRound ?? 1;
        for (var i = 0; i < players.Count; i++)
        {
            var fighter = players[i];
            if (fighter.properties is null)
            {
                Log.LogError("Fighter {Id} has no record; the other player's record never arrived", fighter.playerID);
                continue;
            }
            fighter.InitPlayer();
            if (hud is null) continue;
            if (fighter == myPlayer)
            {
                hud.LocalHealth?.InitHealth(i);
                hud.localIndicator?.InitIndicator(i, maxRound);
                hud.weaponLoadTimer?.Init(fighter.properties.throwableSpawnTime);
                if (hud.LocalName is { } name) name.Value = fighter.properties.name ?? "";
            }
            else
            {
                hud.RemoteHealth?.InitHealth(i);
                hud.remoteIndicator?.InitIndicator(i, maxRound);
                if (hud.RemoteName is { } name) name.Value = fighter.properties.name ?? "";
            }
        }
    }

    // ----- The roster -----

    public NetworkPlayer? GetPlayer(int playerID)
    {
        for (var i = 0; i < players.Count && i < playerCount; i++)
        {
            if (players[i].playerID == playerID) return players[i];
        }
        return null;
    }

    public void ChangePlayersState(PlayerState state)
    {
        for (var i = 0; i < players.Count && i < playerCount; i++) players[i].ChangeState(state);
        // A pull-back in progress when play stops would otherwise leave its arc and zoom on the screen that follows.
        if (state != PlayerState.Ready) projectileController.CancelAim();
    }

    public void ChangePlayerState(int playerID, PlayerState state) => GetPlayer(playerID)?.ChangeState(state);

    public void ResetPlayers()
    {
        foreach (var fighter in players) fighter.ResetVaules();
    }

    /// <summary>
    /// After an undecided round: drops the respawns earlier throws scheduled and puts one fresh throwable
    /// in every hand, so a fighter that had not thrown is not left empty-handed and a late respawn cannot
    /// replace a throw of the new round.
    /// </summary>
    public void RespawnThrowables()
    {
        foreach (var respawn in _respawns) respawn.Stop();
        _respawns.Clear();
        foreach (var fighter in players)
        {
            if (fighter.properties is not null) fighter.SpawnThrowable();
        }
    }

    public void ShakeCam(int playerID)
    {
        if (GetPlayer(playerID)?.properties?.throwableProperties is not { } record) return;
        camAnim?.SetTrigger(record.camShakeLevel == CamShakeLevel.Small ? nameof(CamShakeLevel.Small) : nameof(CamShakeLevel.Strong));
    }

    // ----- The local player's commands -----

    public void MakeMyPlayerJump()
    {
        if (myPlayer is not null) Send(nameof(MakePlayerJump), RpcTarget.All, myPlayer.playerID);
    }

    public void MakeMyPlayerDeflect()
    {
        if (myPlayer is not null) Send(nameof(MakePlayerDeflect), RpcTarget.All, myPlayer.playerID);
    }

    /// <summary>Throws at most once a second, whatever the reload time.</summary>
    public void MakeMyPlayerThrow(Vector2 direction)
    {
        if (!canThrow || myPlayer is null) return;
        canThrow = false;
        StartRoutine(ThrowCooldownTimer());
        Send(nameof(MakePlayerThrow), RpcTarget.All, myPlayer.playerID, direction);
    }

    private IEnumerator ThrowCooldownTimer()
    {
        yield return new WaitForSeconds(ThrowCooldown);
        canThrow = true;
    }

    public void SetMyPlayerRematch()
    {
        if (myPlayer is not null) Send(nameof(SetPlayerRematch), RpcTarget.All, myPlayer.playerID);
    }

    /// <summary>Sent by the master client's copy of a throwable when it strikes a fighter.</summary>
    public void MakePlayerDamage(int playerID, float damage, string modifierTag) =>
        Send(nameof(MakePlayerDamageRPC), RpcTarget.All, playerID, damage, modifierTag);

    // ----- Remotely callable operations -----

    [RemoteCall]
    public void SetPlayerProperties(int playerID, string propertiesJSON)
    {
        PlayerProperties record;
        try
        {
            record = PlayerPropertiesJson.FromJson(propertiesJSON);
        }
        catch (PlayerPropertiesJsonException e)
        {
            Log.LogError("The record for fighter {Id} was rejected: {Reason}", playerID, e.Message);
            return;
        }
        if (record.throwableProperties is null)
        {
            Log.LogError("The record for fighter {Id} has no throwable record and was rejected", playerID);
            return;
        }
        if (GetPlayer(playerID) is not { } fighter) return;
        // Online each player's record is given once, at the match start; another could heal its fighter mid-match.
        if (!Engine.Network.OfflineMode && fighter.properties is not null)
        {
            Log.LogWarning("The record for fighter {Id} was rejected: the fighter already has its record for this match", playerID);
            return;
        }
        if (RecordProblem(fighter, record) is { } problem)
        {
            Log.LogError("The record for fighter {Id} was rejected: {Reason}", playerID, problem);
            return;
        }
        SetPlayerProperties(fighter, record);
    }

    // A peer's record must not be able to break this game: skins it has, and numbers physics can use.
    private static string? RecordProblem(NetworkPlayer fighter, PlayerProperties record)
    {
        var throwable = record.throwableProperties!;
        var throwableSkins = PrefabManager.instance?.throwableObject.Length ?? 0;
        if ((uint)record.skinID >= (uint)Math.Min(fighter.skinsAnim.Length, fighter.shields.Length))
            return $"there is no skin {record.skinID}";
        if ((uint)throwable.skinID >= (uint)throwableSkins) return $"there is no throwable {throwable.skinID}";
        float[] numbers = [record.health, record.maxHealth, record.jumpHeight, record.throwableSpawnTime, record.shieldUpTime, throwable.damage, throwable.speed, throwable.mass];
        if (!Array.TrueForAll(numbers, float.IsFinite)) return "a number is not finite";
        if (record.maxHealth <= 0f || throwable.mass <= 0f) return "its health or its throwable's mass is not above 0";
        if (record.throwableSpawnTime < 0f || record.shieldUpTime < 0f) return "a time is negative";
        return null;
    }

    [RemoteCall]
    public void LogText(string log) => Log.LogInformation("{Text}", log);

    [RemoteCall]
    public void MakePlayerJump(int playerID) => GetPlayer(playerID)?.Jump();

    [RemoteCall]
    public void MakePlayerDeflect(int playerID) => GetPlayer(playerID)?.ShieldUp();

    [RemoteCall]
    public void MakePlayerThrow(int playerID, Vector2 direction)
    {
        if (GetPlayer(playerID) is not { properties: { } record } fighter) return;
        if (!fighter.Throw(direction)) return;
        KillCam.instance?.MarkThrow(playerID);
        var respawn = StartRoutine(RespawnAfter(fighter, record.throwableSpawnTime));
        if (respawn.IsRunning) _respawns.Add(respawn);
        _respawns.RemoveAll(static r => !r.IsRunning);
        if (fighter == myPlayer) Hud?.weaponLoadTimer?.StartLoadTimer(record.throwableSpawnTime);
    }

    private static IEnumerator RespawnAfter(NetworkPlayer fighter, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (fighter.IsAlive) fighter.SpawnThrowable();
    }

    [RemoteCall]
    public void SetPlayerRematch(int playerID)
    {
        if (GetPlayer(playerID) is not { } fighter) return;
        fighter.Rematch();
        GameplayController.instance?.CheckRematch(playerID);
    }

    [RemoteCall]
    public void MakePlayerDamageRPC(int playerID, float damage, string modifierTag)
    {
        ShakeCam(playerID);
        GetPlayer(playerID)?.TakeDamage(damage, modifierTag);
    }

    private void Send(string functionName, RpcTarget target, params object[] arguments) =>
        Engine.Network.SendRPC(this, functionName, target, arguments);

    // ----- Remote calls as the room relays them -----

    /// <summary>Runs a call of the room, unless its sender may not send it; the service stamps the sender, so no player can claim another's.</summary>
    public void OnRemoteCall(RemoteCall call)
    {
        if (Refusal(call) is { } reason)
        {
            Log.LogWarning("Remote call {Call} from actor {Actor} dropped: {Reason}", call.Name, call.SenderActorNumber, reason);
            return;
        }
        if (Calls.Run(this, call) is { } problem)
            Log.LogError("Remote call {Call} from actor {Actor} not run: {Problem}", call.Name, call.SenderActorNumber, problem);
    }

    /// <summary>
    /// Who may send each remotely callable operation online: a fighter's commands come from the player who
    /// controls it, hits from the master client. An operation without a rule here is refused.
    /// </summary>
    internal static RemoteCallSender? SenderOf(string name) => name switch
    {
        nameof(SetPlayerProperties) or nameof(MakePlayerJump) or nameof(MakePlayerDeflect) or nameof(MakePlayerThrow)
            or nameof(SetPlayerRematch) => RemoteCallSender.Owner,
        nameof(MakePlayerDamageRPC) => RemoteCallSender.MasterClient,
        nameof(LogText) => RemoteCallSender.Anyone,
        _ => null,
    };

    private string? Refusal(RemoteCall call)
    {
        var network = Engine.Network;
        // Offline this game is both players.
        if (network.OfflineMode) return null;
        if (!Calls.Has(call.Name)) return "no operation has that name";
        switch (SenderOf(call.Name))
        {
            case RemoteCallSender.Owner:
                if (call.Arguments is not [int playerID, ..]) return "its first argument is not a player id";
                var own = FighterOf(call.SenderActorNumber);
                if (playerID != own) return $"it acts for fighter {playerID}, and that actor controls fighter {own}";
                // The aiming never throws harder than its greatest power; a stronger throw is forged.
                return call.Arguments is [_, Vector2 direction] && call.Name == nameof(MakePlayerThrow)
                    && direction.Length() > projectileController.maxPower * 1.001f
                    ? "the throw is stronger than any aim gives"
                    : null;
            case RemoteCallSender.MasterClient:
                var master = network.CurrentRoom?.MasterActorNumber ?? 0;
                return call.SenderActorNumber == master ? null : $"hits come only from the master client, actor {master}";
            case RemoteCallSender.Anyone:
                return null;
            default:
                return "no sender may send it";
        }
    }
}
