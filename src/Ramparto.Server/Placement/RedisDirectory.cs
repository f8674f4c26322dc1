using System.Diagnostics;
using System.Security.Cryptography;
using IServer = Microsoft.AspNetCore.Hosting.Server.IServer;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Ramparto.Net.Contract;
using StackExchange.Redis;

namespace Ramparto.Server.Placement;

/// <summary>What a heartbeat found.</summary>
internal enum Beat
{
    Known,

    /// <summary>Listed afresh: the node's first beat, or it had been lost while it held no rooms.</summary>
    Listed,

    /// <summary>The directory had lost this node, which holds rooms: it is listed again once they are put back.</summary>
    Lost,
}

/// <summary>The directory shared by every node of a room space, kept in Redis by <see cref="DirectoryScripts"/>.</summary>
internal sealed class RedisDirectory : IRoomDirectory, IAsyncDisposable
{
    private readonly ConnectionMultiplexer _redis;
    private readonly NodeOptions _options;
    private readonly IServer _server;
    private readonly ServiceMetrics _metrics;
    private readonly RedisValue _prefix;
    private volatile bool _heartbeatOk;
    private volatile bool _placing = true;

    public RedisDirectory(IOptions<NodeOptions> options, IServer server, ServiceMetrics metrics)
    {
        _options = options.Value;
        _server = server;
        _metrics = metrics;
        _prefix = _options.DirectoryPrefix;
        NodeId = $"{Environment.MachineName}-{Environment.ProcessId}-{Convert.ToHexString(RandomNumberGenerator.GetBytes(4))}";
        var config = Configuration(_options.Redis!);
        // Up at once even with Redis away; the heartbeat and readiness show it, and searches get a clear error.
        config.AbortOnConnectFail = false;
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ConnectTimeout = 2000;
        config.AsyncTimeout = 3000;
        config.ClientName = NodeId;
        _redis = ConnectionMultiplexer.Connect(config);
        // A Redis back after a fault may have lost this node: ready again only once a heartbeat has seen it listed.
        _redis.ConnectionFailed += (_, _) => _heartbeatOk = false;
    }

    public string NodeId { get; }

    public TimeSpan ReservationLifetime => TimeSpan.FromSeconds(_options.ReservationSeconds);

    public bool IsReachable => _redis.IsConnected && _heartbeatOk;

    /// <summary>Where clients reach this node.</summary>
    public string PublicUrl =>
        _options.PublicUrl ?? _server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
        ?? throw new InvalidOperationException("The node listens nowhere yet");

    /// <summary>Why <see cref="PublicUrl"/> cannot be handed to clients, or null.</summary>
    public string? PublicUrlProblem()
    {
        if (_options.PublicUrl is not null)
            return null;
        var host = new Uri(PublicUrl.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0")).Host;
        return host is "0.0.0.0" or "[::]"
            ? $"this node listens on every interface ({PublicUrl}); name the address clients reach it at with --public-url"
            : null;
    }

    public bool IsPlacing => _placing;

    public async Task<Seat> JoinRandomAsync() =>
        ReadSeat(await RunAsync("join_random", DirectoryScripts.JoinRandom, NewToken(), Lifetime()), null);

    public async Task<Seat> CreateAsync(string room, RoomOptions options) =>
        ReadSeat(await RunAsync("create", DirectoryScripts.Create, [NewToken(), Lifetime(), .. RoomArguments(room, options), Grace]), options);

    public async Task<Seat> JoinOrCreateAsync(string room, RoomOptions options) =>
        ReadSeat(await RunAsync("join_or_create", DirectoryScripts.JoinOrCreate, [NewToken(), Lifetime(), .. RoomArguments(room, options), Grace]), options);

    public async Task<Seat> LocateAsync(string room)
    {
        var answer = await RunAsync("locate", DirectoryScripts.Locate, room);
        return (string?)answer[1] switch
        {
            "here" => new Seat(SeatOutcome.Here, room),
            "there" => new Seat(SeatOutcome.There, room, NodeUrl: (string)answer[3]!),
            _ => Seat.NoRoom,
        };
    }

    public async Task<ClaimedSeat?> ClaimAsync(string token)
    {
        var answer = await RunAsync("claim", DirectoryScripts.Claim, token, Grace);
        if ((string?)answer[1] != "ok")
            return null;
        var options = new RoomOptions((string?)answer[5] == "1", (string?)answer[6] == "1", (int)answer[4]);
        return new ClaimedSeat((string)answer[2]!, (string?)answer[3] == "create", options, (long)answer[7], TimeSpan.FromMilliseconds((long)answer[8]));
    }

    public Task ReleaseAsync(string room, long roomId, long release) => RunAsync("release", DirectoryScripts.Release, room, roomId, release);

    public Task RemoveAsync(string room, long roomId) => RunAsync("remove", DirectoryScripts.Remove, room, roomId);

    public async Task StopPlacingAsync()
    {
        _placing = false;
        await RunAsync("stop_placing", DirectoryScripts.StopPlacing);
    }

    /// <summary>
    /// Keeps this node alive in the directory. On its <paramref name="first"/> beat it also drops earlier
    /// runs of itself (other nodes listed at its address). <see cref="Beat.Lost"/>: the directory had lost
    /// this node (it was taken for dead, or Redis lost its data) and it must be put back with its rooms by
    /// <see cref="RestoreAsync"/>.
    /// </summary>
    public async Task<(Beat Beat, long Superseded)> HeartbeatAsync(bool first, bool holdsRooms)
    {
        try
        {
            var mode = first ? "first" : holdsRooms ? "rooms" : "empty";
            var answer = await RunAsync("heartbeat", DirectoryScripts.Heartbeat, PublicUrl, NodeLifetime(), _placing ? 1 : 0, mode);
            var beat = (string?)answer[1] switch
            {
                "lost" => Beat.Lost,
                "new" => Beat.Listed,
                _ => Beat.Known,
            };
            // Not listed until its rooms are back: no new room could be placed here meanwhile.
            _heartbeatOk = beat != Beat.Lost;
            return (beat, beat == Beat.Listed ? (long)answer[2] : 0);
        }
        catch (DirectoryUnavailableException)
        {
            _heartbeatOk = false;
            throw;
        }
    }

    /// <summary>Lists this node again, and its rooms as it holds them, in one step.</summary>
    public async Task RestoreAsync(IEnumerable<HeldRoom> rooms)
    {
        var arguments = new List<RedisValue> { PublicUrl, NodeLifetime(), _placing ? 1 : 0 };
        foreach (var room in rooms)
        {
            arguments.AddRange([room.Name, room.Options.MaxPlayers, room.Taken, room.Options.IsOpen ? 1 : 0, room.Options.IsVisible ? 1 : 0,
                room.Id, room.Releases]);
        }
        await RunAsync("restore", DirectoryScripts.Restore, [.. arguments]);
        _heartbeatOk = true;
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync();

    private async Task<RedisResult[]> RunAsync(string step, string script, params RedisValue[] arguments)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var answer = (RedisResult[])(await _redis.GetDatabase().ScriptEvaluateAsync(script, values: [_prefix, NodeId, .. arguments]))!;
            var expired = (int)answer[0];
            if (expired > 0)
                _metrics.ReservationsExpired(expired);
            return answer;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new DirectoryUnavailableException($"the room directory at {_options.Redis} did not answer: {Gist(e.Message)}", e);
        }
        finally
        {
            _metrics.DirectoryRoundTrip(step, Stopwatch.GetElapsedTime(started));
        }
    }

    private static Seat ReadSeat(RedisResult[] answer, RoomOptions? options) => (string?)answer[1] switch
    {
        "here" => new Seat(SeatOutcome.Here, (string)answer[2]!, Create: (string?)answer[5] == "create", Options: options,
            RoomId: (long)answer[6], OpensWithin: TimeSpan.FromMilliseconds((long)answer[7])),
        "there" => new Seat(SeatOutcome.There, (string)answer[2]!, NodeUrl: (string)answer[3]!, Token: (string)answer[4]!, RoomId: (long)answer[6]),
        "taken" => Seat.NameTaken,
        "nonode" => Seat.NoNode,
        _ => Seat.NoRoom,
    };

    /// <summary>A unix socket path, or what StackExchange.Redis reads ("HOST:PORT", options after commas).</summary>
    private static ConfigurationOptions Configuration(string redis)
    {
        if (!redis.StartsWith('/'))
            return ConfigurationOptions.Parse(redis);
        var config = new ConfigurationOptions();
        config.EndPoints.Add(new System.Net.Sockets.UnixDomainSocketEndPoint(redis));
        return config;
    }

    // The client's messages run on with its internal state; the first clause says what happened.
    private static string Gist(string message)
    {
        var end = message.IndexOfAny([';', '\n']);
        var mc = message.IndexOf(", mc:", StringComparison.Ordinal);
        if (mc >= 0 && (end < 0 || mc < end))
            end = mc;
        return end < 0 ? message : message[..end];
    }

    private long Lifetime() => (long)(_options.ReservationSeconds * 1000);

    private long NodeLifetime() => (long)(_options.NodeLifetimeSeconds * 1000);

    private static long Grace => (long)Seat.OpenGrace.TotalMilliseconds;

    private static RedisValue[] RoomArguments(string room, RoomOptions options) =>
        [room, options.MaxPlayers, options.IsOpen ? 1 : 0, options.IsVisible ? 1 : 0];

    private static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
}
