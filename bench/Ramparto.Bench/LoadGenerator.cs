using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Protocol;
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

    // Loops that start every client's calls when they are due: a few timers for the whole process, not one per client.
    private const int SenderLoops = 4;
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(5);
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
                    var client = new LoadClient(HubWire.Protocol(options.Protocol));
                    clients[i] = client;
                    await client.SearchAsync(options.Urls[i % options.Urls.Length], $"{options.Name}-{i}").WaitAsync(SetupPatience);
                });
                await Task.WhenAll(clients.Select(c => c!.PartnerJoined)).WaitAsync(SetupPatience);
            }
            catch (Exception e)
            {
                Console.WriteLine($"set-up failed with {clients.Count(c => c is not null)} clients started: {e.GetType().Name}: {e.Message}");
                return 1;
            }
            var all = clients.Select(c => c!).ToArray();
            using var waiting = new CancellationTokenSource();
            var keepAlive = KeepAliveAsync(all, waiting.Token);
            Console.WriteLine("ready");
            var start = long.Parse(Console.ReadLine() ?? "", CultureInfo.InvariantCulture);
            await waiting.CancelAsync();
            await keepAlive;
            var timedFrom = start + (long)(options.Warmup * Stopwatch.Frequency);
            var end = timedFrom + (long)(options.Seconds * Stopwatch.Frequency);
            var perClient = options.Rate / 2;
            foreach (var client in all)
            {
                client.TimedFrom = timedFrom;
                client.Measuring = true;
                // Each client starts at its own point of its period so the sends do not all land on one tick.
                client.Schedule(perClient, start + (long)(Random.Shared.NextDouble() * Stopwatch.Frequency / perClient), end);
            }
            await Task.WhenAll(Enumerable.Range(0, SenderLoops).Select(loop => SendLoopAsync([.. all.Where((_, i) => i % SenderLoops == loop)], end)));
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

    /// <summary>Every millisecond or so, starts the calls each client has due; ends once the last calls are written.</summary>
    private static async Task SendLoopAsync(LoadClient[] clients, long end)
    {
        while (Stopwatch.GetTimestamp() < end)
        {
            var now = Stopwatch.GetTimestamp();
            foreach (var client in clients)
                client.SendDue(now);
            await Task.Delay(1);
        }
        await Task.WhenAll(clients.Select(c => c.Sending));
    }

    /// <summary>Between the searches and the start, clients only wait: pings keep the service from dropping them.</summary>
    private static async Task KeepAliveAsync(LoadClient[] clients, CancellationToken until)
    {
        try
        {
            while (true)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), until);
                foreach (var client in clients)
                    await client.KeepAliveAsync(KeepAlive);
            }
        }
        catch (OperationCanceledException)
        {
            // The load starts: its calls keep the connections alive.
        }
    }

    /// <summary>
    /// One player: searches as the game does, then sends numbered, time-stamped calls when they are due and checks
    /// what comes back.
    /// </summary>
    private sealed class LoadClient(IHubProtocol protocol) : IAsyncDisposable
    {
        private readonly TaskCompletionSource _partnerJoined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly int[] _lastSequence = [-1, -1];
        private readonly int[] _received = new int[2];
        private TaskCompletionSource<object> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private TaskCompletionSource<string?> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private HubWire? _wire;
        private int _invocations;
        private long _timedReceived;
        private string _room = "";
        private int _actor;
        private bool _followed;
        private double _searchMs;
        private double _perSecond;
        private long _start;
        private long _end;
        private long _slot;
        private bool _done;

        public Task PartnerJoined => _partnerJoined.Task;

        public LatencyHistogram Latency { get; } = new();

        public volatile bool Measuring;

        public long TimedFrom { get; set; }

        /// <summary>The calls being written now; the next are started only once these are.</summary>
        public Task Sending { get; private set; } = Task.CompletedTask;

        public int Sent { get; private set; }

        public long Skipped { get; private set; }

        public int TimedSent { get; private set; }

        public int Reordered { get; private set; }

        public long TimedReceived => Interlocked.Read(ref _timedReceived);

        public ClientResult Result()
        {
            lock (_received)
                return new ClientResult(_room, _actor, _followed, _searchMs, _wire?.IsOpen == true, Sent, [.. _received]);
        }

        /// <summary>A random join; with no room, a join-or-create; a seat on another node is taken up there.</summary>
        public async Task SearchAsync(string url, string roomName)
        {
            var started = Stopwatch.GetTimestamp();
            _wire = await ConnectAsync(url);
            var answer = await AskAsync(nameof(IRoomServer.JoinRandomRoom));
            if (answer is OperationError { Code: ErrorCode.NoRandomMatchFound })
                answer = await AskAsync(nameof(IRoomServer.JoinOrCreateRoom), new CreateRoomRequest(roomName, new RoomOptions()));
            if (answer is SeatReservation seat)
            {
                _followed = true;
                var first = _wire;
                _wire = await ConnectAsync(seat.NodeUrl);
                await first.DisposeAsync();
                answer = await AskAsync(nameof(IRoomServer.ClaimSeat), new ClaimSeatRequest(seat.Token));
            }
            if (answer is not RoomJoinedMessage joined)
                throw new InvalidOperationException($"the search ended with {answer}");
            _searchMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            _room = joined.RoomName;
            _actor = joined.ActorNumber;
            if (joined.Players.Length == 2)
                _partnerJoined.TrySetResult();
        }

        public ValueTask KeepAliveAsync(TimeSpan idle) => _wire!.KeepAliveAsync(idle);

        private async Task<HubWire> ConnectAsync(string url)
        {
            var wire = await HubWire.ConnectAsync(url, protocol, OnMessage);
            await InvokeAsync(wire, nameof(IRoomServer.SetNickName), new NickNameRequest("load"));
            return wire;
        }

        /// <summary>A request whose answer comes as a call back (joined, failed, a seat elsewhere).</summary>
        private async Task<object> AskAsync(string method, params object[] arguments)
        {
            _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
            await InvokeAsync(_wire!, method, arguments);
            return await _answer.Task;
        }

        private async Task InvokeAsync(HubWire wire, string method, params object[] arguments)
        {
            _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
            await wire.SendAsync(new InvocationMessage((++_invocations).ToString(CultureInfo.InvariantCulture), method, arguments));
            if (await _completion.Task is { } error)
                throw new InvalidOperationException($"{method} failed: {error}");
        }

        private void OnMessage(HubMessage message)
        {
            switch (message)
            {
                case InvocationMessage { Target: nameof(IRoomClient.RemoteCall), Arguments: [RelayedCall call] }:
                    OnCall(call);
                    break;
                case InvocationMessage { Target: nameof(IRoomClient.RoomJoined) or nameof(IRoomClient.OperationFailed) or nameof(IRoomClient.SeatReserved), Arguments: [{ } answer] }:
                    _answer.TrySetResult(answer);
                    break;
                case InvocationMessage { Target: nameof(IRoomClient.PlayerJoined) }:
                    _partnerJoined.TrySetResult();
                    break;
                case CompletionMessage completion:
                    _completion.TrySetResult(completion.Error);
                    break;
                case CloseMessage close:
                    var closed = new InvalidOperationException($"the service closed the connection: {close.Error ?? "no reason given"}");
                    _answer.TrySetException(closed);
                    _completion.TrySetException(closed);
                    break;
            }
        }

        public void Schedule(double perSecond, long start, long end)
        {
            _perSecond = perSecond;
            _start = start;
            _end = end;
        }

        /// <summary>
        /// Starts the calls due by now on the schedule, unless the last ones are still being written. A late start
        /// catches up a few calls; beyond that the missed slots are skipped, as a game would, since a burst past the
        /// service's rate limit gets the connection cut off.
        /// </summary>
        public void SendDue(long now)
        {
            if (_done || !Sending.IsCompleted)
                return;
            if (now >= _end || !_wire!.IsOpen)
            {
                // The time is up, or the service cut the client off (counted as a connection not held).
                _done = true;
                return;
            }
            var due = (long)((now - _start) * _perSecond / Stopwatch.Frequency) + 1;
            if (now < _start || due <= _slot)
                return;
            if (due - _slot > MaxCatchUp)
            {
                Skipped += due - MaxCatchUp - _slot;
                _slot = due - MaxCatchUp;
            }
            Sending = SendSlotsAsync(due);
        }

        private async Task SendSlotsAsync(long due)
        {
            try
            {
                for (; _slot < due; _slot++)
                {
                    var stamp = Stopwatch.GetTimestamp();
                    await _wire!.SendAsync(new InvocationMessage(nameof(IRoomServer.SendCall), [new RemoteCallRequest(CallName, CallTarget.All,
                        [new IntArgument(Sent), new IntArgument((int)(stamp >> 32)), new IntArgument((int)stamp)])]));
                    Sent++;
                    if (stamp >= TimedFrom)
                        TimedSent++;
                }
            }
            catch (WebSocketException)
            {
                // Cut off by the service while writing: counted as a connection not held.
                _done = true;
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (_wire is not null)
                await _wire.DisposeAsync();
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
