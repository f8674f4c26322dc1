using Microsoft.AspNetCore.SignalR;
using Ramparto.Net.Contract;
using Ramparto.Server.Hubs;

namespace Ramparto.Server.Connections;

/// <summary>
/// The one way out, one method per message of <see cref="IRoomClient"/>. Each connection has its own
/// queue and pump, so a message is sent in the order it was queued (rooms queue under their lock, which
/// fixes one order for everyone) and a slow reader holds up only itself. Every method queues without
/// waiting, so it is safe under a room's lock.
/// </summary>
internal sealed class OutboundDispatcher(IHubContext<RoomHub, IRoomClient> hub, ServiceMetrics metrics, ILogger<OutboundDispatcher> log)
{
    public void Start(ClientSession session) => _ = PumpAsync(session);

    public void RoomJoined(ClientSession to, RoomJoinedMessage message) =>
        Send(to, nameof(IRoomClient.RoomJoined), message, static (client, m) => client.RoomJoined((RoomJoinedMessage)m));

    public void RoomLeft(ClientSession to, RoomLeftMessage message) =>
        Send(to, nameof(IRoomClient.RoomLeft), message, static (client, m) => client.RoomLeft((RoomLeftMessage)m));

    public void PlayerJoined(ClientSession to, PlayerInfo player) =>
        Send(to, nameof(IRoomClient.PlayerJoined), player, static (client, m) => client.PlayerJoined((PlayerInfo)m));

    public void PlayerLeft(ClientSession to, PlayerLeftMessage message) =>
        Send(to, nameof(IRoomClient.PlayerLeft), message, static (client, m) => client.PlayerLeft((PlayerLeftMessage)m));

    public void PlayerNickNameChanged(ClientSession to, PlayerInfo player) =>
        Send(to, nameof(IRoomClient.PlayerNickNameChanged), player, static (client, m) => client.PlayerNickNameChanged((PlayerInfo)m));

    public void MasterClientSwitched(ClientSession to, MasterClientSwitchedMessage message) =>
        Send(to, nameof(IRoomClient.MasterClientSwitched), message, static (client, m) => client.MasterClientSwitched((MasterClientSwitchedMessage)m));

    public void RemoteCall(ClientSession to, RelayedCall call) =>
        Send(to, nameof(IRoomClient.RemoteCall), call, static (client, m) => client.RemoteCall((RelayedCall)m));

    public void SeatReserved(ClientSession to, SeatReservation reservation) =>
        Send(to, nameof(IRoomClient.SeatReserved), reservation, static (client, m) => client.SeatReserved((SeatReservation)m));

    public void OperationFailed(ClientSession to, OperationError error) =>
        Send(to, nameof(IRoomClient.OperationFailed), error, static (client, m) => client.OperationFailed((OperationError)m));

    // The delivery is a static lambda, made once: queuing a message allocates nothing for it.
    private void Send(ClientSession session, string method, object payload, Func<IRoomClient, object, Task> deliver)
    {
        if (session.IsClosed || session.IsCutOff)
            return;
        var message = new OutgoingMessage(method, payload, deliver, MessageSize.Of(payload));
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
                    await message.Deliver(client, message.Payload);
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
