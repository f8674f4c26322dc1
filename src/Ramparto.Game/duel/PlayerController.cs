/*
 * Holds the match's fighters and turns commands into remote calls. InitPlayers creates the
 * fighters, then a routine sends the local record and, after a pause, starts the gameplay. Later
 * commands go through Send, which names a remotely callable method here as a string; that method
 * looks the fighter up by id and acts on it. Offline the call runs before Send returns, so state
 * must be ready before sending. Throws also schedule the respawn of the throwable, and those
 * routines are kept so that a new round can cancel them.
 */
using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;

namespace Ramparto;

/// <summary>
/// The roster of the match's fighters and the one route of every fighter command: the local player's
/// intentions and the master client's hits leave as remote calls, and the remotely callable operations
/// carry them out on each player's game.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>The local player's least time between two throws.</summary>
    public const float ThrowCooldown = 1f;

    /// <summary>
    /// Null until InitPlayers has run, and online it stays null when no fighter matches the actor
    /// number; the local commands then do nothing.
    /// </summary>
    public NetworkPlayer? myPlayer;
    /// <summary>
    /// Filled in id order by InitPlayers, so a fighter's index equals its playerID.
    /// </summary>
    public List<NetworkPlayer> players = new();
    /// <summary>
    /// Indexed by player id, so it needs at least playerCount entries before InitPlayers runs.
    /// </summary>
    public StartPosition[] startPoints = [];
    public int playerCount;

    public static PlayerController? instance;

    public ProjectileController projectileController = new();
    public Animator? camAnim;
    /// <summary>
    /// False from an accepted throw command until ThrowCooldownTimer sets it back.
    /// </summary>
    public bool canThrow = true;

    // Respawns scheduled by throws; an undecided round's end cancels them.
    private readonly List<Routine> _respawns = new();

    private static GamePlayUIController? Hud => GamePlayUIController.instance;

    protected override void Awake()
    {
        // Falls back to two fighters when no player manager is registered.
        playerCount = PlayerManager.instance?.PlayerCount ?? 2;
        instance = this;
    }

    protected override void Start()
    {
        if (InputManager.instance is { } input && Engine.Rendering.MainCamera is { } camera) projectileController.Init(input, camera);
        Send("LogText", RpcTarget.All, "Hello");
    }

    protected override void OnDestroy() => projectileController.Release();

    // ----- Match set-up -----

    /// <summary>Creates the fighters at their start points and starts the exchange of records.</summary>
    public void InitPlayers()
    {
        // Both lookups throw before the first fighter is created, so a missing registry leaves no
        // half-built roster.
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
                // The art faces +x, so negating X turns the fighter to the left: a scale of (1, 1)
                // becomes (-1, 1).
                fighter.Transform.LocalScale = scale with { X = -scale.X };
                fighter.isFlipped = true;
            }
            // Must come before SetPlayerProperties, which copies this id into the throwable
            // record.
            fighter.playerID = i;
            players.Add(fighter);
            if (Engine.Network.OfflineMode)
            {
                // Offline, fighter 0 is the local player and each later one gets the AI record and
                // an AIPlayer.
                if (i == 0)
                {
                    myPlayer = fighter;
                    SetPlayerProperties(fighter, manager.properties);
                }
                else
                {
                    SetPlayerProperties(fighter, manager.propertiesAI);
                    fighterObject.AddComponent<AIPlayer>();
                }
            }
            else if (Engine.Network.LocalActorNumber == i + 1)
            {
                // Actor numbers are one above the index, so actor 2 owns fighter 1. The other
                // fighters have no record until one arrives through the remote call.
                myPlayer = fighter;
                SetPlayerProperties(fighter, manager.properties);
            }
        }
        StartRoutine(ExchangeProperties());
    }

    private IEnumerator ExchangeProperties()
    {
        yield return new WaitForSeconds(0.5f);
        // Offline, SendRPC ignores the target and runs the call here, so the local fighter
        // receives its own record again after a trip through JSON. The name finds the public
        // overload below, since the private one is not marked as remotely callable.
        if (myPlayer?.properties is { } own) Send("SetPlayerProperties", RpcTarget.Others, myPlayer.playerID, PlayerPropertiesJson.ToJson(own));
        else Log.LogError("No fighter is this player's (actor number {Actor}); no record was sent", Engine.Network.LocalActorNumber);
        // Leaves a second for the other player's record to arrive before the gameplay starts, 1.5
        // s after the fighters were created.
        yield return new WaitForSeconds(1f);
        GameplayController.instance?.InitGameplay();
    }

    /// <summary>Gives a fighter its own copy of a record, carrying the fighter's id in the throwable record.</summary>
    private static void SetPlayerProperties(NetworkPlayer player, PlayerProperties properties)
    {
        // Needs a record that has a throwable record; the remotely callable overload checks this
        // before it calls here.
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
            // A fighter without a record is neither prepared nor shown, but the loop goes on with
            // the others.
            if (fighter.properties is null)
            {
                Log.LogError("Fighter {Id} has no record; the other player's record never arrived", fighter.playerID);
                continue;
            }
            fighter.InitPlayer();
            // Without a match display the fighters are still prepared; only the display part is
            // skipped.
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
        // The old routines are stopped before the hands are refilled, so none of them can fire
        // afterwards and swap the new throwable.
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
        // The trigger names come from the enum, as they do in the camera's animator controller, so
        // renaming a level changes both. A level other than Small gives the strong shake.
        camAnim?.SetTrigger(record.camShakeLevel == CamShakeLevel.Small ? nameof(CamShakeLevel.Small) : nameof(CamShakeLevel.Strong));
    }

    // ----- The local player's commands -----

    public void MakeMyPlayerJump()
    {
        if (myPlayer is not null) Send("MakePlayerJump", RpcTarget.All, myPlayer.playerID);
    }

    public void MakeMyPlayerDeflect()
    {
        if (myPlayer is not null) Send("MakePlayerDeflect", RpcTarget.All, myPlayer.playerID);
    }

    /// <summary>Throws at most once a second, whatever the reload time.</summary>
    public void MakeMyPlayerThrow(Vector2 direction)
    {
        if (!canThrow || myPlayer is null) return;
        // Cleared before the send, because offline the throw runs inside it. The cooldown also
        // runs when the fighter then refuses the throw.
        canThrow = false;
        StartRoutine(ThrowCooldownTimer());
        Send("MakePlayerThrow", RpcTarget.All, myPlayer.playerID, direction);
    }

    private IEnumerator ThrowCooldownTimer()
    {
        yield return new WaitForSeconds(ThrowCooldown);
        canThrow = true;
    }

    public void SetMyPlayerRematch()
    {
        if (myPlayer is not null) Send("SetPlayerRematch", RpcTarget.All, myPlayer.playerID);
    }

    /// <summary>Sent by the master client's copy of a throwable when it strikes a fighter.</summary>
    public void MakePlayerDamage(int playerID, float damage, string modifierTag) =>
        Send("MakePlayerDamageRPC", RpcTarget.All, playerID, damage, modifierTag);

    // ----- Remotely callable operations -----

    [RemoteCall]
    public void SetPlayerProperties(int playerID, string propertiesJSON)
    {
        // A record that cannot be parsed, or that lacks its throwable record, is logged and
        // dropped, and the fighter keeps the record it had. An unknown id is ignored without a log
        // entry.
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
        if (GetPlayer(playerID) is { } fighter) SetPlayerProperties(fighter, record);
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
        // Requires both a known fighter and a record, since the record supplies the respawn delay.
        if (GetPlayer(playerID) is not { properties: { } record } fighter) return;
        // A refused throw schedules no respawn and does not start the load timer.
        if (!fighter.Throw(direction)) return;
        var respawn = StartRoutine(RespawnAfter(fighter, record.throwableSpawnTime));
        // Only routines still waiting are kept, and finished ones are removed on each throw, so
        // the list does not grow over a long match.
        if (respawn.IsRunning) _respawns.Add(respawn);
        _respawns.RemoveAll(static r => !r.IsRunning);
        if (fighter == myPlayer) Hud?.weaponLoadTimer?.StartLoadTimer(record.throwableSpawnTime);
    }

    private static IEnumerator RespawnAfter(NetworkPlayer fighter, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Checked after the wait, since the fighter may have died in the meantime; a dead fighter
        // gets no throwable from here.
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

    /// <summary>
    /// The method name is resolved at run time, so a renamed method shows up only as a logged
    /// error. Arguments must match the parameter types exactly: an int passed for a float parameter
    /// is rejected.
    /// </summary>
    private void Send(string functionName, RpcTarget target, params object[] arguments) =>
        Engine.Network.SendRPC(this, functionName, target, arguments);
}
