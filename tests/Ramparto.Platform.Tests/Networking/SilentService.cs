using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;

namespace Ramparto.Platform.Tests.Networking;

/// <summary>
/// A room service that answers the handshake and puts the client in a room, then never sends another
/// thing, not even a ping: what a frozen service looks like from the game.
/// </summary>
internal sealed class SilentService : IAsyncDisposable
{
    private const char RecordSeparator = '\u001e';
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly WebApplication _app;

    private SilentService(WebApplication app)
    {
        _app = app;
        Url = app.Urls.Single();
    }

    public string Url { get; }

    public static async Task<SilentService> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        app.Map(RoomRoutes.Hub, async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await foreach (var message in ReadAsync(socket))
            {
                if (message.Contains("\"protocol\"", StringComparison.Ordinal))
                    await SendAsync(socket, "{}");
                else if (message.Contains($"\"target\":\"{nameof(IRoomServer.CreateRoom)}\"", StringComparison.Ordinal))
                    await SendAsync(socket, JsonSerializer.Serialize(new
                    {
                        type = 1,
                        target = nameof(IRoomClient.RoomJoined),
                        arguments = new[]
                        {
                            new RoomJoinedMessage("Quiet", Created: true, ActorNumber: 1, MasterActorNumber: 1, new RoomOptions(),
                                [new PlayerInfo(1, "Ann,1")], RejoinToken: "0123456789ABCDEF"),
                        },
                    }, Json));
                // Everything else, pings included, goes unanswered.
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

    private static Task SendAsync(WebSocket socket, string message) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(message + RecordSeparator), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

    private static async IAsyncEnumerable<string> ReadAsync(WebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        var pending = new StringBuilder();
        while (true)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await socket.ReceiveAsync(buffer, CancellationToken.None);
            }
            catch (WebSocketException)
            {
                yield break;
            }
            if (result.MessageType == WebSocketMessageType.Close)
                yield break;
            pending.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
            var text = pending.ToString();
            var end = text.LastIndexOf(RecordSeparator);
            if (end < 0)
                continue;
            pending.Remove(0, end + 1);
            foreach (var message in text[..end].Split(RecordSeparator))
                yield return message;
        }
    }
}
