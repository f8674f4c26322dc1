/*
 * Plays the rooms through end to end: each test starts its own service host, connects clients to
 * it, sends requests and checks the messages that come back. Many tests begin with PairAsync,
 * where the first player creates a room and the second finds it by random join. Room state builds
 * up step by step within a test, so the order of requests and awaited messages is part of what is
 * checked. Nothing carries over between tests, which is why actor numbers and room counts can be
 * exact values.
 */
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Tests;

public sealed class RoomFlowTests
{
    [Fact]
    public async Task RandomJoinFailsUntilARoomIsCreatedThenFillsItWithActorsOneAndTwo()
    {
        await using var host = await ServiceHost.StartAsync();
        var ann = await host.ConnectAsync("Ann,1");
        var bob = await host.ConnectAsync("Bob,3");

        // With no room on the host there is nothing to match: a random join fails and does not
        // create a room itself.
        await ann.JoinRandomAsync();
        await ann.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);

        await ann.CreateAsync("Room42", new RoomOptions(IsOpen: true, IsVisible: true, MaxPlayers: 2));
        var created = await ann.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        // The creator is actor 1 and master client at once; Created tells this answer from that of
        // a plain join.
        Assert.Equal(("Room42", true, 1, 1), (created.RoomName, created.Created, created.ActorNumber, created.MasterActorNumber));
        Assert.Equal([new PlayerInfo(1, "Ann,1")], created.Players);

        await bob.JoinRandomAsync();
        var joined = await bob.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        // Bob gets the next number, 2, while the master stays with actor 1. He also fills the
        // room, 2 of 2, which the steps with Cal rely on.
        Assert.Equal(("Room42", false, 2, 1), (joined.RoomName, joined.Created, joined.ActorNumber, joined.MasterActorNumber));
        Assert.Equal([new PlayerInfo(1, "Ann,1"), new PlayerInfo(2, "Bob,3")], joined.Players);
        // The newcomer gets the whole player list in his own join message; those already inside
        // are sent only the new player.
        Assert.Equal(new PlayerInfo(2, "Bob,3"), await ann.Next<PlayerInfo>(nameof(IRoomClient.PlayerJoined)));

        // A full room is not offered, and its name stays taken.
        var cal = await host.ConnectAsync("Cal,2");
        await cal.JoinRandomAsync();
        await cal.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);
        await cal.CreateAsync("Room42");
        await cal.NextFailure(Operation.CreateRoom, ErrorCode.RoomNameTaken);

        // Cal's two refusals cost him nothing but the requests: he still counts as the third
        // connection, and no second room came into being.
        Assert.Equal(new HealthReport("ok", Rooms: 1, Connections: 3), await host.HealthAsync());
    }

    [Fact]
    public async Task HiddenClosedAndSingleRoomsAreNeverMatched()
    {
        await using var host = await ServiceHost.StartAsync();
        // Each room departs from the default options in one point, enough to rule it out. Solo is
        // full as soon as its creator is in, 1 of 1.
        foreach (var (name, options) in new[]
        {
            ("Hidden", new RoomOptions(IsVisible: false)),
            ("Closed", new RoomOptions(IsOpen: false)),
            ("Solo", new RoomOptions(MaxPlayers: 1)),
        })
        {
            var keeper = await host.ConnectAsync("Kee,0");
            await keeper.CreateAsync(name, options);
            // The room must exist before the seeker looks; otherwise the failed match would prove
            // only that there were no rooms yet.
            Assert.True((await keeper.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).Created);
        }

        var seeker = await host.ConnectAsync("See,0");
        await seeker.JoinRandomAsync();
        await seeker.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);
    }

    // Each player's calls go out in the protocol the receiver speaks, whichever the sender speaks.
    public static TheoryData<Door, Door> DoorPairs => new()
    {
        { Door.Json, Door.Json },
        { Door.MessagePack, Door.MessagePack },
        { Door.Json, Door.MessagePack },
    };

    public static TheoryData<Door> Doors => [Door.Json, Door.MessagePack];

    /// <summary>
    /// How the two players' calls interleave is left open; what must hold is that both see the same
    /// interleaving and that each sender's own calls stay in sequence.
    /// </summary>
    [Theory]
    [MemberData(nameof(DoorPairs))]
    public async Task CallsToAllReachEveryoneInOneOrderStampedWithTheirSender(Door annDoor, Door bobDoor)
    {
        await using var host = await ServiceHost.StartAsync();
        var (ann, _, bob, _) = await host.PairAsync("Room7", firstDoor: annDoor, secondDoor: bobDoor);
        const int each = 30;

        // Both send at the same time so that their calls compete for a place in the room's order.
        // Reading starts only after all 60 calls are sent.
        await Task.WhenAll(Send(ann, "a"), Send(bob, "b"));
        var annSaw = await Receive(ann);
        var bobSaw = await Receive(bob);

        Assert.Equal(annSaw, bobSaw);
        // The tag is written by the sender and the number stamped by the service, so the two must
        // agree: "a" with actor 1, "b" with actor 2.
        Assert.All(annSaw, call => Assert.Equal(call.Tag == "a" ? 1 : 2, call.Sender));
        // Filtering keeps the order of arrival, so an exact 0 to 29 shows that no call was lost,
        // doubled or overtaken by a later one from the same sender.
        Assert.Equal(Enumerable.Range(0, each), annSaw.Where(c => c.Tag == "a").Select(c => c.Index));
        Assert.Equal(Enumerable.Range(0, each), annSaw.Where(c => c.Tag == "b").Select(c => c.Index));

        async Task Send(TestClient client, string tag)
        {
            for (var i = 0; i < each; i++)
                await client.CallAsync("MakePlayerJump", CallTarget.All, new IntArgument(i), new StringArgument(tag));
        }

        async Task<List<(int Sender, string Tag, int Index)>> Receive(TestClient client)
        {
            var seen = new List<(int, string, int)>();
            // A call to all comes back to its sender too, so each client reads 2 * 30 = 60 calls.
            for (var i = 0; i < 2 * each; i++)
            {
                var call = await client.Next<RelayedCall>(nameof(IRoomClient.RemoteCall));
                var index = Assert.IsType<IntArgument>(call.Arguments[0]).Value;
                var tag = Assert.IsType<StringArgument>(call.Arguments[1]).Value;
                seen.Add((call.SenderActorNumber, tag, index));
            }
            return seen;
        }
    }

    [Theory]
    [MemberData(nameof(DoorPairs))]
    public async Task CallsToOthersSkipTheSenderAndEveryArgumentKindArrivesExactly(Door annDoor, Door bobDoor)
    {
        await using var host = await ServiceHost.StartAsync();
        var (ann, _, bob, _) = await host.PairAsync("Room8", firstDoor: annDoor, secondDoor: bobDoor);
        // Values that a careless conversion would alter: the lowest int, a fraction with no exact
        // binary form, the most negative float, text with quotes, backslashes, a non-ASCII letter
        // and a line break, and the smallest float step below zero.
        CallArgument[] arguments =
        [
            new IntArgument(int.MinValue),
            new FloatArgument(0.1f),
            new FloatArgument(-float.MaxValue),
            new StringArgument("{\"name\":\"Zoë, \\\"the\\\" great\"}\n"),
            new Vector2Argument(1.5f, -float.Epsilon),
        ];

        // The order of these two matters: the call to all, sent second, marks the point by which
        // an echo of the first would have reached Bob.
        await bob.CallAsync("SetPlayerProperties", CallTarget.Others, arguments);
        await bob.CallAsync("LogText", CallTarget.All, new StringArgument("Hello"));

        var properties = await ann.Next<RelayedCall>(nameof(IRoomClient.RemoteCall));
        Assert.Equal((2, "SetPlayerProperties"), (properties.SenderActorNumber, properties.Name));
        Assert.Equal(arguments, properties.Arguments);
        Assert.Equal("LogText", (await ann.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).Name);
        // The sender's first message back is its own call to all: the one to the others never came.
        Assert.Equal("LogText", (await bob.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).Name);
    }

    /// <summary>
    /// Room name, nickname, call name, string argument and argument count each sit exactly on their
    /// limit, so a check that is off by one would refuse them here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Doors))]
    public async Task TheLimitsThemselvesAreAccepted(Door door)
    {
        await using var host = await ServiceHost.StartAsync();
        var longestNick = new string('n', WireLimits.MaxNickNameLength);
        var (ann, _, _, bobJoined) = await host.PairAsync(new string('r', WireLimits.MaxRoomNameLength), secondNick: longestNick, firstDoor: door, secondDoor: door);
        Assert.Equal(longestNick, bobJoined.Players[1].NickName);

        // One letter plus the maximum less one underscores gives exactly the longest name allowed.
        var name = "M" + new string('_', WireLimits.MaxCallNameLength - 1);
        // The long string takes one place and the ints the remaining maximum less one, so the list
        // is exactly full.
        CallArgument[] arguments =
        [
            new StringArgument(new string('x', WireLimits.MaxStringArgumentLength)),
            .. Enumerable.Range(1, WireLimits.MaxArguments - 1).Select(i => new IntArgument(i)),
        ];
        await ann.CallAsync(name, CallTarget.All, arguments);

        var call = await ann.Next<RelayedCall>(nameof(IRoomClient.RemoteCall));
        Assert.Equal((name, WireLimits.MaxArguments), (call.Name, call.Arguments.Length));
    }

    [Fact]
    public async Task AnInactiveLeaveKeepsThePlaceForOneRejoinAndTheMasterFollowsTheLowestActor()
    {
        await using var host = await ServiceHost.StartAsync();
        var (ann, annJoined, bob, _) = await host.PairAsync("Room9");

        await ann.LeaveAsync(becomeInactive: true);
        Assert.Equal("Room9", (await ann.Next<RoomLeftMessage>(nameof(IRoomClient.RoomLeft))).RoomName);
        Assert.Equal(new PlayerLeftMessage(1, IsInactive: true), await bob.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft)));
        // Bob, actor 2, is now the lowest active number; a kept place does not hold on to the
        // master role.
        Assert.Equal(2, (await bob.Next<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched))).MasterActorNumber);

        var cal = await host.ConnectAsync("Cal,2");
        await cal.JoinRandomAsync();
        // Only Bob is active, yet Cal finds no match: Ann's kept place still counts towards the
        // room's two players.
        await cal.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);

        // The place goes with the token, not the nickname: Ann returns under a new name and still
        // gets number 1.
        await ann.SetNickNameAsync("Ann,4");
        await ann.RejoinAsync("Room9", annJoined.RejoinToken);
        var back = await ann.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        // Number 1 is again the lowest active one, so the master role returns with her. Created is
        // false because the room lived on.
        Assert.Equal((1, 1, false), (back.ActorNumber, back.MasterActorNumber, back.Created));
        Assert.Equal([new PlayerInfo(1, "Ann,4"), new PlayerInfo(2, "Bob,3")], back.Players);
        Assert.Equal(new PlayerInfo(1, "Ann,4"), await bob.Next<PlayerInfo>(nameof(IRoomClient.PlayerJoined)));
        Assert.Equal(1, (await bob.Next<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched))).MasterActorNumber);

        // A token opens the place once.
        await ann.LeaveAsync(becomeInactive: true);
        await ann.Next<RoomLeftMessage>(nameof(IRoomClient.RoomLeft));
        await bob.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft));
        await bob.Next<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched));
        // Ann has just left inactive again, so there is a kept place; the refusal is due to the
        // token, already used for her first rejoin.
        await cal.RejoinAsync("Room9", annJoined.RejoinToken);
        await cal.NextFailure(Operation.RejoinRoom, ErrorCode.RejoinRefused);

        // The kept place lives only as long as the room: the last active player out frees it.
        await bob.LeaveAsync(becomeInactive: false);
        await bob.Next<RoomLeftMessage>(nameof(IRoomClient.RoomLeft));
        // This token is the one issued at the rejoin and still unused, so the answer is that the
        // room is gone, not that the rejoin is refused.
        await ann.RejoinAsync("Room9", back.RejoinToken);
        await ann.NextFailure(Operation.RejoinRoom, ErrorCode.RoomNotFound);
        Assert.Equal(0, (await host.HealthAsync()).Rooms);
    }

    [Fact]
    public async Task ADroppedConnectionFreesItsPlaceForTheNextPlayerAndAnEmptyRoomIsFreed()
    {
        await using var host = await ServiceHost.StartAsync();
        var (ann, _, bob, _) = await host.PairAsync("Room10");

        // The connection ends without a leave request. That counts as leaving for good, IsInactive
        // false, so no place is kept and number 2 is free for Cal.
        await bob.Connection.StopAsync();
        Assert.Equal(new PlayerLeftMessage(2, IsInactive: false), await ann.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft)));

        var cal = await host.ConnectAsync("Cal,2");
        await cal.JoinRandomAsync();
        Assert.Equal(2, (await cal.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).ActorNumber);
        await ann.Next<PlayerInfo>(nameof(IRoomClient.PlayerJoined));

        // Actor 1 leaves; the next player takes number 1 back and with it the master client.
        await ann.Connection.StopAsync();
        await cal.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft));
        Assert.Equal(2, (await cal.Next<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched))).MasterActorNumber);
        var dan = await host.ConnectAsync("Dan,5");
        await dan.JoinRandomAsync();
        var danJoined = await dan.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        // Dan gets the lowest free number, not the next higher one, and becomes master over Cal,
        // who was there before him.
        Assert.Equal((1, 1), (danJoined.ActorNumber, danJoined.MasterActorNumber));
        Assert.Equal(new PlayerInfo(1, "Dan,5"), await cal.Next<PlayerInfo>(nameof(IRoomClient.PlayerJoined)));
        Assert.Equal(1, (await cal.Next<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched))).MasterActorNumber);

        await dan.Connection.StopAsync();
        await cal.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft));
        await cal.Next<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched));
        await cal.Connection.StopAsync();
        await host.WaitForHealthAsync(new HealthReport("ok", 0, 0));
    }

    [Fact]
    public async Task RequestsOutOfPlaceAreRefusedAndTheClientStays()
    {
        await using var host = await ServiceHost.StartAsync();
        var loner = await host.ConnectAsync("Lon,0");
        await loner.CallAsync("MakePlayerJump", CallTarget.All, new IntArgument(0));
        await loner.NextFailure(Operation.SendCall, ErrorCode.NotInRoom);
        await loner.LeaveAsync(becomeInactive: false);
        await loner.NextFailure(Operation.LeaveRoom, ErrorCode.NotInRoom);

        var (ann, _, bob, _) = await host.PairAsync("Room11");
        // The name is free, so the refusal can only come from Ann already being in a room.
        await ann.CreateAsync("Other");
        await ann.NextFailure(Operation.CreateRoom, ErrorCode.AlreadyInRoom);
        await ann.JoinRandomAsync();
        await ann.NextFailure(Operation.JoinRandomRoom, ErrorCode.AlreadyInRoom);

        // Still in the room, and a renamed player is announced to the other.
        await ann.SetNickNameAsync("Ann,9");
        // Bob hears of the new name only if Ann is still in his room, which shows that her refused
        // requests did not remove her.
        Assert.Equal(new PlayerInfo(1, "Ann,9"), await bob.Next<PlayerInfo>(nameof(IRoomClient.PlayerNickNameChanged)));
        Assert.False(loner.Closed.IsCompleted);
    }

    // Thousands of connections must not bury the rooms' own lines.
    [Fact]
    public async Task AConnectionsOwnLifeIsLoggedAtDebugAndTheRoomsAtInformation()
    {
        await using var host = await ServiceHost.StartAsync();
        var (ann, _, bob, _) = await host.PairAsync("Room5");
        await ann.LeaveAsync(becomeInactive: false);
        await ann.Next<RoomLeftMessage>(nameof(IRoomClient.RoomLeft));
        await bob.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft));
        await bob.Next<MasterClientSwitchedMessage>(nameof(IRoomClient.MasterClientSwitched));
        await bob.LeaveAsync(becomeInactive: false);
        // Nothing waits for the log after this, so the line about the freed room must be written
        // before Bob's own leave is confirmed.
        await bob.Next<RoomLeftMessage>(nameof(IRoomClient.RoomLeft));

        // The host captures from Debug up, so connection lines logged at too high a level would
        // turn up in this list.
        var informed = host.Logs.Entries
            .Where(e => e.Category.StartsWith("Ramparto.Server", StringComparison.Ordinal) && e.Level >= LogLevel.Information)
            .Select(e => e.Message);
        // Exactly two lines: joins, leaves and master switches must stay below Information. The "2
        // players" is the room's limit, as only Ann was there when it was created.
        Assert.Equal(["Room Room5 created: 2 players, open True, visible True", "Room Room5 freed"], informed);
    }
}
