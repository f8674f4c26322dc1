using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Tests;

/// <summary>
/// A hand-driven hub client on a bare WebSocket: it speaks the JSON hub protocol only as far as a test
/// tells it to, so it can do what no well-behaved client does (stay silent, stop reading).
/// </summary>
public sealed class RawPeer : IAsyncDisposable
{
    private const char RecordSeparator = '\u001e';
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly ClientWebSocket _socket;
    private readonly StringBuilder _partial = new();
    private readonly Queue<string> _received = new();

    private RawPeer(ClientWebSocket socket) => _socket = socket;

    /// <summary>
    /// Connects and completes the handshake. A small <paramref name="receiveBuffer"/> keeps the kernel from
    /// soaking up much of what the service sends once the peer stops reading.
    /// </summary>
    public static async Task<RawPeer> ConnectAsync(string baseUrl, int? receiveBuffer = null)
    {
        var socket = new ClientWebSocket();
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellation) =>
            {
                var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                if (receiveBuffer is { } size)
                    tcp.ReceiveBufferSize = size;
                await tcp.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(tcp, ownsSocket: true);
            },
        };
        using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);
        var hub = new UriBuilder(new Uri(new Uri(baseUrl), RoomRoutes.Hub)) { Scheme = "ws" }.Uri;
        await socket.ConnectAsync(hub, invoker, CancellationToken.None).WaitAsync(TestClient.Patience);
        var peer = new RawPeer(socket);
        await peer.SendRawAsync("""{"protocol":"json","version":1}""");
        Assert.Equal("{}", await peer.ReceiveAsync());
        return peer;
    }

    public Task InvokeAsync(string method, params object[] arguments) =>
        SendRawAsync(JsonSerializer.Serialize(new { type = 1, target = method, arguments }, Json));

    public async Task SendRawAsync(string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message + RecordSeparator);
        await _socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None).WaitAsync(TestClient.Patience);
    }

    /// <summary>The next hub message as text, or null once the service has closed the connection.</summary>
    public async Task<string?> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        while (_received.Count == 0)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
            }
            catch (WebSocketException)
            {
                return null;
            }
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            _partial.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
            var text = _partial.ToString();
            var end = text.LastIndexOf(RecordSeparator);
            if (end < 0)
                continue;
            foreach (var message in text[..end].Split(RecordSeparator))
                _received.Enqueue(message);
            _partial.Remove(0, end + 1);
        }
        return _received.Dequeue();
    }

    /// <summary>Reads until an invocation of <paramref name="method"/> arrives (pings and others are skipped).</summary>
    public async Task<JsonElement> NextInvocationAsync(string method)
    {
        while (await ReceiveAsync().WaitAsync(TestClient.Patience) is { } message)
        {
            using var parsed = JsonDocument.Parse(message);
            var root = parsed.RootElement;
            if (root.GetProperty("type").GetInt32() == 1 && root.GetProperty("target").GetString() == method)
                return root.GetProperty("arguments")[0].Clone();
        }
        throw new InvalidOperationException($"The service closed the connection before sending {method}");
    }

    /// <summary>Reads (and drops) everything until the service closes the connection.</summary>
    public async Task DrainUntilClosedAsync()
    {
        while (await ReceiveAsync() is not null)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
