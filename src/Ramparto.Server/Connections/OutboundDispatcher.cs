using Microsoft.AspNetCore.SignalR;
using Ramparto.Server.Hubs;

namespace Ramparto.Server.Connections;

/// <summary>
/// The one way out. Each connection has its own queue and pump, so a message is sent in the order it
/// was queued (rooms queue under their lock, which fixes one order for everyone) and a slow reader
/// holds up only itself.
/// </summary>
internal sealed class OutboundDispatcher(IHubContext<RoomHub> hub, ServiceMetrics metrics, ILogger<OutboundDispatcher> log)
{
    public void Start(ClientSession session) => _ = PumpAsync(session);

    /// <summary>Queues without waiting, so it is safe under a room's lock.</summary>
    public void Send(ClientSession session, string method, object payload)
    {
        if (session.IsClosed || session.IsCutOff)
            return;
        var message = new OutgoingMessage(method, payload, MessageSize.Of(payload));
        if (!session.TryReserve(message.Bytes))
        {
            ServerLog.OutboxBytesOverflow(log, session.ConnectionId, ClientSession.MaxPendingBytes);
            metrics.CutOff("outbox");
            session.CutOff();
            return;
        }
        if (session.Outbox.Writer.TryWrite(message))
            return;
        session.Release(message.Bytes);
        if (session.IsClosed || session.IsCutOff)
            return;
        ServerLog.OutboxOverflow(log, session.ConnectionId, ClientSession.OutboxCapacity);
        metrics.CutOff("outbox");
        session.CutOff();
    }

    private async Task PumpAsync(ClientSession session)
    {
        var client = hub.Clients.Client(session.ConnectionId);
        await foreach (var message in session.Outbox.Reader.ReadAllAsync())
        {
            try
            {
                // A client that was dropped gets nothing more; what waited for it is let go at once.
                if (!session.IsCutOff)
                    await client.SendAsync(message.Method, message.Payload);
            }
            catch (Exception ex)
            {
                // The connection is going away; its disconnect cleans up.
                ServerLog.SendFailed(log, session.ConnectionId, message.Method, ex.Message);
            }
            finally
            {
                session.Release(message.Bytes);
            }
        }
    }
}
