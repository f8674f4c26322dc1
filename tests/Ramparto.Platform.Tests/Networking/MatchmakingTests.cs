/*
 * Runs each scenario once against an in-process room server and once against the in-memory
 * service, so a difference between them fails one of the two cases. Rig.StartAsync picks the
 * service from the kind, Player records callbacks as lines, and Expect or Take dispatches and
 * compares them. What a request changes at once is asserted before the dispatch, and what its
 * answer brings is asserted after it.
 */
using System.Numerics;
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;

namespace Ramparto.Platform.Tests.Networking;

/// <summary>The same room behaviour from the real service and from the loopback stand-in.</summary>
public sealed class MatchmakingTests
{
    /// <summary>
    /// Rig treats "loopback" as in-memory and any other text as online, so a misspelt kind would
    /// quietly test the server twice.
    /// </summary>
    public static readonly TheoryData<string> Services = new() { "online", "loopback" };

    [Theory, MemberData(nameof(Services))]
    public async Task With_no_open_room_the_first_player_creates_one_and_the_second_joins_it(string kind)
    {
        await using var rig = await Rig.StartAsync(kind);
        var ann = rig.Join("Ann,1");

        Assert.True(ann.Net.ConnectUsingSettings());
        // Read before any dispatch: the request moves the state to Connecting at once, but
        // IsConnected stays false until the answer is in.
        Assert.Equal((NetworkClientState.Connecting, false), (ann.Net.State, ann.Net.IsConnected));
        // A join while still connecting is refused by its return value alone; the next recorded
        // line must be ConnectedToMaster, not a join failure.
        Assert.False(ann.Net.JoinRandomRoom());
        await ann.Expect("ConnectedToMaster");
        Assert.True(ann.Net.IsConnected);

        Assert.True(ann.Net.JoinRandomRoom());
        Assert.Equal(NetworkClientState.JoiningRoom, ann.Net.State);
        await ann.Expect("JoinRandomFailed NoRandomMatchFound");
        // A failed search puts the client back where it can ask again, which the CreateRoom below
        // relies on.
        Assert.Equal(NetworkClientState.ConnectedToMaster, ann.Net.State);

        Assert.True(ann.Net.CreateRoom("Room42", new RoomOptions(IsOpen: true, IsVisible: true, MaxPlayers: 2)));
        await ann.Expect("CreatedRoom", "JoinedRoom");
        // Compared by value: the room was created with explicit options, so equality with new
        // RoomOptions() also pins the defaults as open, visible and two players.
        Assert.Equal(new RoomInfo("Room42", new RoomOptions(), MasterActorNumber: 1, PlayerCount: 1), ann.Net.CurrentRoom);
        Assert.Equal([new RoomPlayer(1, "Ann,1")], ann.Net.PlayerList);

        var bob = await rig.ConnectAsync("Bob,3");
        bob.Net.JoinRandomRoom();
        await bob.Expect("JoinedRoom");
        await ann.Expect("PlayerEntered 2 Bob,3");

        // Both sides must list the players in this order, by actor number, whoever is local.
        RoomPlayer[] both = [new(1, "Ann,1"), new(2, "Bob,3")];
        Assert.Equal(both, ann.Net.PlayerList);
        Assert.Equal(both, bob.Net.PlayerList);
        Assert.Equal([both[1]], ann.Net.PlayerListOthers);
        Assert.Equal([both[0]], bob.Net.PlayerListOthers);
        Assert.Equal((1, true), (ann.Net.LocalActorNumber, ann.Net.IsMasterClient));
        Assert.Equal((2, false), (bob.Net.LocalActorNumber, bob.Net.IsMasterClient));
        Assert.Equal("Room42", bob.Net.CurrentRoom?.Name);

        // A new skin in the menu reaches the other side.
        bob.Net.NickName = "Bob,4";
        await ann.Expect("NickNameChanged 2 Bob,4");
        Assert.Equal([new RoomPlayer(2, "Bob,4")], ann.Net.PlayerListOthers);
        // Bob has not dispatched since his join, so his own list shows the new name without
        // waiting for a callback.
        Assert.Equal(new RoomPlayer(2, "Bob,4"), bob.Net.PlayerList[1]);
    }

    [Theory, MemberData(nameof(Services))]
    public async Task Calls_reach_both_sides_in_one_order_stamped_with_the_sender_and_only_through_dispatch(string kind)
    {
        await using var rig = await Rig.StartAsync(kind);
        var (ann, bob) = await rig.PairAsync();

        // Refused before sending; online the service would have cut the client off, and the calls below show it did not.
        Assert.False(ann.Net.SendCall("MakePlayerThrow", RpcTarget.All, 0, 1.5));

        Assert.True(ann.Net.SendCall("MakePlayerThrow", RpcTarget.All, 0, new Vector2(1.25f, -2f)));
        Assert.True(bob.Net.SendCall("MakePlayerJump", RpcTarget.All, 1));
        // Sent to Others, so this one must be missing from ann's own record; the quotes and the
        // comma in the text must survive the trip.
        Assert.True(ann.Net.SendCall("SetPlayerProperties", RpcTarget.Others, 0, "{\"name\":\"Ann, \\\"the\\\" Bold\"}"));
        Assert.True(ann.Net.SendCall("MakePlayerDamageRPC", RpcTarget.All, 1, 12.5f, "Head"));
        Assert.True(bob.Net.SendCall("LogText", RpcTarget.All, "héllo"));

        // Waits without dispatching. The four calls to All reach both players, and bob also gets
        // the one to Others, hence 4 and 5.
        await ann.PendingAtLeast(4);
        await bob.PendingAtLeast(5);
        // The calls have arrived but nobody has dispatched, so a recorded line here would mean one
        // ran outside the dispatch.
        Assert.Empty(ann.Unread);
        Assert.Empty(bob.Unread);

        var annSaw = ann.Take();
        var bobSaw = bob.Take();
        Assert.Equal("Call 1 SetPlayerProperties(0, {\"name\":\"Ann, \\\"the\\\" Bold\"})", Assert.Single(bobSaw, c => c.Contains("SetPlayerProperties")));
        // With the call to Others taken out, both records must match line for line, so ann's and
        // bob's calls are interleaved alike on the two sides.
        Assert.Equal(annSaw, bobSaw.Where(c => !c.Contains("SetPlayerProperties")));
        Assert.Equal(4, annSaw.Count);
        // Order is checked per sender only, because ann and bob send without waiting for each
        // other and either one's calls may come first.
        Assert.Equal(["MakePlayerThrow", "MakePlayerDamageRPC"], ann.Calls.Where(c => c.SenderActorNumber == 1).Select(c => c.Name));
        Assert.Equal(["MakePlayerJump", "LogText"], ann.Calls.Where(c => c.SenderActorNumber == 2).Select(c => c.Name));

        // Each kind arrives as the kind it was sent.
        var thrown = bob.Calls.Single(c => c.Name == "MakePlayerThrow");
        Assert.Equal([0, new Vector2(1.25f, -2f)], thrown.Arguments);
        Assert.IsType<Vector2>(thrown.Arguments[1]);
        var damage = ann.Calls.Single(c => c.Name == "MakePlayerDamageRPC");
        // A float that came back as a double would fail here, and RemoteCallDispatcher would
        // refuse it too, since it wants exact types.
        Assert.Equal([typeof(int), typeof(float), typeof(string)], damage.Arguments.Select(a => a.GetType()));
        Assert.Equal("héllo", bob.Calls.Single(c => c.Name == "LogText").Arguments[0]);
    }

    [Theory, MemberData(nameof(Services))]
    public async Task When_the_master_leaves_the_other_player_becomes_master(string kind)
    {
        await using var rig = await Rig.StartAsync(kind);
        var (ann, bob) = await rig.PairAsync();

        Assert.True(ann.Net.LeaveRoom());
        // The leave has been asked for but not dispatched; LeavingRoom lasts until LeftRoom is
        // raised.
        Assert.Equal(NetworkClientState.LeavingRoom, ann.Net.State);
        await ann.Expect("LeftRoom");
        // Leaving a room keeps the connection: the player is back at matchmaking with actor number
        // 0 and no room.
        Assert.Equal((NetworkClientState.ConnectedToMaster, 0, false, null), (ann.Net.State, ann.Net.LocalActorNumber, ann.Net.IsMasterClient, ann.Net.CurrentRoom));
        Assert.Empty(ann.Net.PlayerList);

        // The departure is reported before the new master, and bob keeps actor number 2 when he
        // takes over.
        await bob.Expect("PlayerLeft 1 Ann,1", "MasterSwitched 2 Bob,3");
        Assert.True(bob.Net.IsMasterClient);
        Assert.Equal([new RoomPlayer(2, "Bob,3")], bob.Net.PlayerList);
        Assert.Equal(2, bob.Net.CurrentRoom?.MasterActorNumber);
    }

    [Theory, MemberData(nameof(Services))]
    public async Task After_a_disconnect_nothing_the_old_session_had_queued_is_raised(string kind)
    {
        await using var rig = await Rig.StartAsync(kind);
        var ann = await rig.ConnectAsync("Ann,1");
        ann.Net.CreateRoom("Room9", new RoomOptions());
        await ann.Expect("CreatedRoom", "JoinedRoom");

        // Someone joins the room the player is abandoning; the join is already queued when the player cancels.
        var bob = await rig.ConnectAsync("Bob,3");
        bob.Net.JoinRandomRoom();
        await bob.Expect("JoinedRoom");
        // Must not dispatch: that would record bob's entry, whereas the case needs it still in the
        // queue when Disconnect is called.
        await ann.PendingAtLeast(1);
        ann.Net.Disconnect();

        // Disconnect takes effect before any dispatch; only its callback waits for the Take below.
        Assert.Equal((NetworkClientState.Disconnected, false, 0), (ann.Net.State, ann.Net.IsConnected, ann.Net.PlayerList.Count));
        Assert.Equal(["Disconnected DisconnectByClient"], ann.Take());
        await bob.Expect("PlayerLeft 1 Ann,1", "MasterSwitched 2 Bob,3");
        // Bob has heard of the leave by now, so a late report to ann from the old room would have
        // had time to show.
        Assert.Empty(ann.Take());

        // A new search in the same frame as a cancel hears nothing of the one before it.
        Assert.True(ann.Net.ConnectUsingSettings());
        ann.Net.Disconnect();
        Assert.True(ann.Net.ConnectUsingSettings());
        // Two connects but one ConnectedToMaster: the first belonged to the cancelled session, and
        // the Take after this shows that it does not turn up late.
        await ann.Expect("Disconnected DisconnectByClient", "ConnectedToMaster");
        Assert.Empty(ann.Take());
    }
}
