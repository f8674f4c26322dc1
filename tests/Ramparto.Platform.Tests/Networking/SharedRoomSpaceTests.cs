/*
 * Runs room server nodes that share one redis directory and checks what a game hears when the room
 * it finds lies on another node. Each test starts redis, then the nodes that use its socket, waits
 * until they report ready, and only then connects players. Some tests then kill a node or take
 * redis away. The order of steps matters, because each case depends on what the directory still
 * believes at the moment of the search.
 */
using System.Diagnostics;
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Online;
using Ramparto.Server;
using Ramparto.Tests.Shared;

namespace Ramparto.Platform.Tests.Networking;

/// <summary>The online service against several nodes of one room space: a seat on another node is followed by itself.</summary>
public sealed class SharedRoomSpaceTests
{
    [Fact]
    public async Task A_room_on_another_node_is_joined_with_the_same_callbacks_as_any_join()
    {
        // Declared first so that it is disposed last, after the players and the nodes that use it.
        await using var redis = await RedisProcess.StartAsync();
        await using var a = await RoomServer.StartAsync(0, "--redis", redis.Socket);
        await using var b = await RoomServer.StartAsync(0, "--redis", redis.Socket);
        await WaitReady(a.Url, b.Url);
        using var ann = new Player(new OnlineNetworkService(Rig.QuickSettings(a.Url)), "Ann,1");
        // Bob talks to node b while ann's room will live on node a, so his join has to cross
        // nodes.
        using var bob = new Player(new OnlineNetworkService(Rig.QuickSettings(b.Url)), "Bob,3");

        ann.Net.ConnectUsingSettings();
        await ann.Expect("ConnectedToMaster");
        ann.Net.JoinRandomRoom();
        await ann.Expect("JoinRandomFailed NoRandomMatchFound");
        ann.Net.CreateRoom("Room42", new RoomOptions());
        await ann.Expect("CreatedRoom", "JoinedRoom");

        bob.Net.ConnectUsingSettings();
        await bob.Expect("ConnectedToMaster");
        bob.Net.JoinRandomRoom();
        await bob.Expect("JoinedRoom");
        await ann.Expect("PlayerEntered 2 Bob,3");
        // Bob sees the room as ann's node holds it: two players, with ann as master.
        Assert.Equal(new RoomInfo("Room42", new RoomOptions(), MasterActorNumber: 1, PlayerCount: 2), bob.Net.CurrentRoom);
        Assert.Equal((2, false), (bob.Net.LocalActorNumber, bob.Net.IsMasterClient));

        bob.Net.SendCall("MakePlayerJump", RpcTarget.All, 4);
        await ann.Expect("Call 2 MakePlayerJump(4)");
        await bob.Expect("Call 2 MakePlayerJump(4)");
        bob.Net.LeaveRoom(becomeInactive: false);
        await bob.Expect("LeftRoom");
        await ann.Expect("PlayerLeft 2 Bob,3");
        // Nothing may trail the leave, such as a Disconnected that gives away the move between
        // nodes.
        Assert.Empty(bob.Take());
    }

    [Fact]
    public async Task A_seat_on_a_node_that_died_is_searched_for_again_instead_of_failing()
    {
        await using var redis = await RedisProcess.StartAsync();
        // This node runs as a process of its own, so it can be killed without the orderly shutdown
        // that RoomServer performs.
        await using var doomed = await NodeProcess.StartAsync(typeof(RoomService).Assembly.Location, "--redis", redis.Socket);
        await using var b = await RoomServer.StartAsync(0, "--redis", redis.Socket);
        await WaitReady(doomed.Url, b.Url);
        using var ann = new Player(new OnlineNetworkService(Rig.QuickSettings(doomed.Url)), "Ann,1");
        ann.Net.ConnectUsingSettings();
        await ann.Expect("ConnectedToMaster");
        ann.Net.CreateRoom("Doomed", new RoomOptions());
        await ann.Expect("CreatedRoom", "JoinedRoom");
        // Uses the default settings rather than QuickSettings, so giving up on the dead node may
        // take longer than Expect would wait.
        using var bob = new Player(new OnlineNetworkService(new NetworkSettings { ServerUrl = b.Url }), "Bob,3");
        bob.Net.ConnectUsingSettings();
        await bob.Expect("ConnectedToMaster");

        // Killed after bob has connected and just before he searches, so the directory can still
        // offer him a seat in the dead node's room.
        await doomed.KillAsync();
        bob.Net.JoinRandomRoom();

        // The seat cannot be taken up: the client searches again, and the game hears only the search's answer.
        var waited = Stopwatch.StartNew();
        // Expect would fail after ten seconds, hence a loop with its own limit of 30. It ends once
        // the join is settled, and the lines it records stay unread for the Take below.
        while (bob.Net.State == NetworkClientState.JoiningRoom && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            bob.Dispatch();
            await Task.Delay(20);
        }
        // Take returns everything since ConnectedToMaster, so a passing JoinedRoom or Disconnected
        // would fail here.
        Assert.Equal(["JoinRandomFailed NoRandomMatchFound"], bob.Take());
        Assert.Equal(NetworkClientState.ConnectedToMaster, bob.Net.State);
        using var http = new HttpClient();
        // Shows that node b did issue a seat. Without this, a search that never saw the doomed
        // room would give the same callback and pass.
        Assert.Contains("outcome=\"issued\"}", await http.GetStringAsync(b.Url + RoomRoutes.Metrics));
    }

    [Fact]
    public async Task A_seat_in_a_room_that_closed_while_the_directory_was_away_is_searched_for_again_at_once()
    {
        await using var redis = await RedisProcess.StartAsync();
        // Held places outlive the test's patience, and the room's node tells the directory of its close only on a heartbeat after the test.
        string[] node = ["--redis", redis.Socket, "--ReservationSeconds", "120"];
        // The lifetime of 180 seconds is three heartbeats of 60, so node a is not taken for dead
        // while it stays silent between beats.
        await using var a = await RoomServer.StartAsync(0, [.. node, "--HeartbeatSeconds", "60", "--NodeLifetimeSeconds", "180"]);
        await using var b = await RoomServer.StartAsync(0, node);
        await WaitReady(a.Url, b.Url);
        using var ann = new Player(new OnlineNetworkService(Rig.QuickSettings(a.Url)), "Ann,1");
        ann.Net.ConnectUsingSettings();
        await ann.Expect("ConnectedToMaster");
        ann.Net.CreateRoom("Gone", new RoomOptions());
        await ann.Expect("CreatedRoom", "JoinedRoom");
        // The cut has to come before ann leaves: otherwise node a could report the close, and
        // bob's first search would already find nothing.
        await redis.CutOffAsync();
        ann.Net.LeaveRoom(becomeInactive: false);
        await ann.Expect("LeftRoom");
        redis.Reconnectable();
        // Both nodes must reach the directory again before bob searches, or he could hear
        // DirectoryUnavailable instead of the case under test.
        await DirectoryProbe.WaitUntilReachedAsync(a.Url, Player.Patience);
        await WaitReady(b.Url);

        using var bob = new Player(new OnlineNetworkService(Rig.QuickSettings(b.Url)), "Bob,3");
        bob.Net.ConnectUsingSettings();
        await bob.Expect("ConnectedToMaster");
        bob.Net.JoinRandomRoom();
        // The seat on the closed room's node is refused; the search again finds nothing, and the game hears only that.
        await bob.Expect("JoinRandomFailed NoRandomMatchFound");
        // The same name must be free again, so the stale entry of the closed room does not block a
        // new one.
        bob.Net.CreateRoom("Gone", new RoomOptions());
        await bob.Expect("CreatedRoom", "JoinedRoom");
    }

    [Fact]
    public async Task While_the_directory_is_away_a_game_retrying_at_once_hears_the_error_about_once_a_second_and_stays_connected()
    {
        await using var redis = await RedisProcess.StartAsync();
        await using var a = await RoomServer.StartAsync(0, "--redis", redis.Socket);
        await WaitReady(a.Url);
        using var ann = new Player(new OnlineNetworkService(Rig.QuickSettings(a.Url)), "Ann,1");
        ann.Net.ConnectUsingSettings();
        await ann.Expect("ConnectedToMaster");
        // Redis goes away only after ann has connected, so the failures below concern the
        // directory and not her connection.
        await redis.StopAsync();

        // As the menu does: every failed create is followed at once by another.
        var failures = 0;
        var waited = Stopwatch.StartNew();
        // Starts the chain: each failure triggers the next create, so one request is outstanding
        // at a time.
        ann.Net.CreateRoom("Room1", new RoomOptions());
        while (waited.Elapsed < TimeSpan.FromSeconds(3))
        {
            foreach (var line in ann.Take())
            {
                // Any other line fails at once, including a Disconnected, which is how the test
                // sees that the client stays connected.
                Assert.Equal("CreateRoomFailed DirectoryUnavailable", line);
                failures++;
                ann.Net.CreateRoom($"Room{failures + 1}", new RoomOptions());
            }
            await Task.Delay(10);
        }
        // About one failure a second gives three or so in three seconds. An error returned without
        // delay could come on nearly every 10 ms pass, up to some 300 times.
        Assert.InRange(failures, 1, 4);
        // The latest create is still unanswered; creating a room shares the JoiningRoom state with
        // joining one.
        Assert.Equal(NetworkClientState.JoiningRoom, ann.Net.State);
    }

    /// <summary>
    /// Polls the nodes one after another, each with its own ten seconds, so two slow nodes may take
    /// up to twenty.
    /// </summary>
    private static async Task WaitReady(params string[] urls)
    {
        using var http = new HttpClient();
        foreach (var url in urls)
        {
            var waited = Stopwatch.StartNew();
            // An answer without a success status means not ready yet, but a refused connection
            // throws out of GetAsync, so the nodes must already be listening.
            while (!(await http.GetAsync(url + RoomRoutes.Ready)).IsSuccessStatusCode)
            {
                Assert.True(waited.Elapsed < Player.Patience, $"{url} did not become ready");
                await Task.Delay(50);
            }
        }
    }
}
