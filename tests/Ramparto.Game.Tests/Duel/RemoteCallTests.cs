using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Core;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Loopback;

namespace Ramparto.Game.Tests.Duel;

public class RemoteCallTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();

        [RemoteCall]
        public void Take(int id, float amount, string tag, Vector2 direction) => Calls.Add($"{id} {amount} {tag} {direction.X},{direction.Y}");

        public void NotRemote(int id) => Calls.Add("not remote " + id);
    }

    public static TheoryData<string, object[], string?> Calls => new()
    {
        { "Take", [3, 1.5f, "Head", new Vector2(1f, 2f)], "3 1.5 Head 1,2" },
        { "Take", [3, 1.5f, "Head"], null },                          // too few arguments
        { "Take", ["3", 1.5f, "Head", new Vector2(1f, 2f)], null },   // a quoted number is no integer
        { "Take", [3, 1.5, "Head", new Vector2(1f, 2f)], null },      // a double is no wire float
        { "NotRemote", [3], null },                                   // public, but not remotely callable
        { "Missing", [], null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Offline_a_call_runs_the_remotely_callable_operation_of_its_name_when_the_arguments_fit(string name, object[] arguments, string? ran)
    {
        using var env = new GameTestEnvironment();
        env.Engine.Network.OfflineMode = true;
        var receiver = env.Engine.CreateObject("Receiver").AddComponent(new Receiver());

        env.Engine.Network.SendRPC(receiver, name, RpcTarget.All, arguments);

        Assert.Equal(ran is null ? [] : [ran], receiver.Calls);
        Assert.Equal(ran is null, env.Logs.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(name)));
    }

    private sealed class Relayed : IRemoteCallReceiver
    {
        public readonly List<RemoteCall> Calls = new();

        public void OnRemoteCall(RemoteCall call) => Calls.Add(call);
    }

    [Fact]
    public void Online_a_call_goes_through_the_room_service_and_not_straight_to_the_component()
    {
        var network = new LoopbackRooms().CreateClient();
        using var env = new GameTestEnvironment(network: network);
        var receiver = env.Engine.CreateObject("Receiver").AddComponent(new Receiver());
        var relayed = new Relayed();
        network.CallReceiver = relayed;
        network.ConnectUsingSettings();
        env.Frames(1);
        network.CreateRoom("Room1", new RoomOptions());
        env.Frames(1);

        env.Engine.Network.SendRPC(receiver, "Take", RpcTarget.All, 1, 2f, "Body", Vector2.One);
        Assert.Empty(relayed.Calls);
        env.Frames(1);

        Assert.Empty(receiver.Calls);
        var call = Assert.Single(relayed.Calls);
        Assert.Equal((1, "Take"), (call.SenderActorNumber, call.Name));
        Assert.Equal([1, 2f, "Body", Vector2.One], call.Arguments);
    }

    [Fact]
    public void In_a_single_player_match_each_fighter_gets_its_own_copy_of_its_record_carrying_its_id()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var manager = PlayerManager.instance!;
        manager.properties.throwableProperties!.playerID = 7;

        Assert.Equal(manager.properties.name, rig.Me.properties!.name);
        Assert.Equal(manager.propertiesAI.name, rig.Opponent.properties!.name);
        Assert.NotSame(manager.properties.throwableProperties, rig.Me.properties.throwableProperties);
        Assert.Equal([0, 1], rig.Roster.players.ConvertAll(p => p.properties!.throwableProperties!.playerID));
        Assert.True(rig.Opponent.isFlipped && rig.Opponent.Transform.LocalScale.X < 0f);
        // The start of a match sends the records and nothing else: no greeting reaches the log.
        Assert.DoesNotContain(rig.Env.Logs.Entries, e => e.Message == "Hello");
    }

    [Fact]
    public void A_local_record_that_cannot_be_written_is_not_sent_and_the_error_logged()
    {
        using var rig = new MatchRig();
        rig.RunUntil(() => PlayerController.instance?.myPlayer?.properties is not null, what: "the local fighter");
        rig.Me.properties!.jumpHeight = float.NaN;

        rig.RunUntil(() => rig.Env.Logs.Entries.Any(e => e.Level == LogLevel.Error), maxSeconds: 2f, what: "the error");

        var error = rig.Env.Logs.Entries.Single(e => e.Level == LogLevel.Error).Message;
        Assert.Equal("This player's record was not sent: The player record's jumpHeight is NaN; only finite numbers can be written.", error);
    }

    [Fact]
    public void A_hit_shakes_the_camera_by_the_struck_fighters_own_shake_level()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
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
        var record = DuelTuning.Current.LocalPlayer();
        switch (fault)
        {
            case "skin": record.skinID = 99; break;
            case "throwable": record.throwableProperties!.skinID = -1; break;
            case "mass": record.throwableProperties!.mass = 0f; break;
            case "health": record.maxHealth = -5f; break;
        }
        var before = rig.Opponent.properties;

        rig.Roster.SetPlayerProperties(1, PlayerPropertiesJson.ToJson(record));

        Assert.Same(before, rig.Opponent.properties);
        Assert.Contains(rig.Env.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("was rejected"));
    }
}
