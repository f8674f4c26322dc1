using System.Net;
using System.Net.Sockets;
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Online;

namespace Ramparto.Platform.Tests.Networking;

/// <summary>The online service's connection against the real room service: losses, reconnects, give-ups, clean closes.</summary>
public sealed class ConnectionTests
{
    [Fact]
    public async Task The_service_stopping_mid_room_ends_both_sessions_as_connection_lost()
    {
        await using var rig = await Rig.StartAsync("online");
        var (ann, bob) = await rig.PairAsync();

        await rig.Server!.StopAsync();

        // No reconnect from a room: its place is gone with the connection.
        var states = new List<NetworkClientState>();
        await Player.Until(() =>
        {
            states.AddRange([ann.Net.State, bob.Net.State]);
            return states[^1] == NetworkClientState.Disconnected && states[^2] == NetworkClientState.Disconnected;
        }, ann, bob);
        Assert.DoesNotContain(NetworkClientState.Connecting, states);
        await ann.Expect("Disconnected ConnectionLost");
        await bob.Expect("Disconnected ConnectionLost");
        foreach (var player in new[] { ann, bob })
        {
            Assert.Equal((NetworkClientState.Disconnected, false, false, null), (player.Net.State, player.Net.IsConnected, player.Net.IsMasterClient, player.Net.CurrentRoom));
            Assert.Empty(player.Net.PlayerList);
        }
    }

    [Fact]
    public async Task A_drop_outside_a_room_reconnects_and_the_service_learns_the_nickname_again()
    {
        var first = await RoomServer.StartAsync();
        var port = first.Port;
        using var ann = new Player(new OnlineNetworkService(Rig.QuickSettings(first.Url)), "Ann,1");
        ann.Net.ConnectUsingSettings();
        await ann.Expect("ConnectedToMaster");

        await first.StopAsync();
        await Player.Until(() => ann.Net.State == NetworkClientState.Connecting, ann);
        Assert.False(ann.Net.IsConnected);
        await using var second = await RoomServer.StartAsync(port);

        await ann.Expect("ConnectedToMaster");
        ann.Net.CreateRoom("Again", new RoomOptions());
        await ann.Expect("CreatedRoom", "JoinedRoom");
        using var bob = new Player(new OnlineNetworkService(Rig.QuickSettings(second.Url)), "Bob,3");
        bob.Net.ConnectUsingSettings();
        await bob.Expect("ConnectedToMaster");
        bob.Net.JoinRandomRoom();
        await bob.Expect("JoinedRoom");
        Assert.Equal([new RoomPlayer(1, "Ann,1")], bob.Net.PlayerListOthers);
    }

    [Fact]
    public async Task With_nothing_listening_the_connect_gives_up_as_unreachable()
    {
        var settings = Rig.QuickSettings($"http://127.0.0.1:{FreePort()}") with { RetryDelays = [TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(10)] };
        using var ann = new Player(new OnlineNetworkService(settings), "Ann,1");

        ann.Net.ConnectUsingSettings();

        await ann.Expect("Disconnected ServerUnreachable");
        Assert.Equal(NetworkClientState.Disconnected, ann.Net.State);
        // A later try starts afresh.
        Assert.True(ann.Net.ConnectUsingSettings());
    }

    public static readonly TheoryData<string> UnusableSettings = new()
    {
        "",
        "not a url",
        "ftp://127.0.0.1:5280",
        "http://player:secret@127.0.0.1:5280",
        "http://127.0.0.1:5280/?key=secret",
        "no-room-service",
    };

    [Theory, MemberData(nameof(UnusableSettings))]
    public void Settings_naming_no_usable_service_end_the_connect_at_once(string serverUrl)
    {
        INetworkService service = serverUrl == "no-room-service"
            ? new OfflineNetworkService()
            : new OnlineNetworkService(new NetworkSettings { ServerUrl = serverUrl });
        using var ann = new Player(service, "Ann,1");

        Assert.True(ann.Net.ConnectUsingSettings());

        Assert.Equal(["Disconnected InvalidSettings"], ann.Take());
        Assert.Equal(NetworkClientState.Disconnected, ann.Net.State);
    }

    [Fact]
    public async Task Dispose_closes_the_connection_so_the_other_player_sees_it_leave()
    {
        await using var rig = await Rig.StartAsync("online");
        var (ann, bob) = await rig.PairAsync();

        ann.Net.SendCall("LogText", RpcTarget.Others, "bye");
        ann.Net.Dispose();

        // What was queued before the close still went out.
        await bob.Expect("Call 1 LogText(bye)", "PlayerLeft 1 Ann,1", "MasterSwitched 2 Bob,3");
        Assert.Empty(ann.Take());
    }

    [Fact]
    public async Task The_largest_call_the_check_lets_through_is_one_the_service_takes()
    {
        await using var rig = await Rig.StartAsync("online");
        var (ann, bob) = await rig.PairAsync();
        // '€' is among the costliest characters on the wire: three bytes each.
        var fits = new string('€', 2700);
        var tooLarge = new string('€', 2800);

        Assert.False(ann.Net.SendCall("Big", RpcTarget.Others, tooLarge, tooLarge, tooLarge, tooLarge));
        Assert.True(ann.Net.SendCall("Big", RpcTarget.Others, fits, fits, fits, fits));

        await Player.Until(() => bob.Calls.Count == 1, bob);
        Assert.Equal([fits, fits, fits, fits], bob.Calls[0].Arguments);
        Assert.True(ann.Net.SendCall("After", RpcTarget.Others));
        await Player.Until(() => bob.Calls.Count == 2, bob);
    }

    [Fact]
    public async Task A_service_that_falls_silent_is_given_up_as_connection_lost()
    {
        await using var service = await SilentService.StartAsync();
        var settings = Rig.QuickSettings(service.Url) with { ServerTimeout = TimeSpan.FromSeconds(1), KeepAliveInterval = TimeSpan.FromMilliseconds(200) };
        using var ann = new Player(new OnlineNetworkService(settings), "Ann,1");
        ann.Net.ConnectUsingSettings();
        await ann.Expect("ConnectedToMaster");
        ann.Net.CreateRoom("Quiet", new RoomOptions());
        await ann.Expect("CreatedRoom", "JoinedRoom");

        // In a room there is no reconnect: the place is gone with the connection.
        await ann.Expect("Disconnected ConnectionLost");
        Assert.Equal(NetworkClientState.Disconnected, ann.Net.State);
    }

    [Fact]
    public async Task An_idle_player_keeps_its_room_with_a_service_that_drops_silent_clients()
    {
        // Pings twelve times a time-out: a busy machine may hold back a few in a row (the service shares the
        // test process with the other tests), and only a silence of a whole time-out may cost the room.
        var timeout = TimeSpan.FromSeconds(3);
        await using var server = await RoomServer.StartAsync(arguments: $"--RoomService:ClientTimeout={timeout}");
        var settings = Rig.QuickSettings(server.Url) with { KeepAliveInterval = timeout / 12 };
        using var ann = new Player(new OnlineNetworkService(settings), "Ann,1");
        ann.Net.ConnectUsingSettings();
        await ann.Expect("ConnectedToMaster");
        ann.Net.CreateRoom("Idle", new RoomOptions());
        await ann.Expect("CreatedRoom", "JoinedRoom");

        // Two time-outs long, with nothing to say but pings.
        await Task.Delay(timeout * 2);

        Assert.Empty(ann.Take());
        Assert.Equal(NetworkClientState.InRoom, ann.Net.State);
        Assert.True(ann.Net.SendCall("StillHere", RpcTarget.All));
        await Player.Until(() => ann.Calls.Count == 1, ann);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
