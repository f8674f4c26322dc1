/*
 * Runs a small web server on the loopback address that plays just enough of a SignalR room hub for
 * a client to believe it has joined a room. StartAsync builds and starts the server, and only then
 * wraps it, because the constructor reads the bound address. Each connection runs one loop:
 * ReceiveAsync fills a buffer, the handshake is answered once, and complete hub messages are
 * parsed, with CreateRoom alone getting a reply. DisposeAsync stops the server before disposing
 * it.
 */
using System.Buffers;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Ramparto.Net.Contract;

namespace Ramparto.Platform.Tests.Networking;

/// <summary>
/// A room service that answers the handshake and puts the client in a room, then never sends another
/// thing, not even a ping: what a frozen service looks like from the game. It speaks the hub protocol the
/// game's client speaks, through SignalR's own reader and writer of it.
/// </summary>
internal sealed class SilentService : IAsyncDisposable
{
    private static readonly IHubProtocol Protocol =
        new MessagePackHubProtocol(Options.Create(new MessagePackHubProtocolOptions { SerializerOptions = WireMessagePack.Options }));

    private readonly WebApplication _app;

    private SilentService(WebApplication app)
    {
        _app = app;
        // Single holds because exactly one address is configured, and it carries the real port
        // only once the server has started.
        Url = app.Urls.Single();
    }

    public string Url { get; }

    public static async Task<SilentService> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so several services can run side by side
        // without clashing.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        app.Map(RoomRoutes.Hub, async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // Holds bytes not yet parsed, since a hub message may arrive split over several reads
            // or several may come in one.
            var received = new ArrayBufferWriter<byte>();
            var handshaken = false;
            var buffer = new byte[16 * 1024];
            while (await ReceiveAsync(socket, buffer) is var count and > 0)
            {
                received.Write(buffer.AsSpan(0, count));
                var unread = new ReadOnlySequence<byte>(received.WrittenMemory);
                // Parsing moves unread past the handshake request, so hub messages that came in
                // the same read are handled by the loop below.
                if (!handshaken && HandshakeProtocol.TryParseRequestMessage(ref unread, out _))
                {
                    handshaken = true;
                    var answer = new ArrayBufferWriter<byte>();
                    HandshakeProtocol.WriteResponseMessage(HandshakeResponseMessage.Empty, answer);
                    await socket.SendAsync(answer.WrittenMemory, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
                }
                while (handshaken && Protocol.TryParseMessage(ref unread, Binder.Instance, out var message))
                {
                    if (message is InvocationMessage { Target: nameof(IRoomServer.CreateRoom) })
                    {
                        var joined = new RoomJoinedMessage("Quiet", Created: true, ActorNumber: 1, MasterActorNumber: 1, new RoomOptions(),
                            [new PlayerInfo(1, "Ann,1")], RejoinToken: "0123456789ABCDEF");
                        await socket.SendAsync(Protocol.GetMessageBytes(new InvocationMessage(nameof(IRoomClient.RoomJoined), [joined])),
                            WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
                    }
                    // Everything else, pings included, goes unanswered.
                }
                // The remainder must be copied out before Clear, because unread still points into
                // the memory of received, which Clear wipes.
                var left = unread.ToArray();
                received.Clear();
                received.Write(left);
            }
        });
        await app.StartAsync();
        return new SilentService(app);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    // Bytes received, or 0 once the client is gone.
    private static async Task<int> ReceiveAsync(WebSocket socket, byte[] buffer)
    {
        try
        {
            var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
            // A close frame becomes 0, which ends the caller's loop; an empty message has a Count
            // of 0 and ends it too.
            return result.MessageType == WebSocketMessageType.Close ? 0 : result.Count;
        }
        catch (WebSocketException)
        {
            return 0;
        }
    }

    /// <summary>The hub's methods with their parameters, as the client interface declares them.</summary>
    private sealed class Binder : IInvocationBinder
    {
        public static readonly Binder Instance = new();

        /// <summary>
        /// Looks the name up on the server interface by reflection, so the types follow its
        /// declaration; an unknown name yields an empty list.
        /// </summary>
        public IReadOnlyList<Type> GetParameterTypes(string methodName) =>
            typeof(IRoomServer).GetMethod(methodName)?.GetParameters().Select(p => p.ParameterType).ToArray() ?? [];

        public Type GetReturnType(string invocationId) => typeof(object);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }
}
