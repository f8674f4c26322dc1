using Microsoft.AspNetCore.SignalR;
using Ramparto.Server.Connections;
using Ramparto.Server.Rooms;

namespace Ramparto.Server.Hubs;

/// <summary>
/// Makes the hub SignalR needs for every call. The stock activator is resolved anew from each call's service
/// scope and builds the hub through the container; this one is a singleton that builds it straight from the two
/// singletons it holds, so a relayed call costs the scope nothing but itself.
/// </summary>
internal sealed class RoomHubActivator(NodeRooms rooms, SessionRegistry sessions) : IHubActivator<RoomHub>
{
    public RoomHub Create() => new(rooms, sessions);

    public void Release(RoomHub hub) => hub.Dispose();
}
