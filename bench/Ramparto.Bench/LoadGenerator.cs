using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Ramparto.Net.Contract;

namespace Ramparto.Bench;

/// <summary>
/// One load generator process (started by <see cref="LoadBenchmark"/>): sets up its clients, says
/// "ready", waits for the start time on its standard input, runs the load and writes its result as one
/// line of JSON.
/// </summary>
internal static class LoadGenerator
{
    private const string CallName = "Load";
    private const int MaxCatchUp = 10;
    private static readonly TimeSpan SetupPatience = TimeSpan.FromSeconds(120);

    // The partner may be in another generator: there is no count to wait for, only time.
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(3);

    public static int Run(string[] args)
    {
        if (LoadBenchmark.LoadOptions.Parse(args) is not { Urls.Length: > 0 } options)
        {
            Console.WriteLine("the generator's options are not valid");
            return 2;
        }
        // Thousands of connections start and answer at once; the pool's slow ramp-up would show as latency.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), Math.Max(io, 256));
        return RunAsync(options).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(LoadBenchmark.LoadOptions options)
    {
        var clients = new LoadClient?[options.Rooms * 2];
        try
        {
            try
            {
                await Parallel.ForEachAsync(Enumerable.Range(0, clients.Length), new ParallelOptions { MaxDegreeOfParallelism = options.Parallel }, async (i, _) =>
                {
                    var client = new LoadClient();
                    clients[i] = client;
                    await client.SearchAsync(options.Urls[i % options.Urls.Length], $"{options.Name}-{i}", options.Protocol).WaitAsync(SetupPatience);
                });
                await Task.WhenAll(clients.Select(c => c!.PartnerJoined)).WaitAsync(SetupPatience);
            }
            catch (Exception e)
            {
                Console.WriteLine($"set-up failed with {clients.Count(c => c is not null)} clients started: {e.GetType().Name}: {e.Message}");
                return 1;
            }
            Console.WriteLine("ready");
            var start = long.Parse(Console.ReadLine() ?? "", CultureInfo.InvariantCulture);
            var timedFrom = start + (long)(options.Warmup * Stopwatch.Frequency);
            var end = timedFrom + (long)(options.Seconds * Stopwatch.Frequency);
            var perClient = options.Rate / 2;
            var all = clients.Select(c => c!).ToArray();
            foreach (var client in all)
            {
                client.TimedFrom = timedFrom;
                client.Measuring = true;
            }
            // Each client starts at its own point of its period so the sends do not all land on one tick.
            await Task.WhenAll(all.Select(c => c.SendAsync(perClient, start + (long)(Random.Shared.NextDouble() * Stopwatch.Frequency / perClient), end)));
            await Task.Delay(DrainTime);
            foreach (var client in all)
                client.Measuring = false;

            var latency = LatencyHistogram.Merge(all.Select(c => c.Latency.Counts));
            var result = new GeneratorResult(
                [.. all.Select(c => c.Result())], latency.Counts,
                all.Sum(c => (long)c.TimedSent), all.Sum(c => c.TimedReceived), all.Sum(c => (long)c.Reordered), all.Sum(c => c.Skipped));
            Console.WriteLine(JsonSerializer.Serialize(result));
            return 0;
        }
        finally
        {
            await Parallel.ForEachAsync(clients.Where(c => c is not null), new ParallelOptions { MaxDegreeOfParallelism = options.Parallel },
                async (client, _) => await client!.DisposeAsync());
        }
    }

    /// <summary>One player: searches as the game does, then sends numbered, time-stamped calls and checks what comes back.</summary>
    private sealed class LoadClient : IAsyncDisposable
    {
        private readonly TaskCompletionSource _partnerJoined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly int[] _lastSequence = [-1, -1];
        private readonly int[] _received = new int[2];
        private TaskCompletionSource<(string Method, object Answer)> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private HubConnection? _connection;
        private long _timedReceived;
        private string _room = "";
        private string _protocol = "";
        private int _actor;
        private bool _followed;
        private double _searchMs;

        public Task PartnerJoined => _partnerJoined.Task;

        public LatencyHistogram Latency { get; } = new();

        public volatile bool Measuring;

        public long TimedFrom { get; set; }

        public int Sent { get; private set; }

        public long Skipped { get; private set; }

        public int TimedSent { get; private set; }

        public int Reordered { get; private set; }

        public long TimedReceived => Interlocked.Read(ref _timedReceived);

        public ClientResult Result()
        {
            lock (_received)
                return new ClientResult(_room, _actor, _followed, _searchMs, _connection?.State == HubConnectionState.Connected, Sent, [.. _received]);
        }

        /// <summary>A random join; with no room, a join-or-create; a seat on another node is taken up there.</summary>
        public async Task SearchAsync(string url, string roomName, string protocol)
        {
            _protocol = protocol;
            var started = Stopwatch.GetTimestamp();
            _connection = await ConnectAsync(url);
            var answer = await Ask(() => _connection.InvokeAsync(nameof(IRoomServer.JoinRandomRoom)));
            if (answer is OperationError { Code: ErrorCode.NoRandomMatchFound })
                answer = await Ask(() => _connection.InvokeAsync(nameof(IRoomServer.JoinOrCreateRoom), new CreateRoomRequest(roomName, new RoomOptions())));
            if (answer is SeatReservation seat)
            {
                _followed = true;
                var first = _connection;
                _connection = await ConnectAsync(seat.NodeUrl);
                await first.DisposeAsync();
                answer = await Ask(() => _connection.InvokeAsync(nameof(IRoomServer.ClaimSeat), new ClaimSeatRequest(seat.Token)));
            }
            if (answer is not RoomJoinedMessage joined)
                throw new InvalidOperationException($"the search ended with {answer}");
            _searchMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            _room = joined.RoomName;
            _actor = joined.ActorNumber;
            if (joined.Players.Length == 2)
                _partnerJoined.TrySetResult();
        }

        private async Task<object> Ask(Func<Task> request)
        {
            _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
            await request();
            return (await _answer.Task).Answer;
        }

        private async Task<HubConnection> ConnectAsync(string url)
        {
            var builder = new HubConnectionBuilder()
                // Straight to the WebSocket: a negotiate request would keep a second socket open per client.
                .WithUrl(new Uri(url.TrimEnd('/') + RoomRoutes.Hub), options =>
                {
                    options.Transports = HttpTransportType.WebSockets;
                    options.SkipNegotiation = true;
                });
            if (_protocol == "messagepack")
                builder.AddMessagePackProtocol(options => options.SerializerOptions = WireMessagePack.Options);
            var connection = builder.Build();
            connection.On<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined), joined => _answer.TrySetResult((nameof(IRoomClient.RoomJoined), joined)));
            connection.On<OperationError>(nameof(IRoomClient.OperationFailed), failure => _answer.TrySetResult((nameof(IRoomClient.OperationFailed), failure)));
            connection.On<SeatReservation>(nameof(IRoomClient.SeatReserved), seat => _answer.TrySetResult((nameof(IRoomClient.SeatReserved), seat)));
            connection.On<PlayerInfo>(nameof(IRoomClient.PlayerJoined), _ => _partnerJoined.TrySetResult());
            connection.On<RelayedCall>(nameof(IRoomClient.RemoteCall), OnCall);
            await connection.StartAsync();
            await connection.InvokeAsync(nameof(IRoomServer.SetNickName), new NickNameRequest("load"));
            return connection;
        }

        /// <summary>
        /// Keeps to the schedule from <paramref name="start"/>. A late wake-up catches up a few calls; beyond
        /// that the missed slots are skipped, as a game would, since a burst past the service's rate limit gets
        /// the connection cut off.
        /// </summary>
        public async Task SendAsync(double perSecond, long start, long end)
        {
            var connection = _connection!;
            long slot = 0;
            try
            {
                var first = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), start);
                if (first > TimeSpan.Zero)
                    await Task.Delay(first);
                while (true)
                {
                    var now = Stopwatch.GetTimestamp();
                    if (now >= end || connection.State != HubConnectionState.Connected)
                        return;
                    var due = (long)((now - start) * perSecond / Stopwatch.Frequency) + 1;
                    if (due - slot > MaxCatchUp)
                    {
                        Skipped += due - MaxCatchUp - slot;
                        slot = due - MaxCatchUp;
                    }
                    for (; slot < due; slot++)
                    {
                        var stamp = Stopwatch.GetTimestamp();
                        await connection.SendAsync(nameof(IRoomServer.SendCall), new RemoteCallRequest(CallName, CallTarget.All,
                            [new IntArgument(Sent), new IntArgument((int)(stamp >> 32)), new IntArgument((int)stamp)]));
                        Sent++;
                        if (stamp >= TimedFrom)
                            TimedSent++;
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

        public async ValueTask DisposeAsync()
        {
            if (_connection is not null)
                await _connection.DisposeAsync();
        }

        private void OnCall(RelayedCall call)
        {
            var now = Stopwatch.GetTimestamp();
            if (!Measuring || call.Name != CallName || call.SenderActorNumber is < 1 or > 2 || call.Arguments is not
                [IntArgument { Value: var sequence }, IntArgument { Value: var high }, IntArgument { Value: var low }])
                return;
            var stamp = ((long)high << 32) | (uint)low;
            var sender = call.SenderActorNumber - 1;
            lock (_received)
            {
                if (stamp >= TimedFrom)
                {
                    Latency.Add((now - stamp) * 1000.0 / Stopwatch.Frequency);
                    _timedReceived++;
                }
                if (sequence > _lastSequence[sender])
                    _lastSequence[sender] = sequence;
                else
                    Reordered++;
                _received[sender]++;
            }
        }
    }
}
