using System.Buffers;
using System.Diagnostics;
using System.Net.WebSockets;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;
using Ramparto.Net.Contract;

namespace Ramparto.Bench;

/// <summary>
/// A hub connection spoken straight over one WebSocket, through the hub protocol's own reader and writer: the
/// frames the game's client sends and reads, without the client library's pipes and the loops that move each
/// message between them. The generator then costs less per call than the service it measures, whose cost is
/// the figure wanted.
/// </summary>
internal sealed class HubWire : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly ClientWebSocket _socket = new();
    private readonly IHubProtocol _protocol;
    private readonly WebSocketMessageType _frames;
    private readonly Action<HubMessage> _received;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly ArrayBufferWriter<byte> _outgoing = new(512);
    private readonly TaskCompletionSource _handshaken = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _receiving = Task.CompletedTask;
    private long _lastSent = Stopwatch.GetTimestamp();
    private volatile bool _closed;

    private HubWire(IHubProtocol protocol, Action<HubMessage> received)
    {
        _protocol = protocol;
        _received = received;
        _frames = protocol.TransferFormat == Microsoft.AspNetCore.Connections.TransferFormat.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
    }

    /// <summary>Open while the socket is and the service has not said it closes the connection.</summary>
    public bool IsOpen => !_closed && _socket.State == WebSocketState.Open;

    /// <summary>The protocols the generator can speak, by the names the benchmark takes.</summary>
    public static IHubProtocol Protocol(string name) => name == "json"
        ? new JsonHubProtocol()
        : new MessagePackHubProtocol(Options.Create(new MessagePackHubProtocolOptions { SerializerOptions = WireMessagePack.Options }));

    /// <summary>Connects straight to the hub's WebSocket (no negotiate request, one socket) and shakes hands.</summary>
    public static async Task<HubWire> ConnectAsync(string url, IHubProtocol protocol, Action<HubMessage> received)
    {
        var wire = new HubWire(protocol, received);
        var address = new UriBuilder(url.TrimEnd('/') + RoomRoutes.Hub);
        address.Scheme = address.Scheme == Uri.UriSchemeHttps ? Uri.UriSchemeWss : Uri.UriSchemeWs;
        try
        {
            await wire._socket.ConnectAsync(address.Uri, CancellationToken.None).WaitAsync(Patience);
            var handshake = new ArrayBufferWriter<byte>();
            HandshakeProtocol.WriteRequestMessage(new HandshakeRequestMessage(protocol.Name, protocol.Version), handshake);
            await wire._socket.SendAsync(handshake.WrittenMemory, wire._frames, true, CancellationToken.None);
            wire._receiving = wire.ReceiveAsync();
            await wire._handshaken.Task.WaitAsync(Patience);
            return wire;
        }
        catch
        {
            await wire.DisposeAsync();
            throw;
        }
    }

    /// <summary>Writes one message; one at a time, in the order asked.</summary>
    public async ValueTask SendAsync(HubMessage message)
    {
        await _sending.WaitAsync();
        try
        {
            _outgoing.ResetWrittenCount();
            _protocol.WriteMessage(message, _outgoing);
            await _socket.SendAsync(_outgoing.WrittenMemory, _frames, true, CancellationToken.None);
            _lastSent = Stopwatch.GetTimestamp();
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>A ping when nothing was sent for that long, so the service does not drop a client that waits.</summary>
    public ValueTask KeepAliveAsync(TimeSpan idle) =>
        IsOpen && Stopwatch.GetElapsedTime(_lastSent) >= idle ? SendAsync(PingMessage.Instance) : ValueTask.CompletedTask;

    private async Task ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
        var filled = 0;
        var handshaken = false;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                    Array.Resize(ref buffer, buffer.Length * 2);
                var result = await _socket.ReceiveAsync(buffer.AsMemory(filled), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                filled += result.Count;
                var unread = new ReadOnlySequence<byte>(buffer, 0, filled);
                if (!handshaken)
                {
                    if (!HandshakeProtocol.TryParseResponseMessage(ref unread, out var response))
                        continue;
                    if (response.Error is not null)
                    {
                        _handshaken.TrySetException(new InvalidOperationException($"the service refused the handshake: {response.Error}"));
                        return;
                    }
                    handshaken = true;
                    _handshaken.TrySetResult();
                }
                while (_protocol.TryParseMessage(ref unread, Binder.Instance, out var message))
                {
                    if (message is CloseMessage)
                        _closed = true;
                    _received(message);
                }
                // What is left is the start of a message still on its way.
                var consumed = filled - (int)unread.Length;
                Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                filled -= consumed;
            }
        }
        catch (WebSocketException)
        {
            // The connection broke: seen as not open.
        }
        finally
        {
            _closed = true;
            _handshaken.TrySetException(new InvalidOperationException("the connection closed before the handshake"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(Patience);
                await _receiving.WaitAsync(Patience);
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException)
            {
                // Closing is best effort: the socket goes either way.
            }
        }
        _socket.Dispose();
        _sending.Dispose();
    }

    /// <summary>The types of what the service calls on a client, from the contract's client interface.</summary>
    private sealed class Binder : IInvocationBinder
    {
        public static readonly Binder Instance = new();

        private static readonly Dictionary<string, Type[]> Parameters = typeof(IRoomClient).GetMethods()
            .ToDictionary(m => m.Name, m => m.GetParameters().Select(p => p.ParameterType).ToArray(), StringComparer.Ordinal);

        public IReadOnlyList<Type> GetParameterTypes(string methodName) => Parameters.TryGetValue(methodName, out var types) ? types : Type.EmptyTypes;

        // The hub's methods return nothing a client reads.
        public Type GetReturnType(string invocationId) => typeof(object);

        public Type GetStreamItemType(string streamId) => throw new NotSupportedException("the room service streams nothing");
    }
}
