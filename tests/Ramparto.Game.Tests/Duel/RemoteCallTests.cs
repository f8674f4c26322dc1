/*
 * Covers the way of a remote call, from SendRPC through the loopback networking service to a
 * component, and what the roster does with the calls it receives. The first tests use a bare
 * environment with a Receiver that writes down what arrives; the engine delivers to the one
 * component set as Network.CallReceiver, so that is set before a room is entered. The later tests
 * run a whole match through MatchRig and call the roster's operations directly or wait for the
 * match to send its records.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Net.Contract;
using Ramparto.Platform.Core;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Loopback;

namespace Ramparto.Game.Tests.Duel;

public class RemoteCallTests
{
    /// <summary>A component that receives the room's calls and keeps what reached it, and when.</summary>
    private sealed class Receiver : Component, IRemoteCallReceiver
    {
        /// <summary>
        /// One line per delivered call, with sender, frame number and arguments, so a single string
        /// comparison checks the content and the moment of delivery.
        /// </summary>
        public readonly List<string> Calls = new();

        public void OnRemoteCall(RemoteCall call) =>
            Calls.Add($"{call.Name} from {call.SenderActorNumber} at {Engine.Time.FrameCount}: {string.Join(" ", call.Arguments)}");
    }

    /// <summary>The name the test calls go by; the receiver takes any.</summary>
    private const string Take = nameof(Take);

    /// <summary>
    /// Both ways leave the client ready to send, but at different frames: offline after 2, online
    /// after 3, because connecting needs a frame before the room can be created. The frame numbers
    /// expected by the delivery test rest on this.
    /// </summary>
    private static void EnterRoomOrPlayOffline(GameTestEnvironment env, LoopbackNetworkService network, bool offline)
    {
        if (offline)
        {
            network.OfflineMode = true;
        }
        else
        {
            network.ConnectUsingSettings();
            env.Frames(1);
            network.CreateRoom("Room1", new RoomOptions());
        }
        env.Frames(2);
    }

    /// <summary>
    /// The expected frame is the one the helper ends on, plus any delay. Offline the call runs
    /// inside SendRPC at frame 2; online it is sent at frame 3 and arrives in the following one, 4.
    /// The float 2f prints as 2.
    /// </summary>
    [Theory]
    [InlineData(true, RpcTarget.Others, "Take from 1 at 2: 1 2 Body <1, 1>")]  // here and now, whatever the target
    [InlineData(false, RpcTarget.All, "Take from 1 at 4: 1 2 Body <1, 1>")]    // through the room service, in a frame to come
    public void Online_and_offline_a_call_reaches_the_component_through_the_networking_service(bool offline, RpcTarget target, string ran)
    {
        var network = new LoopbackRooms().CreateClient();
        using var env = new GameTestEnvironment(network: network);
        var receiver = env.Engine.CreateObject("Receiver").AddComponent(new Receiver());
        env.Engine.Network.CallReceiver = receiver;
        EnterRoomOrPlayOffline(env, network, offline);

        env.Engine.Network.SendRPC(receiver, Take, target, 1, 2f, "Body", Vector2.One);
        // Online nothing may run inside SendRPC itself; the call has to wait for the service's
        // next frame.
        if (!offline) Assert.Empty(receiver.Calls);
        env.Frames(1);

        Assert.Equal([ran], receiver.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_call_for_a_component_that_does_not_receive_the_rooms_calls_is_not_sent(bool offline)
    {
        var network = new LoopbackRooms().CreateClient();
        using var env = new GameTestEnvironment(network: network);
        var receiver = env.Engine.CreateObject("Receiver").AddComponent(new Receiver());
        var stranger = env.Engine.CreateObject("Stranger").AddComponent(new Receiver());
        env.Engine.Network.CallReceiver = receiver;
        EnterRoomOrPlayOffline(env, network, offline);

        // The stranger is of the same type as the registered receiver, so the refusal must go by
        // the instance and not by the class. Two frames follow, more than an online delivery
        // takes, before both lists are found empty.
        env.Engine.Network.SendRPC(stranger, Take, RpcTarget.All, 1);
        env.Frames(2);

        Assert.Empty(receiver.Calls);
        Assert.Empty(stranger.Calls);
        Assert.Contains(env.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "Remote call Take not sent: Receiver does not receive this game's remote calls");
    }

    [Fact]
    public void Every_remotely_callable_operation_of_the_roster_has_a_sender_rule_and_keeps_the_name_peers_and_replays_speak()
    {
        var names = RemoteCallDispatcher.For(typeof(PlayerController)).Names;

        // The wire protocol: a renamed operation would no longer meet an older peer's calls, nor a recorded match's.
        Assert.Equal(["LogText", "MakePlayerDamageRPC", "MakePlayerDeflect", "MakePlayerJump", "MakePlayerThrow", "SetPlayerProperties", "SetPlayerRematch"], names.Order(StringComparer.Ordinal));
        // A name without a sender rule would give null here, so an operation added to the roster
        // has to be given its rule as well as its place in the list above.
        Assert.All(names, name => Assert.NotNull(PlayerController.SenderOf(name)));
    }

    [Fact]
    public void In_a_single_player_match_each_fighter_gets_its_own_copy_of_its_record_carrying_its_id()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var manager = PlayerManager.instance!;
        // Changed after the fighters were built: had the local fighter shared this throwable, its
        // id would now read 7 instead of 0.
        manager.properties.throwableProperties!.playerID = 7;

        Assert.Equal(manager.properties.name, rig.Me.properties!.name);
        Assert.Equal(manager.propertiesAI.name, rig.Opponent.properties!.name);
        Assert.NotSame(manager.properties.throwableProperties, rig.Me.properties.throwableProperties);
        // The ids follow the order of the roster's players, 0 for the local fighter and 1 for the
        // opponent.
        Assert.Equal([0, 1], rig.Roster.players.ConvertAll(p => p.properties!.throwableProperties!.playerID));
        // The opponent faces the other way by a negative horizontal scale, and the flag has to
        // agree with it.
        Assert.True(rig.Opponent.isFlipped && rig.Opponent.Transform.LocalScale.X < 0f);
        // The start of a match sends the records and nothing else: no greeting reaches the log.
        Assert.DoesNotContain(rig.Env.Logs.Entries, e => e.Message == "Hello");
    }

    [Fact]
    public void A_local_record_that_cannot_be_written_is_not_sent_and_the_error_logged()
    {
        using var rig = new MatchRig();
        rig.RunUntil(() => PlayerController.instance?.myPlayer?.properties is not null, what: "the local fighter");
        // Spoils the record as soon as the local fighter has one, before it is sent. JSON has no
        // number for NaN, so writing the record must fail.
        rig.Me.properties!.jumpHeight = float.NaN;

        rig.RunUntil(() => rig.Env.Logs.Entries.Any(e => e.Level == LogLevel.Error), maxSeconds: 2f, what: "the error");

        // Single also proves that the failure is logged once and not again on later attempts
        // within the wait.
        var error = rig.Env.Logs.Entries.Single(e => e.Level == LogLevel.Error).Message;
        Assert.Equal("This player's record was not sent: The player record's jumpHeight is NaN; only finite numbers can be written.", error);
    }

    [Fact]
    public void A_hit_shakes_the_camera_by_the_struck_fighters_own_shake_level()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        // The two levels differ so that the animation tells whose was used: fighter 0 is struck,
        // so Small must play; Strong would mean the thrower's level was taken.
        rig.Me.properties!.throwableProperties!.camShakeLevel = CamShakeLevel.Small;
        rig.Opponent.properties!.throwableProperties!.camShakeLevel = CamShakeLevel.Strong;

        rig.Roster.MakePlayerDamageRPC(0, 1f, "Legs");
        rig.Frames(1);

        Assert.True(rig.Roster.camAnim!.GetCurrentAnimatorStateInfo().IsName(nameof(CamShakeLevel.Small)));
    }

    [Theory]
    [InlineData("skin")]
    [InlineData("throwable")]
    [InlineData("mass")]
    [InlineData("health")]
    public void A_record_this_game_cannot_build_a_fighter_from_is_rejected_and_the_old_one_kept(string fault)
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        // Starts from the tuning's own record and spoils one field per case, so that a rejection
        // can be put down to that field alone.
        var record = DuelTuning.Current.LocalPlayer();
        switch (fault)
        {
            case "skin": record.skinID = 99; break;
            case "throwable": record.throwableProperties!.skinID = -1; break;
            case "mass": record.throwableProperties!.mass = 0f; break;
            case "health": record.maxHealth = -5f; break;
        }
        // Kept by reference: the assertion below wants the very same object, so replacing the
        // record with an equal one would fail too.
        var before = rig.Opponent.properties;

        rig.Roster.SetPlayerProperties(1, PlayerPropertiesJson.ToJson(record));

        Assert.Same(before, rig.Opponent.properties);
        Assert.Contains(rig.Env.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("was rejected"));
    }
}
