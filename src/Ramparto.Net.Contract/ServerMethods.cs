namespace Ramparto.Net.Contract;

/// <summary>
/// Hub methods a client invokes. Answers arrive as <see cref="ClientMethods"/> messages, in the order
/// the service decided them, so the return of an invocation carries nothing.
/// </summary>
public static class ServerMethods
{
    /// <summary>Argument: <see cref="NickNameRequest"/>. Allowed at any time; in a room the others get <see cref="ClientMethods.PlayerNickNameChanged"/>.</summary>
    public const string SetNickName = "SetNickName";

    /// <summary>No argument. Answer: <see cref="ClientMethods.RoomJoined"/>, or <see cref="ClientMethods.OperationFailed"/> with <see cref="ErrorCode.NoRandomMatchFound"/>.</summary>
    public const string JoinRandomRoom = "JoinRandomRoom";

    /// <summary>Argument: <see cref="CreateRoomRequest"/>. Answer: <see cref="ClientMethods.RoomJoined"/> with <see cref="RoomJoinedMessage.Created"/> set, or a failure.</summary>
    public const string CreateRoom = "CreateRoom";

    /// <summary>Argument: <see cref="RejoinRoomRequest"/>. Takes back an actor number kept by an inactive leave.</summary>
    public const string RejoinRoom = "RejoinRoom";

    /// <summary>Argument: <see cref="LeaveRoomRequest"/>. Answer: <see cref="ClientMethods.RoomLeft"/>.</summary>
    public const string LeaveRoom = "LeaveRoom";

    /// <summary>Argument: <see cref="RemoteCallRequest"/>. Relayed as <see cref="ClientMethods.RemoteCall"/>.</summary>
    public const string SendCall = "SendCall";

    /// <summary>
    /// Argument: <see cref="CreateRoomRequest"/>. A random join and, when no room can take the player, the
    /// create, as one step: searchers arriving together pair up instead of each creating a room. Answer:
    /// <see cref="ClientMethods.RoomJoined"/> (<see cref="RoomJoinedMessage.Created"/> tells which happened),
    /// a reservation, or a failure.
    /// </summary>
    public const string JoinOrCreateRoom = "JoinOrCreateRoom";

    /// <summary>Argument: <see cref="ClaimSeatRequest"/>, sent to the node a <see cref="SeatReservation"/> named. Answer: <see cref="ClientMethods.RoomJoined"/>, or <see cref="ErrorCode.ReservationExpired"/>.</summary>
    public const string ClaimSeat = "ClaimSeat";
}

/// <summary>Methods the service invokes on a client; each carries one message record.</summary>
public static class ClientMethods
{
    /// <summary><see cref="RoomJoinedMessage"/>: the client is in a room (after a create, a random join or a rejoin).</summary>
    public const string RoomJoined = "RoomJoined";

    /// <summary><see cref="RoomLeftMessage"/>: the client's own leave is done.</summary>
    public const string RoomLeft = "RoomLeft";

    /// <summary><see cref="PlayerInfo"/>: another player entered the room.</summary>
    public const string PlayerJoined = "PlayerJoined";

    /// <summary><see cref="PlayerLeftMessage"/>: another player left the room or lost the connection.</summary>
    public const string PlayerLeft = "PlayerLeft";

    /// <summary><see cref="PlayerInfo"/>: another player in the room set a new nickname.</summary>
    public const string PlayerNickNameChanged = "PlayerNickNameChanged";

    /// <summary><see cref="MasterClientSwitchedMessage"/>: the lowest actor present changed.</summary>
    public const string MasterClientSwitched = "MasterClientSwitched";

    /// <summary><see cref="RelayedCall"/>: a remote call, stamped with its sender.</summary>
    public const string RemoteCall = "RemoteCall";

    /// <summary>
    /// <see cref="SeatReservation"/>: the room is held by another node. The client connects there and
    /// claims the seat (or, for a rejoin, asks again there); the request's answer comes from that node.
    /// </summary>
    public const string SeatReserved = "SeatReserved";

    /// <summary><see cref="OperationError"/>: a request was refused.</summary>
    public const string OperationFailed = "OperationFailed";
}
