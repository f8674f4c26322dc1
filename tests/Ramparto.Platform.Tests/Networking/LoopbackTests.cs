/*
 * Exercises the in-memory service without a server, using Player recorders that log each callback
 * as a line. The tests send calls or change the connection, let Take, Expect or Dispatch deliver
 * the queued reports, and compare the recorded lines. Setting CallReceiver to null and back
 * decides when waiting calls may run.
 */
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Loopback;

namespace Ramparto.Platform.Tests.Networking;

public sealed class LoopbackTests
{
    [Fact]
    public async Task Calls_that_arrive_before_a_receiver_is_set_wait_for_it_in_order()
    {
        await using var rig = await Rig.StartAsync("loopback");
        var (ann, bob) = await rig.PairAsync();
        // The peer's scene is up first; this side's roster does not exist yet.
        bob.Net.CallReceiver = null;

        ann.Net.SendCall("SetPlayerProperties", RpcTarget.Others, 0, "{}");
        ann.Net.SendCall("MakePlayerJump", RpcTarget.All, 0);
        // Take dispatches while bob has no receiver: nothing may be recorded, yet neither call may
        // be lost.
        Assert.Empty(bob.Take());

        bob.Net.CallReceiver = bob;
        // Unread does not dispatch, so a line here would mean that setting the receiver ran the
        // calls by itself.
        Assert.Empty(bob.Unread);
        Assert.Equal(["Call 1 SetPlayerProperties(0, {})", "Call 1 MakePlayerJump(0)"], bob.Take());

        // Once the player asks to leave, neither what was waiting nor what arrives after runs.
        bob.Net.CallReceiver = null;
        ann.Net.SendCall("MakePlayerJump", RpcTarget.All, 1);
        // Dispatched without a receiver, call 1 is left waiting when bob leaves, while call 2
        // below arrives after the leave.
        bob.Take();
        bob.Net.LeaveRoom();
        bob.Net.CallReceiver = bob;
        ann.Net.SendCall("MakePlayerJump", RpcTarget.All, 2);
        Assert.Equal(["LeftRoom"], bob.Take());
    }

    [Fact]
    public void Calls_waiting_for_a_receiver_are_bounded()
    {
        var (first, second) = LoopbackNetworkService.CreatePair();
        using var ann = new Player(first, "Ann,1");
        using var bob = new Player(second, "Bob,3");
        first.ConnectUsingSettings();
        second.ConnectUsingSettings();
        ann.Take();
        bob.Take();
        first.CreateRoom("Room1", new RoomOptions());
        ann.Take();
        second.JoinRandomRoom();
        bob.Take();
        second.CallReceiver = null;

        for (var i = 0; i < NetworkServiceBase.MaxHeldCalls + 10; i++)
            first.SendCall("MakePlayerJump", RpcTarget.Others, i);
        // The first dispatch meets no receiver, so the calls pile up against the limit; only the
        // Take after the receiver is back delivers them.
        bob.Take();
        second.CallReceiver = bob;
        bob.Take();

        Assert.Equal(NetworkServiceBase.MaxHeldCalls, bob.Calls.Count);
        // The arguments are the send order, so 0 to MaxHeldCalls - 1 shows that the earliest calls
        // are kept and the last ten dropped.
        Assert.Equal(Enumerable.Range(0, NetworkServiceBase.MaxHeldCalls), bob.Calls.Select(c => (int)c.Arguments[0]));
    }

    [Fact]
    public async Task A_dropped_connection_is_lost_here_and_a_leave_there()
    {
        await using var rig = await Rig.StartAsync("loopback");
        var (ann, bob) = await rig.PairAsync();

        ((LoopbackNetworkService)ann.Net).DropConnection();

        await ann.Expect("Disconnected ConnectionLost");
        Assert.Equal(NetworkClientState.Disconnected, ann.Net.State);
        await bob.Expect("PlayerLeft 1 Ann,1", "MasterSwitched 2 Bob,3");
        Assert.Equal(1, rig.Rooms!.RoomCount);
        // The last one out frees the room, even when staying an inactive member.
        bob.Net.LeaveRoom(becomeInactive: true);
        await bob.Expect("LeftRoom");
        Assert.Equal(0, rig.Rooms.RoomCount);
    }

    [Fact]
    public void A_failing_listener_does_not_keep_the_others_from_their_callbacks_and_its_fault_reaches_the_dispatcher()
    {
        var (first, _) = LoopbackNetworkService.CreatePair();
        // Added before ann, whose constructor registers her, so the faulty target is the earlier
        // of the two.
        first.AddCallbackTarget(new Throwing());
        using var ann = new Player(first, "Ann,1");

        first.ConnectUsingSettings();

        Assert.Equal("listener fault", Assert.Throws<InvalidOperationException>(ann.Dispatch).Message);
        // Take also returns what the faulted dispatch recorded, and a single line shows that the
        // callback was not raised twice.
        Assert.Equal(["ConnectedToMaster"], ann.Take());
    }

    private sealed class Throwing : INetworkCallbacks
    {
        public void OnConnectedToMaster() => throw new InvalidOperationException("listener fault");
    }
}
