using System.Buffers;
using System.Diagnostics;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Connections;

/// <summary>
/// Stands between each connection's transport and the hub and watches what the client sends as it
/// arrives. Every message (call, ping or handshake) counts against the call rate the moment it comes off
/// the socket, so time the service spends elsewhere (a busy room, a slow log) never bunches a steady
/// client's calls into a burst it is blamed for. A client that sends nothing at all for the client
/// time-out is let go: SignalR's own time-out only starts with a client's first ping, so a peer that
/// never pings would be kept forever. Either way the hub still gets every message up to the last
/// acceptable one, then the end of the input. Messages are told apart as the protocol the client chose in its
/// handshake frames them (<see cref="MessageCounter"/>).
/// </summary>
internal sealed class ArrivalGate(IOptions<RoomServiceOptions> options, IEnumerable<IHubProtocol> protocols, ServiceMetrics metrics, ILogger<ArrivalGate> log)
{
    // Protocols whose messages come length-prefixed instead of each ended by a separator.
    private readonly HashSet<string> _binary = [.. protocols.Where(p => p.TransferFormat == TransferFormat.Binary).Select(p => p.Name)];

    public ConnectionDelegate Around(ConnectionDelegate next) =>
        connection => new Watch(connection, options.Value.ClientTimeout, _binary, metrics, log).RunAsync(next);

    private sealed class Watch(ConnectionContext connection, TimeSpan clientTimeout, HashSet<string> binaryProtocols, ServiceMetrics metrics, ILogger log)
    {
        private readonly Allowance _calls = Allowance.ForCallRate(WireLimits.MaxCallsPerSecond);
        private readonly MessageCounter _counter = new(binaryProtocols);
        private readonly IDuplexPipe _transport = connection.Transport;
        private long _lastArrival = Stopwatch.GetTimestamp();
        private volatile bool _silent;
        private volatile bool _ended;

        public async Task RunAsync(ConnectionDelegate next)
        {
            var checkedInput = new Pipe(new PipeOptions(useSynchronizationContext: false));
            var heartbeat = connection.Features.Get<IConnectionHeartbeatFeature>()
                ?? throw new InvalidOperationException("The transport has no heartbeat to time silent clients out with");
            connection.Transport = new DuplexPipe(checkedInput.Reader, _transport.Output);
            heartbeat.OnHeartbeat(static state => ((Watch)state).CheckSilence(), this);
            var pump = PumpAsync(checkedInput.Writer);
            try
            {
                await next(connection);
            }
            finally
            {
                // The hub is done; the pump may still be waiting for the client.
                _ended = true;
                await checkedInput.Reader.CompleteAsync();
                _transport.Input.CancelPendingRead();
                await pump;
                connection.Transport = _transport;
                _calls.Dispose();
            }
        }

        private async Task PumpAsync(PipeWriter hub)
        {
            var from = _transport.Input;
            Exception? failure = null;
            try
            {
                while (true)
                {
                    var read = await from.ReadAsync();
                    var buffer = read.Buffer;
                    if (read.IsCanceled && (_ended || (_silent && buffer.IsEmpty)))
                    {
                        if (!_ended)
                            ServerLog.ConnectionLost(log, connection.ConnectionId, $"nothing heard from it for {clientTimeout.TotalSeconds:0.#} s");
                        break;
                    }
                    if (!buffer.IsEmpty)
                    {
                        Volatile.Write(ref _lastArrival, Stopwatch.GetTimestamp());
                        _silent = false;
                    }
                    var admitted = Admit(buffer, out var refusal);
                    foreach (var segment in buffer.Slice(0, admitted))
                        hub.Write(segment.Span);
                    // The buffer is not ours to read any more.
                    from.AdvanceTo(buffer.End);
                    if (refusal is { } refused)
                    {
                        ServerLog.CutOff(log, connection.ConnectionId, refused.Why);
                        metrics.CutOff(refused.Reason);
                        await hub.FlushAsync();
                        break;
                    }
                    var flushed = await hub.FlushAsync();
                    if (flushed.IsCompleted || read.IsCompleted)
                        break;
                }
            }
            catch (Exception e)
            {
                // The transport failed: passed on, so the hub ends the connection with the reason.
                failure = e;
            }
            await from.CompleteAsync();
            await hub.CompleteAsync(failure);
        }

        // How much of the buffer may go on to the hub: all of it, or up to the first message over the rate
        // (or the first the counter cannot make out).
        private long Admit(in ReadOnlySequence<byte> buffer, out Refusal? refusal)
        {
            var reader = new SequenceReader<byte>(buffer);
            while (true)
            {
                switch (_counter.Next(ref reader, out var before))
                {
                    case Step.End:
                        refusal = null;
                        return buffer.Length;
                    case Step.Counted when !_calls.TryTake():
                        refusal = new Refusal("rate", $"more than {WireLimits.MaxCallsPerSecond} calls a second");
                        return before;
                    case Step.Unreadable:
                        refusal = new Refusal("unreadable", _counter.Problem!);
                        return before;
                }
            }
        }

        // On the transport's heartbeat, about once a second.
        private void CheckSilence()
        {
            if (_ended || _silent || Stopwatch.GetElapsedTime(Volatile.Read(ref _lastArrival)) < clientTimeout)
                return;
            _silent = true;
            _transport.Input.CancelPendingRead();
        }
    }

    private readonly record struct Refusal(string Reason, string Why);

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
