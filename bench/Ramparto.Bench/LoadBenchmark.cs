using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;
using Ramparto.Server;

namespace Ramparto.Bench;

/// <summary>
/// The room service in-process on loopback, with rooms of two real SignalR clients trading remote calls
/// at a set rate; every receiver checks each sender's order and times the relay. A bare loopback socket
/// echo, timed in the same run, is the floor to compare with.
/// </summary>
internal static class LoadBenchmark
{
    private const string CallName = "Load";
    private const int MaxCatchUp = 10;
    private static readonly TimeSpan SetupPatience = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan DrainPatience = TimeSpan.FromSeconds(5);

    public static int Run(string[] args)
    {
        if (LoadOptions.Parse(args) is not { } options)
        {
            Console.Error.WriteLine("usage: load [--rooms N] [--rate CALLS_PER_ROOM_PER_SECOND] [--seconds S] [--warmup S] [--parallel N]");
            return 2;
        }
        if (options.Rate / 2 > WireLimits.MaxCallsPerSecond)
        {
            Console.Error.WriteLine($"each client would send {options.Rate / 2:0.#} calls a second; the service cuts off above {WireLimits.MaxCallsPerSecond}");
            return 2;
        }
        // Thousands of connections start and answer at once; the pool's slow ramp-up would show as latency.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), Math.Max(io, 256));
        return RunAsync(options).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(LoadOptions options)
    {
        Console.WriteLine($"rooms {options.Rooms}, {options.Rate:0.#} calls per room per second, {options.Seconds:0.#} s timed after {options.Warmup:0.#} s of warm-up");
        var idleEcho = await EchoRoundTripsAsync(2000);

        var app = RoomService.Build(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        });
        await app.StartAsync();
        var baseUrl = app.Urls.Single();
        var clients = new List<LoadClient>();
        try
        {
            var setup = Stopwatch.StartNew();
            if (!await SetUpRoomsAsync(baseUrl, options, clients))
                return 1;
            Console.WriteLine($"set-up: {clients.Count} connections in {options.Rooms} rooms in {setup.Elapsed.TotalSeconds:0.0} s");
            var rooms = clients.GroupBy(c => c.RoomName).ToArray();
            if (rooms.Length != options.Rooms || rooms.Any(r => r.Count() != 2))
            {
                Console.Error.WriteLine($"random join paired the clients into {rooms.Length} rooms, not {options.Rooms} rooms of two");
                return 1;
            }
            await MeasureAsync(baseUrl, options, rooms, idleEcho);
            return 0;
        }
        finally
        {
            await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel },
                async (client, _) => await client.DisposeAsync());
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Every first client creates its own room, then every second client joins at random: with all rooms
    /// waiting for one more player, each random join fills exactly one.
    /// </summary>
    private static async Task<bool> SetUpRoomsAsync(string baseUrl, LoadOptions options, List<LoadClient> clients)
    {
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.Parallel };
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, options.Rooms), parallel, async (i, _) =>
            {
                var client = await ConnectAsync(baseUrl, clients);
                await client.Connection.InvokeAsync(ServerMethods.CreateRoom,
                    new CreateRoomRequest($"load-{i}", new RoomOptions()));
                await client.Joined.WaitAsync(SetupPatience);
            });
            var firsts = clients.ToArray();
            await Parallel.ForEachAsync(Enumerable.Range(0, options.Rooms), parallel, async (_, _) =>
            {
                var client = await ConnectAsync(baseUrl, clients);
                await client.Connection.InvokeAsync(ServerMethods.JoinRandomRoom);
                await client.Joined.WaitAsync(SetupPatience);
            });
            await Task.WhenAll(firsts.Select(c => c.PartnerJoined)).WaitAsync(SetupPatience);
            return true;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"set-up failed with {clients.Count} connections open: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private static async Task<LoadClient> ConnectAsync(string baseUrl, List<LoadClient> clients)
    {
        var client = new LoadClient(baseUrl);
        lock (clients)
            clients.Add(client);
        await client.Connection.StartAsync();
        await client.Connection.InvokeAsync(ServerMethods.SetNickName, new NickNameRequest("load"));
        return client;
    }

    private static async Task MeasureAsync(string baseUrl, LoadOptions options, IGrouping<string, LoadClient>[] rooms, List<double> idleEcho)
    {
        var clients = rooms.SelectMany(r => r).ToArray();
        var perClient = options.Rate / 2;
        var start = Stopwatch.GetTimestamp();
        // Order and loss count from the first call; latency and rates only once the JIT and the pool have settled.
        var timedFrom = start + (long)(options.Warmup * Stopwatch.Frequency);
        var end = timedFrom + (long)(options.Seconds * Stopwatch.Frequency);
        foreach (var client in clients)
        {
            client.TimedFrom = timedFrom;
            client.Measuring = true;
        }
        // Each client starts at its own point of its period so the sends do not all land on one tick.
        var senders = clients.Select(c => c.SendAsync(perClient,
            start + (long)(Random.Shared.NextDouble() * Stopwatch.Frequency / perClient), end)).ToArray();
        var loadedEcho = EchoUnderLoadAsync(timedFrom, end);
        await Task.WhenAll(senders);
        var window = Stopwatch.GetElapsedTime(timedFrom).TotalSeconds;
        var held = clients.Count(c => c.Connection.State == HubConnectionState.Connected);
        using (var http = new HttpClient { BaseAddress = new Uri(baseUrl) })
        {
            var health = await http.GetFromJsonAsync<HealthReport>(RoomRoutes.Health);
            Console.WriteLine($"connections held: {held} of {clients.Length} (service counts {health?.Connections})");
        }

        // Everything sent to All comes back to both players of the room.
        var roomOf = rooms.ToDictionary(r => r.Key, r => r.ToArray());
        var expected = clients.ToDictionary(c => c, c => roomOf[c.RoomName].Sum(s => (long)s.Sent));
        var drain = Stopwatch.StartNew();
        while (drain.Elapsed < DrainPatience && clients.Any(c => c.TotalReceived < expected[c]))
            await Task.Delay(50);
        foreach (var client in clients)
            client.Measuring = false;

        var sent = clients.Sum(c => (long)c.Sent);
        var received = clients.Sum(c => c.TotalReceived);
        var timedSent = clients.Sum(c => (long)c.TimedSent);
        var timedReceived = clients.Sum(c => c.TimedReceived);
        var lost = clients.Sum(receiver => roomOf[receiver.RoomName]
            .Sum(sender => Math.Max(0, sender.Sent - receiver.ReceivedFrom(sender.ActorNumber))));
        // A connection the service cut off loses what was on its way to it; the held ones must lose nothing.
        var lostBetweenHeld = clients.Where(c => c.Connection.State == HubConnectionState.Connected).Sum(receiver => roomOf[receiver.RoomName]
            .Where(sender => sender.Connection.State == HubConnectionState.Connected)
            .Sum(sender => Math.Max(0, sender.Sent - receiver.ReceivedFrom(sender.ActorNumber))));
        var reordered = clients.Sum(c => c.Reordered);
        var latencies = clients.SelectMany(c => c.LatenciesMs).ToArray();
        Console.WriteLine($"calls sent: {sent}, relayed calls delivered: {received}; timed window: {timedSent / window:0} calls sent /s, {timedReceived / window:0} relayed calls delivered /s");
        if (latencies.Length > 0)
            Console.WriteLine($"relay latency: p50 {Stats.Median(latencies):0.00} ms, p99 {Stats.Percentile(latencies, 0.99):0.00} ms, max {latencies.Max():0.00} ms");
        Console.WriteLine($"calls lost: {lost} ({lostBetweenHeld} between connections held); calls reordered: {reordered}; slots skipped by late senders: {clients.Sum(c => c.Skipped)}");
        Console.WriteLine($"loopback socket echo round trip, idle: p50 {Stats.Median(idleEcho):0.000} ms, p99 {Stats.Percentile(idleEcho, 0.99):0.000} ms");
        var loaded = await loadedEcho;
        Console.WriteLine(loaded.Count == 0
            ? "loopback socket echo round trip, under load: none finished within the timed window"
            : $"loopback socket echo round trip, under load: p50 {Stats.Median(loaded):0.000} ms, p99 {Stats.Percentile(loaded, 0.99):0.000} ms ({loaded.Count} round trips)");
    }

    private static async Task<List<double>> EchoRoundTripsAsync(int count)
    {
        await using var echo = await SocketEcho.OpenAsync();
        var timings = new List<double>(count);
        for (var i = 0; i < count; i++)
            timings.Add(await echo.RoundTripAsync());
        return timings;
    }

    private static async Task<List<double>> EchoUnderLoadAsync(long startTimestamp, long endTimestamp)
    {
        await using var echo = await SocketEcho.OpenAsync();
        var untilStart = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), startTimestamp);
        if (untilStart > TimeSpan.Zero)
            await Task.Delay(untilStart);
        var timings = new List<double>();
        while (Stopwatch.GetTimestamp() < endTimestamp)
        {
            timings.Add(await echo.RoundTripAsync());
            await Task.Delay(5);
        }
        return timings;
    }

    private sealed record LoadOptions(int Rooms, double Rate, double Seconds, double Warmup, int Parallel)
    {
        public static LoadOptions? Parse(string[] args)
        {
            var options = new LoadOptions(100, 200, 5, 2, 64);
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                if (!double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < 0)
                    return null;
                options = args[i] switch
                {
                    "--rooms" => options with { Rooms = (int)value },
                    "--rate" => options with { Rate = value },
                    "--seconds" => options with { Seconds = value },
                    "--warmup" => options with { Warmup = value },
                    "--parallel" => options with { Parallel = (int)value },
                    _ => null,
                };
                if (options is null)
                    return null;
            }
            return args.Length % 2 == 0 && options.Rooms > 0 && options.Rate > 0 && options.Seconds > 0 && options.Parallel > 0 ? options : null;
        }
    }

    /// <summary>One player's connection: sends numbered, time-stamped calls and checks what comes back.</summary>
    private sealed class LoadClient : IAsyncDisposable
    {
        private readonly TaskCompletionSource<RoomJoinedMessage> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _partnerJoined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Dictionary<int, int> _lastSequence = [];
        private readonly Dictionary<int, int> _received = [];
        private readonly List<double> _latenciesMs = [];
        private long _totalReceived;

        public LoadClient(string baseUrl)
        {
            Connection = new HubConnectionBuilder()
                // Straight to the WebSocket: a negotiate request would keep a second socket open per client.
                .WithUrl(new Uri(new Uri(baseUrl), RoomRoutes.Hub), options =>
                {
                    options.Transports = HttpTransportType.WebSockets;
                    options.SkipNegotiation = true;
                })
                .Build();
            Connection.On<RoomJoinedMessage>(ClientMethods.RoomJoined, joined =>
            {
                RoomName = joined.RoomName;
                ActorNumber = joined.ActorNumber;
                if (joined.Players.Length == 2)
                    _partnerJoined.TrySetResult();
                _joined.TrySetResult(joined);
            });
            Connection.On<PlayerInfo>(ClientMethods.PlayerJoined, _ => _partnerJoined.TrySetResult());
            Connection.On<OperationError>(ClientMethods.OperationFailed, failure =>
                _joined.TrySetException(new InvalidOperationException($"{failure.Operation} refused: {failure.Code} {failure.Message}")));
            Connection.On<RelayedCall>(ClientMethods.RemoteCall, OnCall);
        }

        public HubConnection Connection { get; }

        public Task Joined => _joined.Task;

        public Task PartnerJoined => _partnerJoined.Task;

        public string RoomName { get; private set; } = "";

        public int ActorNumber { get; private set; }

        public volatile bool Measuring;

        public long TimedFrom { get; set; }

        public int Sent { get; private set; }

        public long Skipped { get; private set; }

        public int TimedSent { get; private set; }

        public int Reordered { get; private set; }

        public long TotalReceived => Interlocked.Read(ref _totalReceived);

        public long TimedReceived { get; private set; }

        public List<double> LatenciesMs => _latenciesMs;

        public int ReceivedFrom(int actorNumber)
        {
            lock (_received)
                return _received.GetValueOrDefault(actorNumber);
        }

        /// <summary>
        /// Keeps to the schedule from <paramref name="start"/>. A late wake-up catches up a few calls; beyond
        /// that the missed slots are skipped, as a game would, since a burst past the service's rate limit gets
        /// the connection cut off.
        /// </summary>
        public async Task SendAsync(double perSecond, long start, long end)
        {
            long slot = 0;
            try
            {
                while (true)
                {
                    var now = Stopwatch.GetTimestamp();
                    if (now >= end || Connection.State != HubConnectionState.Connected)
                        return;
                    if (now >= start)
                    {
                        var due = (long)((now - start) * perSecond / Stopwatch.Frequency) + 1;
                        if (due - slot > MaxCatchUp)
                        {
                            Skipped += due - MaxCatchUp - slot;
                            slot = due - MaxCatchUp;
                        }
                        for (; slot < due; slot++)
                        {
                            var stamp = Stopwatch.GetTimestamp();
                            await Connection.SendAsync(ServerMethods.SendCall, new RemoteCallRequest(CallName, CallTarget.All,
                                [new IntArgument(Sent), new IntArgument((int)(stamp >> 32)), new IntArgument((int)stamp)]));
                            Sent++;
                            if (stamp >= TimedFrom)
                                TimedSent++;
                        }
                    }
                    var next = start + (long)(slot * Stopwatch.Frequency / perSecond);
                    var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                    await Task.Delay(wait > TimeSpan.FromMilliseconds(1) ? wait : TimeSpan.FromMilliseconds(1));
                }
            }
            catch (InvalidOperationException)
            {
                // Cut off by the service: counted as a connection not held.
            }
        }

        public ValueTask DisposeAsync() => Connection.DisposeAsync();

        private void OnCall(RelayedCall call)
        {
            var now = Stopwatch.GetTimestamp();
            if (!Measuring || call.Name != CallName || call.Arguments is not
                [IntArgument { Value: var sequence }, IntArgument { Value: var high }, IntArgument { Value: var low }])
                return;
            var stamp = ((long)high << 32) | (uint)low;
            lock (_received)
            {
                if (stamp >= TimedFrom)
                {
                    _latenciesMs.Add((now - stamp) * 1000.0 / Stopwatch.Frequency);
                    TimedReceived++;
                }
                if (sequence > _lastSequence.GetValueOrDefault(call.SenderActorNumber, -1))
                    _lastSequence[call.SenderActorNumber] = sequence;
                else
                    Reordered++;
                _received[call.SenderActorNumber] = _received.GetValueOrDefault(call.SenderActorNumber) + 1;
            }
            Interlocked.Increment(ref _totalReceived);
        }
    }

    /// <summary>A TCP connection to an echo on loopback, with no delay on either side.</summary>
    private sealed class SocketEcho : IAsyncDisposable
    {
        private readonly TcpListener _listener;
        private readonly TcpClient _client;
        private readonly TcpClient _server;
        private readonly Task _echo;
        private readonly byte[] _message = new byte[64];
        private readonly byte[] _reply = new byte[64];

        private SocketEcho(TcpListener listener, TcpClient client, TcpClient server)
        {
            _listener = listener;
            _client = client;
            _server = server;
            _echo = EchoAsync(server.GetStream());
        }

        public static async Task<SocketEcho> OpenAsync()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var client = new TcpClient { NoDelay = true };
            await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
            var server = await listener.AcceptTcpClientAsync();
            server.NoDelay = true;
            return new SocketEcho(listener, client, server);
        }

        public async Task<double> RoundTripAsync()
        {
            var stream = _client.GetStream();
            var start = Stopwatch.GetTimestamp();
            await stream.WriteAsync(_message);
            await stream.ReadExactlyAsync(_reply);
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        public async ValueTask DisposeAsync()
        {
            _client.Dispose();
            await _echo;
            _server.Dispose();
            _listener.Stop();
            _listener.Dispose();
        }

        private static async Task EchoAsync(NetworkStream stream)
        {
            var buffer = new byte[256];
            try
            {
                int read;
                while ((read = await stream.ReadAsync(buffer)) > 0)
                    await stream.WriteAsync(buffer.AsMemory(0, read));
            }
            catch (IOException)
            {
                // The client side closed first; the echo is done.
            }
        }
    }
}
