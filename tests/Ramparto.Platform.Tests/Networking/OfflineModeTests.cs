/*
 * Checks offline mode, in which a service plays a local room with one player and no connection.
 * The theory takes three implementations through the same join, call, leave, create and
 * disconnect, and expects the same answers from each. Callbacks such as ConnectedToMaster still
 * wait for a dispatch, while a remote call runs inside SendCall. Two further tests switch the mode
 * on during a loopback session and send a call with no receiver set.
 */
using System.Numerics;
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Loopback;
using Ramparto.Platform.Networking.Online;

namespace Ramparto.Platform.Tests.Networking;

public sealed class OfflineModeTests
{
    public static readonly TheoryData<string> Services = new() { "offline", "online", "loopback" };

    /// <summary>
    /// Each call returns a fresh client with no other player beside it; any kind not named here
    /// gets the loopback client.
    /// </summary>
    private static INetworkService Create(string kind) => kind switch
    {
        "offline" => new OfflineNetworkService(),
        // Never reached: offline mode makes no connection.
        "online" => new OnlineNetworkService(new NetworkSettings { ServerUrl = "http://127.0.0.1:9" }),
        _ => new LoopbackRooms().CreateClient(),
    };

    [Theory, MemberData(nameof(Services))]
    public void Offline_is_a_local_room_of_one_whose_calls_run_at_once(string kind)
    {
        using var me = new Player(Create(kind), "Sir Lob,0");

        me.Net.OfflineMode = true;
        // The player is already master with actor number 1 before joining any room, and the state
        // holds before the callback is dispatched.
        Assert.Equal((true, true, NetworkClientState.ConnectedToMaster, true, 1), (me.Net.OfflineMode, me.Net.IsConnected, me.Net.State, me.Net.IsMasterClient, me.Net.LocalActorNumber));
        Assert.Empty(me.Unread);
        Assert.Equal(["ConnectedToMaster"], me.Take());
        // Switching on a mode that is already on must not announce the connection a second time.
        me.Net.OfflineMode = true;
        Assert.Empty(me.Take());

        Assert.True(me.Net.JoinRandomRoom());
        Assert.Equal([new RoomPlayer(1, "Sir Lob,0")], me.Net.PlayerList);
        Assert.Empty(me.Net.PlayerListOthers);
        Assert.Equal(1, me.Net.CurrentRoom?.PlayerCount);
        Assert.Equal(["JoinedRoom"], me.Take());

        // Whatever the target, the call runs here and now, as a direct call would.
        Assert.True(me.Net.SendCall("MakePlayerThrow", RpcTarget.Others, 0, new Vector2(3f, 4f)));
        // Player adds the "!" to lines recorded outside its Dispatch, so it proves that SendCall
        // itself ran the call.
        Assert.Equal(["!Call 1 MakePlayerThrow(0, <3, 4>)"], me.Unread);
        // A vector with a NaN coordinate is refused before it runs, so Calls stays at one entry.
        Assert.False(me.Net.SendCall("MakePlayerThrow", RpcTarget.All, 0, new Vector2(float.NaN, 4f)));
        Assert.Single(me.Calls);
        // Take returns the unread "!Call" line first; nothing may follow it, or the call would
        // have been queued as well as run.
        Assert.Empty(me.Take().Skip(1));

        me.Net.NickName = "Sir Lob,2";
        Assert.Equal([new RoomPlayer(1, "Sir Lob,2")], me.Net.PlayerList);

        Assert.True(me.Net.LeaveRoom());
        Assert.Equal(["LeftRoom"], me.Take());
        Assert.True(me.Net.CreateRoom("Room5", new RoomOptions()));
        Assert.Equal(["CreatedRoom", "JoinedRoom"], me.Take());
        Assert.Equal("Room5", me.Net.CurrentRoom?.Name);

        me.Net.Disconnect();
        // Disconnect also switches offline mode off, so a game must set it again before it can
        // play alone.
        Assert.Equal((false, false, false, 0, null), (me.Net.OfflineMode, me.Net.IsConnected, me.Net.IsMasterClient, me.Net.LocalActorNumber, me.Net.CurrentRoom));
        Assert.Equal(["Disconnected DisconnectByClient"], me.Take());
    }

    [Fact]
    public async Task Switching_offline_on_during_an_online_session_ends_that_session_first()
    {
        var (ann, bob) = LoopbackNetworkService.CreatePair();
        using var annPlayer = new Player(ann, "Ann,1");
        using var bobPlayer = new Player(bob, "Bob,3");
        ann.ConnectUsingSettings();
        bob.ConnectUsingSettings();
        await annPlayer.Expect("ConnectedToMaster");
        await bobPlayer.Expect("ConnectedToMaster");
        ann.CreateRoom("Room1", new RoomOptions());
        await annPlayer.Expect("CreatedRoom", "JoinedRoom");

        ann.OfflineMode = true;

        // One assignment raises both lines, the end of the old session first, so a listener never
        // sees two connections at once.
        Assert.Equal(["Disconnected DisconnectByClient", "ConnectedToMaster"], annPlayer.Take());
        Assert.Equal(1, ann.LocalActorNumber);
        // The online room was left: a random join now finds it gone.
        bob.JoinRandomRoom();
        await bobPlayer.Expect("JoinRandomFailed NoRandomMatchFound");
    }

    [Fact]
    public void Offline_a_call_with_no_receiver_is_refused()
    {
        // No Player wraps this service, so nothing has set its CallReceiver.
        using var service = new OfflineNetworkService();
        service.OfflineMode = true;

        Assert.False(service.SendCall("MakePlayerJump", RpcTarget.All, 0));
    }
}
