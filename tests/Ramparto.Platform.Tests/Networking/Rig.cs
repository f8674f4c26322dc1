/*
 * Builds the players for a test and takes them down again. StartAsync picks the backend and
 * captures it in a factory, Join makes a Player from that factory and keeps it for disposal,
 * ConnectAsync adds the connection, and PairAsync adds a room with two players. Hold the rig with
 * await using, since DisposeAsync releases both the players and the server.
 */
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Loopback;
using Ramparto.Platform.Networking.Online;

namespace Ramparto.Platform.Tests.Networking;

/// <summary>Players of one service: the real one in-process ("online") or the in-memory one ("loopback").</summary>
internal sealed class Rig : IAsyncDisposable
{
    private readonly List<Player> _players = new();
    /// <summary>
    /// Called once for each Join, so every player has a client of its own while all share one
    /// server or one LoopbackRooms.
    /// </summary>
    private readonly Func<INetworkService> _newService;

    private Rig(RoomServer? server, LoopbackRooms? rooms, Func<INetworkService> newService)
    {
        Server = server;
        Rooms = rooms;
        _newService = newService;
    }

    public RoomServer? Server { get; }

    /// <summary>
    /// Null unless the kind is "loopback"; a test that counts rooms must start that kind.
    /// </summary>
    public LoopbackRooms? Rooms { get; }

    public static async Task<Rig> StartAsync(string kind)
    {
        if (kind == "loopback")
        {
            var rooms = new LoopbackRooms();
            return new Rig(null, rooms, () => rooms.CreateClient());
        }
        var server = await RoomServer.StartAsync();
        return new Rig(server, null, () => new OnlineNetworkService(QuickSettings(server.Url)));
    }

    /// <summary>Settings that give up or retry within a test's patience.</summary>
    public static NetworkSettings QuickSettings(string url) => new()
    {
        ServerUrl = url,
        RetryDelays = [.. Enumerable.Repeat(TimeSpan.FromMilliseconds(100), 30)],
        AttemptTimeout = TimeSpan.FromSeconds(2),
        CloseTimeout = TimeSpan.FromSeconds(2),
    };

    /// <summary>
    /// Sends nothing, so a test can check the steps of connecting one by one.
    /// </summary>
    public Player Join(string nickName)
    {
        var player = new Player(_newService(), nickName);
        _players.Add(player);
        return player;
    }

    /// <summary>A connected player, ready for matchmaking.</summary>
    public async Task<Player> ConnectAsync(string nickName)
    {
        var player = Join(nickName);
        Assert.True(player.Net.ConnectUsingSettings());
        await player.Expect("ConnectedToMaster");
        return player;
    }

    /// <summary>Ann creates <paramref name="roomName"/>, Bob finds it by random join; every callback so far is taken.</summary>
    public async Task<(Player Ann, Player Bob)> PairAsync(string roomName = "Room7")
    {
        var ann = await ConnectAsync("Ann,1");
        ann.Net.CreateRoom(roomName, new RoomOptions());
        await ann.Expect("CreatedRoom", "JoinedRoom");
        // Bob comes after ann's room exists, or his search would find nothing; this order also
        // fixes the actor numbers as 1 and 2.
        var bob = await ConnectAsync("Bob,3");
        bob.Net.JoinRandomRoom();
        await bob.Expect("JoinedRoom");
        await ann.Expect("PlayerEntered 2 Bob,3");
        return (ann, bob);
    }

    public async ValueTask DisposeAsync()
    {
        // Players go first, so their clients close while the server is still there to answer.
        foreach (var player in _players) player.Dispose();
        if (Server is not null) await Server.DisposeAsync();
    }
}
