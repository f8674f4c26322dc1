namespace Ramparto.Net.Contract;

/// <summary>
/// The hub methods a client invokes, by these names. Answers arrive as <see cref="IRoomClient"/> messages,
/// in the order the service decided them, so the return of an invocation carries nothing.
/// </summary>
public interface IRoomServer
{
    /// <summary>Allowed at any time; in a room the others get <see cref="IRoomClient.PlayerNickNameChanged"/>.</summary>
    void SetNickName(NickNameRequest request);

    /// <summary>Answer: <see cref="IRoomClient.RoomJoined"/>, or <see cref="IRoomClient.OperationFailed"/> with <see cref="ErrorCode.NoRandomMatchFound"/>.</summary>
    Task JoinRandomRoom();

    /// <summary>Answer: <see cref="IRoomClient.RoomJoined"/> with <see cref="RoomJoinedMessage.Created"/> set, or a failure.</summary>
    Task CreateRoom(CreateRoomRequest request);

    /// <summary>Takes back an actor number kept by an inactive leave.</summary>
    Task RejoinRoom(RejoinRoomRequest request);

    /// <summary>Answer: <see cref="IRoomClient.RoomLeft"/>.</summary>
    Task LeaveRoom(LeaveRoomRequest request);

    /// <summary>Relayed as <see cref="IRoomClient.RemoteCall"/>.</summary>
    void SendCall(RemoteCallRequest request);

    /// <summary>
    /// A random join and, when no room can take the player, the create, as one step: searchers arriving
    /// together pair up instead of each creating a room. Answer: <see cref="IRoomClient.RoomJoined"/>
    /// (<see cref="RoomJoinedMessage.Created"/> tells which happened), a reservation, or a failure.
    /// </summary>
    Task JoinOrCreateRoom(CreateRoomRequest request);

    /// <summary>Sent to the node a <see cref="SeatReservation"/> named. Answer: <see cref="IRoomClient.RoomJoined"/>, or <see cref="ErrorCode.ReservationExpired"/>.</summary>
    Task ClaimSeat(ClaimSeatRequest request);
}
