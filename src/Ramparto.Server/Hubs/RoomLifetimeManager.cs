using Microsoft.AspNetCore.SignalR;

namespace Ramparto.Server.Hubs;

/// <summary>
/// SignalR's own bookkeeping of connections, which also keeps each connection's context where its session
/// finds it: the service writes to a connection directly instead of looking it up by id for every message.
/// </summary>
internal sealed class RoomLifetimeManager(ILogger<DefaultHubLifetimeManager<RoomHub>> log) : DefaultHubLifetimeManager<RoomHub>(log)
{
    private const string ItemKey = "ramparto.connection";

    /// <summary>The connection behind a hub call's context; there from before the hub hears of the connection.</summary>
    public static HubConnectionContext ConnectionOf(HubCallerContext context) =>
        context.Items.TryGetValue(ItemKey, out var connection)
            ? (HubConnectionContext)connection!
            : throw new InvalidOperationException($"Connection {context.ConnectionId} was not opened through {nameof(RoomLifetimeManager)}");

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        connection.Items[ItemKey] = connection;
        return base.OnConnectedAsync(connection);
    }
}
