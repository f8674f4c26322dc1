using System.Buffers;
using System.Diagnostics;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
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
/// acceptable one, then the end of the input.
/// </summary>
internal sealed class ArrivalGate(IOptions<RoomServiceOptions> options, ServiceMetrics metrics, ILogger<ArrivalGate> log)
{
    // Ends every message of the JSON hub protocol.
    private const byte RecordSeparator = 0x1e;

    public ConnectionDelegate Around(ConnectionDelegate next) =>
        connection => new Watch(connection, options.Value.ClientTimeout, metrics, log).RunAsync(next);

    private sealed class Watch(ConnectionContext connection, TimeSpan clientTimeout, ServiceMetrics metrics, ILogger log)
    {
        private readonly Allowance _calls = Allowance.ForCallRate(WireLimits.MaxCallsPerSecond);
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
                    var admitted = Admit(buffer);
                    var refused = admitted < buffer.Length;
                    foreach (var segment in buffer.Slice(0, admitted))
                        hub.Write(segment.Span);
                    // The buffer is not ours to read any more.
                    from.AdvanceTo(buffer.End);
                    if (refused)
                    {
                        ServerLog.CutOff(log, connection.ConnectionId, $"more than {WireLimits.MaxCallsPerSecond} calls a second");
                        metrics.CutOff("rate");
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

        // How much of the buffer may go on to the hub: all of it, or up to the first message over the rate.
        private long Admit(in ReadOnlySequence<byte> buffer)
        {
            var reader = new SequenceReader<byte>(buffer);
            long admitted = 0;
            while (reader.TryAdvanceTo(RecordSeparator))
            {
                if (!_calls.TryTake())
                    return admitted;
                admitted = reader.Consumed;
            }
            return buffer.Length;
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

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
