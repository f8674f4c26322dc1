using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Ramparto.Net.Contract;
using Ramparto.Server.Hubs;

namespace Ramparto.Server.Connections;

/// <summary>
/// The one way out, one method per message of <see cref="IRoomClient"/>, each posted to the recipient's
/// <see cref="Outbox"/>: in the order posted, without waiting, so safe under a room's lock. A recipient
/// that lets too much wait is cut off.
/// </summary>
internal sealed class OutboundDispatcher(ServiceMetrics metrics, ILogger<OutboundDispatcher> log)
{
    /// <summary>The way out of a connection that came through the hub.</summary>
    public Outbox OutboxOf(HubCallerContext context)
    {
        var connection = RoomLifetimeManager.ConnectionOf(context);
        return new Outbox(context.ConnectionId, message => connection.WriteAsync(message), log);
    }

    public void RoomJoined(ClientSession to, RoomJoinedMessage message) => Send(to, Prepare(nameof(IRoomClient.RoomJoined), message));

    public void RoomLeft(ClientSession to, RoomLeftMessage message) => Send(to, Prepare(nameof(IRoomClient.RoomLeft), message));

    public void PlayerJoined(ClientSession to, PlayerInfo player) => Send(to, Prepare(nameof(IRoomClient.PlayerJoined), player));

    public void PlayerLeft(ClientSession to, PlayerLeftMessage message) => Send(to, Prepare(nameof(IRoomClient.PlayerLeft), message));

    public void PlayerNickNameChanged(ClientSession to, PlayerInfo player) => Send(to, Prepare(nameof(IRoomClient.PlayerNickNameChanged), player));

    public void MasterClientSwitched(ClientSession to, MasterClientSwitchedMessage message) => Send(to, Prepare(nameof(IRoomClient.MasterClientSwitched), message));

    public void SeatReserved(ClientSession to, SeatReservation reservation) => Send(to, Prepare(nameof(IRoomClient.SeatReserved), reservation));

    public void OperationFailed(ClientSession to, OperationError error) => Send(to, Prepare(nameof(IRoomClient.OperationFailed), error));

    /// <summary>A relayed call made once for all its recipients: it is serialised once, by the first write.</summary>
    public static Outgoing RemoteCall(RelayedCall call) => Prepare(nameof(IRoomClient.RemoteCall), call);

    /// <summary>
    /// Puts a relayed call in line for a recipient; true when its turn came at once and the caller is to
    /// hand it to <see cref="Outbox.Write"/> once out of the lock that fixed the order.
    /// </summary>
    public bool ClaimRemoteCall(ClientSession to, in Outgoing call)
    {
        var outcome = to.Outbox.Claim(call);
        if (outcome == PostOutcome.Claimed)
            return true;
        Refused(to, outcome);
        return false;
    }

    private static Outgoing Prepare(string method, object payload) =>
        new(method, new SerializedHubMessage(new InvocationMessage(method, [payload])), MessageSize.Of(payload));

    private void Send(ClientSession session, in Outgoing message) => Refused(session, session.Outbox.Post(message));

    private void Refused(ClientSession session, PostOutcome outcome)
    {
        switch (outcome)
        {
            case PostOutcome.TooLarge:
                ServerLog.OutboxBytesOverflow(log, session.ConnectionId, Outbox.MaxPendingBytes);
                break;
            case PostOutcome.TooMany:
                ServerLog.OutboxOverflow(log, session.ConnectionId, Outbox.Capacity);
                break;
            default:
                return;
        }
        metrics.CutOff("outbox");
        session.CutOff();
    }
}
