using Microsoft.AspNetCore.SignalR;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;
using Ramparto.Server.Rooms;

namespace Ramparto.Server.Hubs;

/// <summary>
/// The wire entry. Requests reach these methods rate-limited by <see cref="ArrivalGate"/> and checked by
/// <see cref="ConnectionGuard"/>; answers go out through the dispatcher, never as return values.
/// </summary>
internal sealed class RoomHub(NodeRooms rooms, SessionRegistry sessions) : Hub<IRoomClient>, IRoomServer
{
    private ClientSession Session => ClientSession.Of(Context);

    public override Task OnConnectedAsync()
    {
        sessions.Open(Context);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        // Closing first logs why the connection ended before the room hears of it.
        sessions.Close(Session, exception);
        return rooms.Disconnected(Session);
    }

    public void SetNickName(NickNameRequest request) => rooms.SetNickName(Session, request.NickName);

    public Task JoinRandomRoom() => rooms.JoinRandom(Session);

    public Task CreateRoom(CreateRoomRequest request) => rooms.Create(Session, request);

    public Task JoinOrCreateRoom(CreateRoomRequest request) => rooms.JoinOrCreate(Session, request);

    public Task ClaimSeat(ClaimSeatRequest request) => rooms.Claim(Session, request);

    public Task RejoinRoom(RejoinRoomRequest request) => rooms.Rejoin(Session, request);

    public Task LeaveRoom(LeaveRoomRequest request) => rooms.Leave(Session, request);

    public void SendCall(RemoteCallRequest request) => rooms.Relay(Session, request);
}
