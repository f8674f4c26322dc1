/*
 * Checks how service nodes share rooms through Redis, and what players are told when a node or
 * Redis goes away. A test starts a RedisProcess, points its nodes at it through Node, and drives
 * them with clients that read their messages in arrival order. A player whose room is on another
 * node gets a SeatReservation instead of a join, and must connect to its NodeUrl and claim its
 * Token there. Redis is declared before the nodes, so it is disposed after them. Timing switches
 * are chosen per test so that only the effect under test can happen within its waits.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;
using Ramparto.Tests.Shared;

namespace Ramparto.Server.Tests;

/// <summary>Nodes sharing one room space through a Redis of the test's own.</summary>
public sealed class SharedDirectoryTests
{
    /// <summary>
    /// Builds a node's command line: the socket first, then the test's own switches, so Node(redis,
    /// "--ReservationSeconds", "1") gives four strings and Node(redis) gives two.
    /// </summary>
    private static string[] Node(RedisProcess redis, params string[] more) => ["--redis", redis.Socket, .. more];

    [Fact]
    public async Task PlayersOnTwoNodesMeetThroughAOneTimeReservation()
    {
        await using var redis = await RedisProcess.StartAsync();
        await using var a = await ServiceHost.StartAsync(Node(redis));
        await using var b = await ServiceHost.StartAsync(Node(redis));

        var ann = await a.ConnectAsync("Ann,1");
        await ann.JoinOrCreateAsync("Room1");
        var created = await ann.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        Assert.Equal(("Room1", true, 1), (created.RoomName, created.Created, created.ActorNumber));

        // Bob asks node b, but the only open room is held by a. The answer is therefore a
        // reservation that names a, not a RoomJoined.
        var bob = await b.ConnectAsync("Bob,3");
        await bob.JoinRandomAsync();
        var seat = await bob.Next<SeatReservation>(nameof(IRoomClient.SeatReserved));
        Assert.Equal((Operation.JoinRandomRoom, a.BaseUrl), (seat.Operation, seat.NodeUrl));

        // The claim needs a second connection, made straight to a. Bob's first one, to b, stays
        // open and does not count among a's connections.
        var bobThere = await b.TrackAsync(TestClient.ConnectAsync(seat.NodeUrl, "Bob,3"));
        await bobThere.ClaimAsync(seat.Token);
        var joined = await bobThere.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        Assert.Equal(("Room1", false, 2, 1), (joined.RoomName, joined.Created, joined.ActorNumber, joined.MasterActorNumber));
        Assert.Equal([new PlayerInfo(1, "Ann,1"), new PlayerInfo(2, "Bob,3")], joined.Players);
        // Reading this here also clears it from Ann's inbox; otherwise it would be what the
        // RemoteCall check below finds first.
        Assert.Equal(new PlayerInfo(2, "Bob,3"), await ann.Next<PlayerInfo>(nameof(IRoomClient.PlayerJoined)));

        await bobThere.CallAsync("MakePlayerJump", CallTarget.Others, new IntArgument(7));
        Assert.Equal(2, (await ann.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).SenderActorNumber);

        // The token is spent, and the full room is offered to nobody.
        var eve = await a.ConnectAsync("Eve,0");
        await eve.ClaimAsync(seat.Token);
        await eve.NextFailure(Operation.ClaimSeat, ErrorCode.ReservationExpired);
        await eve.JoinRandomAsync();
        await eve.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);
        Assert.Contains($"ramparto_reservations_total{{otel_scope_name=\"{b.Scope}\",outcome=\"issued\"}} 1", await b.MetricsAsync());
        // Node a has three connections: Ann, Bob's second one and Eve. Its one "joined" is Bob, as
        // Ann created the room. The last two strings are the start and the end of a bucket line,
        // looked for separately because what stands between them is not pinned down.
        string[] expected =
        [
            $"ramparto_connections{{otel_scope_name=\"{a.Scope}\"}} 3", $"ramparto_rooms{{otel_scope_name=\"{a.Scope}\"}} 1",
            $"ramparto_joins_total{{otel_scope_name=\"{a.Scope}\",how=\"joined\"}} 1", $"ramparto_relayed_calls_total{{otel_scope_name=\"{a.Scope}\"}} 1",
            $"ramparto_relay_duration_seconds_count{{otel_scope_name=\"{a.Scope}\"}} 1", $"ramparto_directory_duration_seconds_bucket{{otel_scope_name=\"{a.Scope}\",step=\"claim\"",
            "outcome=\"taken\"} 1",
        ];
        var metrics = await a.MetricsHoldingAsync(expected);
        foreach (var series in expected)
            Assert.True(metrics.Contains(series, StringComparison.Ordinal), $"{series} is not in\n{metrics}");
    }

    /// <summary>
    /// Each case is a node count and whether Redis is used: one node alone, one node with Redis,
    /// and three sharing it. Three without Redis is left out, as nothing would then join their
    /// rooms into one space.
    /// </summary>
    public static TheoryData<int, bool> Spaces => new() { { 1, false }, { 1, true }, { 3, true } };

    [Theory]
    [MemberData(nameof(Spaces))]
    public async Task TwentyPlayersSearchingAtOnceMakeTenRoomsOfTwoOnTheFirstTry(int nodes, bool shared)
    {
        // With no Redis the variable is null, and await using then skips the disposal.
        await using var redis = shared ? await RedisProcess.StartAsync() : null;
        var hosts = new List<ServiceHost>();
        try
        {
            // Nodes are added one at a time inside the try, so if a later one fails to start, the
            // finally block still disposes those already running.
            for (var i = 0; i < nodes; i++)
                hosts.Add(await ServiceHost.StartAsync(redis is null ? [] : Node(redis)));
            // Everyone is connected before anyone searches, so the searches overlap. With three
            // nodes the players are dealt out in turn: seven on the first (0, 3 ... 18), seven on
            // the second and six on the third.
            var searchers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => hosts[i % nodes].ConnectAsync($"P{i},0")));

            // Every player brings a different room name, so no two can meet just by naming the
            // same room. SearchAsync does not start over, which is what makes this the first try.
            var seated = await Task.WhenAll(searchers.Select((client, i) => SearchAsync(hosts[i % nodes], client, $"P{i},0", $"Room{i}")));

            var rooms = seated.GroupBy(s => s.Joined.RoomName).ToArray();
            Assert.Equal(10, rooms.Length);
            // Ten rooms alone could still be unevenly filled. Actor numbers 1 and 2 in each prove
            // two players per room, which accounts for all twenty.
            Assert.All(rooms, room => Assert.Equal([1, 2], room.Select(s => s.Joined.ActorNumber).Order()));
            Assert.Equal(10, seated.Count(s => s.Joined.Created));
        }
        finally
        {
            // Together: a node drains until its players are gone, and some of them are the other nodes' to close.
            await Task.WhenAll(hosts.Select(host => host.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task AReservationNotTakenUpInTimeFreesItsPlace()
    {
        await using var redis = await RedisProcess.StartAsync();
        // Both nodes get the one-second reservation, so the wait of 1.5 seconds below outlasts it
        // whichever node's setting applies.
        await using var a = await ServiceHost.StartAsync(Node(redis, "--ReservationSeconds", "1"));
        await using var b = await ServiceHost.StartAsync(Node(redis, "--ReservationSeconds", "1"));
        var ann = await a.ConnectAsync("Ann,1");
        await ann.JoinOrCreateAsync("Room1");
        await ann.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));

        var bob = await b.ConnectAsync("Bob,3");
        await bob.JoinRandomAsync();
        var late = await bob.Next<SeatReservation>(nameof(IRoomClient.SeatReserved));
        // Ann holds one place and Bob's unclaimed reservation the other, so Cal must be refused.
        // This shows that a reservation really blocks its place before the test shows that it
        // stops doing so.
        var cal = await b.ConnectAsync("Cal,2");
        await cal.JoinRandomAsync();
        await cal.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);

        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await cal.JoinRandomAsync();
        var fresh = await cal.Next<SeatReservation>(nameof(IRoomClient.SeatReserved));
        // The place is the same but the token is new, so Bob's old token cannot be used to take
        // the seat now held for Cal.
        Assert.NotEqual(late.Token, fresh.Token);

        var bobThere = await b.TrackAsync(TestClient.ConnectAsync(late.NodeUrl, "Bob,3"));
        await bobThere.ClaimAsync(late.Token);
        await bobThere.NextFailure(Operation.ClaimSeat, ErrorCode.ReservationExpired);
        // Whichever node's step found it lapsed counts it.
        Assert.Contains("outcome=\"expired\"} 1", await a.MetricsAsync() + await b.MetricsAsync());
    }

    [Fact]
    public async Task ANodeThatDiesLosesItsPlayersAloneAndIsOfferedToNobodyOnceItsHeartbeatLapses()
    {
        await using var redis = await RedisProcess.StartAsync();
        await using var doomed = await NodeProcess.StartAsync(typeof(RoomService).Assembly.Location, Node(redis));
        await using var b = await ServiceHost.StartAsync(Node(redis));
        // The other node's room first, so that the next rooms are placed on the one that dies.
        var (cal, _, dan, _) = await b.PairAsync("Safe");
        // The doomed node is a bare process with no ServiceHost around it, so b tracks the clients
        // connected to it.
        var ann = await b.TrackAsync(TestClient.ConnectAsync(doomed.Url, "Ann,1"));
        await ann.CreateAsync("Doomed");
        await ann.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        var eve = await b.TrackAsync(TestClient.ConnectAsync(doomed.Url, "Eve,1"));
        await eve.CreateAsync("Waiting");
        await eve.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        // Bob fills "Doomed" and leaves "Waiting" with a free place. That room is what a search
        // could still wrongly offer after the kill. The join comes without a reservation because
        // Bob is already on the room's node.
        var bob = await b.TrackAsync(TestClient.ConnectAsync(doomed.Url, "Bob,3"));
        await bob.JoinRandomAsync();
        Assert.Equal("Doomed", (await bob.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).RoomName);

        await doomed.KillAsync();
        // KillAsync returns once the process has exited, so the clock starts at its death. The
        // checks below count towards the ten seconds: if they take two, the delay is eight.
        var killed = Stopwatch.StartNew();
        await ann.Closed.WaitAsync(TestClient.Patience);
        await bob.Closed.WaitAsync(TestClient.Patience);

        // The match on b has to go on undisturbed: Cal, actor 1 in "Safe", still reaches Dan.
        await cal.CallAsync("MakePlayerJump", CallTarget.Others, new IntArgument(1));
        Assert.Equal(1, (await dan.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).SenderActorNumber);

        // Within ten seconds the dead node's waiting room is offered to nobody, and new rooms open here.
        await Task.Delay(TimeSpan.FromSeconds(10) - killed.Elapsed);
        var fay = await b.ConnectAsync("Fay,2");
        await fay.JoinRandomAsync();
        await fay.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);
        // A RoomJoined with Created set, rather than a reservation, shows that the new room opened
        // on b itself and was not placed on the dead node.
        await fay.JoinOrCreateAsync("Next");
        Assert.True((await fay.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).Created);
    }

    [Fact]
    public async Task ADrainingNodeTakesNoNewRoomAndLetsItsMatchFinish()
    {
        await using var redis = await RedisProcess.StartAsync();
        // The 30-second deadline is longer than the waits below, so the drain has to end because
        // the players left and not because time ran out.
        await using var a = await ServiceHost.StartAsync(Node(redis, "--drain-deadline", "30"));
        await using var b = await ServiceHost.StartAsync(Node(redis));
        var (ann, _, bob, _) = await a.PairAsync("Match");

        // Not awaited here, since the stop completes only after the match has ended. The task is
        // checked twice below: still running during the match, finished after it.
        var stopping = a.StopAsync();
        await a.WaitUntil(ready: false);
        Assert.True((await a.ReadinessAsync()).Draining);

        // A draining node still accepts connections and answers requests, but the room it is asked
        // for is placed on b and reached through a reservation.
        var cal = await a.ConnectAsync("Cal,2");
        await cal.JoinOrCreateAsync("Elsewhere");
        var seat = await cal.Next<SeatReservation>(nameof(IRoomClient.SeatReserved));
        Assert.Equal(b.BaseUrl, seat.NodeUrl);

        await ann.CallAsync("MakePlayerJump", CallTarget.Others, new IntArgument(1));
        Assert.Equal(1, (await bob.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).SenderActorNumber);
        Assert.False(stopping.IsCompleted);

        // With both players gone nothing holds the node up. Ten seconds is well short of the drain
        // deadline, so a stop that merely waited for the deadline would fail here.
        await ann.LeaveAsync(becomeInactive: false);
        await bob.LeaveAsync(becomeInactive: false);
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task WithRedisGoneRoomsPlayOnAndSearchesFailClearlyUntilItIsBack()
    {
        await using var redis = await RedisProcess.StartAsync();
        await using var a = await ServiceHost.StartAsync(Node(redis));
        var (ann, _, bob, _) = await a.PairAsync("Match");

        await redis.StopAsync();
        // A relayed call stays within the node that holds the room and needs no directory, whereas
        // the search below does and must fail with DirectoryUnavailable.
        await ann.CallAsync("MakePlayerJump", CallTarget.Others, new IntArgument(1));
        Assert.Equal(1, (await bob.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).SenderActorNumber);
        var cal = await a.ConnectAsync("Cal,2");
        await cal.JoinRandomAsync();
        await cal.NextFailure(Operation.JoinRandomRoom, ErrorCode.DirectoryUnavailable);
        await a.WaitUntil(ready: false);

        await redis.StartAgainAsync();
        // Readiness is awaited before the next request; a join sent straight after the restart
        // could still meet DirectoryUnavailable.
        await a.WaitUntil(ready: true);
        await cal.JoinOrCreateAsync("Again");
        Assert.True((await cal.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).Created);
        // The running room was put back: its name is still taken.
        var dan = await a.ConnectAsync("Dan,0");
        await dan.CreateAsync("Match");
        await dan.NextFailure(Operation.CreateRoom, ErrorCode.RoomNameTaken);
    }

    [Fact]
    public async Task PlacesFreedAndRoomsClosedWhileRedisWasOutOfReachReachTheDirectoryOnceItIsBack()
    {
        await using var redis = await RedisProcess.StartAsync();
        // Long-lived entries: an outage that got the node taken for dead would have its rooms put back anyway.
        await using var a = await ServiceHost.StartAsync(Node(redis, "--NodeLifetimeSeconds", "60"));
        // Two rooms are set up for two kinds of missed news: Bob leaving "Match" frees a place,
        // and Dan leaving "Solo" closes the room.
        var (_, _, bob, _) = await a.PairAsync("Match");
        var dan = await a.ConnectAsync("Dan,0");
        await dan.CreateAsync("Solo");
        await dan.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));

        await redis.CutOffAsync();
        await bob.LeaveAsync(becomeInactive: false);
        await dan.LeaveAsync(becomeInactive: false);
        // One entry for each departure proves that the directory missed both. Without this the
        // checks below could pass with nothing having been lost.
        Assert.Equal(2, a.Logs.Entries.Count(e => e.Message.StartsWith("The directory was not told", StringComparison.Ordinal)));
        redis.Reconnectable();

        // The closed room's name is free again, and the freed place is offered: once, so the room is full after.
        var hidden = new RoomOptions(IsOpen: true, IsVisible: false);
        await EventuallyAsync(a, async client =>
        {
            await client.CreateAsync("Solo", hidden);
            return (await client.NextAny()).Payload is RoomJoinedMessage;
        });
        // An error answer means that the directory has not heard yet, and the attempt is repeated.
        // A join to the wrong room fails the test at once through the assertion. Bob's actor
        // number, 2, is given out again with his place.
        await EventuallyAsync(a, async client =>
        {
            await client.JoinRandomAsync();
            var (_, answer) = await client.NextAny();
            if (answer is not RoomJoinedMessage joined)
                return false;
            Assert.Equal(("Match", 2), (joined.RoomName, joined.ActorNumber));
            return true;
        });
        var eve = await a.ConnectAsync("Eve,0");
        await eve.JoinRandomAsync();
        await eve.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ASeatInARoomItsNodeNoLongerHoldsIsRefusedAtOnceAndTheRoomLeavesTheDirectory(bool searchOnTheRoomsNode)
    {
        await using var redis = await RedisProcess.StartAsync();
        // The closed room stays listed until the node tells the directory, on its next heartbeat: here, not within
        // the test. Reservations that hold their place for long make waiting for a seat's room to open far longer
        // than the test's patience.
        string[] slow = ["--ReservationSeconds", "120"];
        await using var a = await ServiceHost.StartAsync(Node(redis, [.. slow, "--HeartbeatSeconds", "60", "--NodeLifetimeSeconds", "180"]));
        await using var b = await ServiceHost.StartAsync(Node(redis, slow));
        var ann = await a.ConnectAsync("Ann,1");
        await ann.CreateAsync("Gone");
        await ann.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        // Ann leaves while Redis cannot be reached, so the directory goes on listing "Gone" on a
        // although a no longer holds it.
        await redis.CutOffAsync();
        await ann.LeaveAsync(becomeInactive: false);
        redis.Reconnectable();
        // Node a is probed because its readiness would wait for a heartbeat, which is up to 60
        // seconds away. Node b keeps the default heartbeat, so its readiness will do.
        await DirectoryProbe.WaitUntilReachedAsync(a.BaseUrl, TestClient.Patience);
        await b.WaitUntil(ready: true);

        // Refused within the test's patience: the node does not wait for the room to open.
        var cal = await (searchOnTheRoomsNode ? a : b).ConnectAsync("Cal,2");
        await cal.JoinRandomAsync().WaitAsync(TestClient.Patience);
        // Searching on a, the node finds for itself that the room is missing and answers with no
        // match. Searching on b, Cal first gets a seat on a; the refused claim there takes the
        // room off the list, and only then does a second search on b find nothing.
        if (!searchOnTheRoomsNode)
        {
            var seat = await cal.Next<SeatReservation>(nameof(IRoomClient.SeatReserved));
            var calThere = await b.TrackAsync(TestClient.ConnectAsync(seat.NodeUrl, "Cal,2"));
            await calThere.ClaimAsync(seat.Token).WaitAsync(TestClient.Patience);
            await calThere.NextFailure(Operation.ClaimSeat, ErrorCode.ReservationExpired);
            await cal.JoinRandomAsync();
        }
        await cal.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);
        // The name can be used again only if the listing is really gone, not merely passed over by
        // searches.
        await cal.CreateAsync("Gone");
        Assert.True((await cal.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).Created);
        Assert.Contains(a.Logs.Entries, e => e.Message.Contains("Room Gone was listed for this node but is not here", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ANodeRestartedAtItsAddressDropsTheRoomsOfItsEarlierRunAtOnce()
    {
        await using var redis = await RedisProcess.StartAsync();
        // Both runs must have the same address, so the port is chosen here; port 0 would give each
        // run a different one.
        var url = $"http://127.0.0.1:{PortOutsideEphemeralRange()}";
        // Left to lapse, the first run's entry would outlive the test.
        string[] node = Node(redis, "--urls", url, "--NodeLifetimeSeconds", "60");
        await using var first = await NodeProcess.StartAsync(typeof(RoomService).Assembly.Location, node);
        await using var b = await ServiceHost.StartAsync(Node(redis));
        var ann = await b.TrackAsync(TestClient.ConnectAsync(url, "Ann,1"));
        await ann.CreateAsync("Old");
        await ann.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        // A kill gives the first run no chance to take "Old" out of the directory, so its entry is
        // still there when the second run starts.
        await first.KillAsync();
        await ann.Closed.WaitAsync(TestClient.Patience);

        await using var second = await NodeProcess.StartAsync(typeof(RoomService).Assembly.Location, node);
        // StartAsync returns as soon as the node listens, which can be before it is ready, so
        // readiness is polled separately.
        await WaitReadyAsync(url);
        var cal = await b.ConnectAsync("Cal,2");
        // "Old" had a free place and its entry had up to 60 seconds to live. No match now means
        // that the restart removed it, not that it lapsed.
        await cal.JoinRandomAsync();
        await cal.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);
        await cal.CreateAsync("Old");
        Assert.True((await cal.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).Created);
    }

    [Fact]
    public async Task ADrainingNodeWhoseStopTheDirectoryMissedLeavesItOnItsNextHeartbeat()
    {
        await using var redis = await RedisProcess.StartAsync();
        // The 60-second lifetime keeps a's entry from lapsing during the test, so if a is no
        // longer offered, it has taken itself out.
        await using var a = await ServiceHost.StartAsync(Node(redis, "--drain-deadline", "30", "--NodeLifetimeSeconds", "60"));
        await using var b = await ServiceHost.StartAsync(Node(redis));
        var ann = await a.ConnectAsync("Ann,1");
        await ann.CreateAsync("Waiting");
        await ann.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));

        await redis.CutOffAsync();
        var stopping = a.StopAsync();
        // Redis comes back only after both the drain and a heartbeat have logged an error. The
        // first shows that the directory missed the news of the stop, the second that the
        // heartbeat met the outage too.
        await a.Logs.WaitForAsync(e => e.Category.EndsWith(nameof(Placement.NodeDrain), StringComparison.Ordinal) && e.Level == LogLevel.Error);
        await a.Logs.WaitForAsync(e => e.Category.EndsWith(nameof(Placement.NodeHeartbeat), StringComparison.Ordinal) && e.Level == LogLevel.Error);
        redis.Reconnectable();
        await a.Logs.WaitForAsync(e => e.Message == "The room directory answers again");
        await b.WaitUntil(ready: true);

        var cal = await b.ConnectAsync("Cal,2");
        // Ann's room on a still has a free place, so it would be offered if a were still listed as
        // taking players.
        await cal.JoinRandomAsync();
        await cal.NextFailure(Operation.JoinRandomRoom, ErrorCode.NoRandomMatchFound);
        await cal.CreateAsync("Elsewhere");
        Assert.True((await cal.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined))).Created);
        Assert.False(stopping.IsCompleted);
        await ann.LeaveAsync(becomeInactive: false);
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task ANodeOnEveryInterfaceWithNoPublicAddressStopsAndSaysWhy()
    {
        await using var redis = await RedisProcess.StartAsync();
        var logs = new CapturedLogs();
        // Port 0 on all interfaces, with no --public-url, leaves the node without an address to
        // give to others. It is built directly, not through ServiceHost, because here the service
        // is expected to stop by itself.
        await using var app = RoomService.Build(["--urls", "http://0.0.0.0:0", .. Node(redis)], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logs);
        });
        var stopping = new TaskCompletionSource();
        app.Lifetime.ApplicationStopping.Register(stopping.SetResult);

        await app.StartAsync();
        // The test has not asked for a stop at this point, so the signal can only come from the
        // service itself.
        await stopping.Task.WaitAsync(TestClient.Patience);

        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Critical && e.Message.Contains("--public-url", StringComparison.Ordinal));
        await app.StopAsync();
    }

    /// <summary>Tries <paramref name="attempt"/> with a fresh client of <paramref name="host"/> until it succeeds: the directory is told what it missed on a heartbeat.</summary>
    private static async Task EventuallyAsync(ServiceHost host, Func<TestClient, Task<bool>> attempt)
    {
        // The first attempt is made whatever the time; patience is checked only after a failed
        // one. A new client for each attempt means that no answer to an earlier attempt is left in
        // its inbox. An exception from the attempt ends the wait at once.
        var waited = Stopwatch.StartNew();
        while (!await attempt(await host.ConnectAsync("Fay,2")))
        {
            Assert.True(waited.Elapsed < TestClient.Patience, $"Not so within {TestClient.Patience.TotalSeconds} s");
            await Task.Delay(100);
        }
    }

    // A free port below the range the system hands out by itself: between the node's two runs no outgoing
    // connection of another test can be given it (one was, once, and the restart found it taken).
    private static int PortOutsideEphemeralRange()
    {
        const string range = "/proc/sys/net/ipv4/ip_local_port_range";
        // The file holds the lowest and highest port of the range, and only the first is used:
        // "32768 60999" gives 32768, so ports 10000 to 32767 are tried. Where the file does not
        // exist, 32768 is assumed.
        var lowest = File.Exists(range) ? int.Parse(File.ReadAllText(range).Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture) : 32768;
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(10000, lowest);
            try
            {
                // Binding is the test of whether the port is free. The using closes the listener
                // on return, so the caller's node can bind it.
                using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
                listener.Start();
                return port;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Taken: try another.
            }
        }
        throw new InvalidOperationException($"No free port between 10000 and {lowest}.");
    }

    private static async Task WaitReadyAsync(string url)
    {
        using var http = new HttpClient();
        var waited = Stopwatch.StartNew();
        // GetAsync throws if nothing listens at the address, so call this only once the node is
        // known to be listening. An unready node answers with an error status and is asked again.
        while (!(await http.GetAsync(url + RoomRoutes.Ready)).IsSuccessStatusCode)
        {
            Assert.True(waited.Elapsed < TestClient.Patience, $"{url} did not become ready");
            await Task.Delay(50);
        }
    }

    /// <summary>A search as the game runs it: a random join, then join-or-create, following a reservation to its node.</summary>
    private static async Task<(TestClient Client, RoomJoinedMessage Joined)> SearchAsync(ServiceHost host, TestClient client, string nickName, string roomName)
    {
        await client.JoinRandomAsync();
        var (_, answer) = await client.NextAny();
        // Only "no match" leads on to join-or-create; another error falls through to the type
        // assertion below and fails the test.
        if (answer is OperationError { Code: ErrorCode.NoRandomMatchFound })
        {
            await client.JoinOrCreateAsync(roomName);
            (_, answer) = await client.NextAny();
        }
        // Either step can be answered with a reservation, as join-or-create may place a new room
        // on another node. The client returned is the one that sits in the room, which is then not
        // the one passed in.
        if (answer is not SeatReservation seat)
            return (client, Assert.IsType<RoomJoinedMessage>(answer));
        var there = await host.TrackAsync(TestClient.ConnectAsync(seat.NodeUrl, nickName));
        await there.ClaimAsync(seat.Token);
        return (there, await there.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined)));
    }
}
