namespace Ramparto.Net.Contract;

/// <summary>The methods the service invokes on a client, by these names; each carries one message record.</summary>
public interface IRoomClient
{
    /// <summary>The client is in a room (after a create, a random join or a rejoin).</summary>
    Task RoomJoined(RoomJoinedMessage message);

    /// <summary>The client's own leave is done.</summary>
    Task RoomLeft(RoomLeftMessage message);

    /// <summary>Another player entered the room.</summary>
    Task PlayerJoined(PlayerInfo player);

    /// <summary>Another player left the room or lost the connection.</summary>
    Task PlayerLeft(PlayerLeftMessage message);

    /// <summary>Another player in the room set a new nickname.</summary>
    Task PlayerNickNameChanged(PlayerInfo player);

    /// <summary>The lowest actor present changed.</summary>
    Task MasterClientSwitched(MasterClientSwitchedMessage message);

    /// <summary>A remote call, stamped with its sender.</summary>
    Task RemoteCall(RelayedCall call);

    /// <summary>
    /// The room is held by another node. The client connects there and claims the seat (or, for a rejoin,
    /// asks again there); the request's answer comes from that node.
    /// </summary>
    Task SeatReserved(SeatReservation reservation);

    /// <summary>A request was refused.</summary>
    Task OperationFailed(OperationError error);
}
