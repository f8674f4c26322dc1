using Microsoft.AspNetCore.SignalR;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;
using Ramparto.Server.Rooms;

namespace Ramparto.Server.Hubs;

/// <summary>
/// The wire entry. Requests reach these methods rate-limited by <see cref="ArrivalGate"/> and checked by
/// <see cref="ConnectionGuard"/>; answers go out through the dispatcher, never as return values.
/// </summary>
internal sealed class RoomHub(NodeRooms rooms, SessionRegistry sessions) : Hub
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

    [HubMethodName(ServerMethods.SetNickName)]
    public void SetNickName(NickNameRequest request) => rooms.SetNickName(Session, request.NickName);

    [HubMethodName(ServerMethods.JoinRandomRoom)]
    public Task JoinRandomRoom() => rooms.JoinRandom(Session);

    [HubMethodName(ServerMethods.CreateRoom)]
    public Task CreateRoom(CreateRoomRequest request) => rooms.Create(Session, request);

    [HubMethodName(ServerMethods.JoinOrCreateRoom)]
    public Task JoinOrCreateRoom(CreateRoomRequest request) => rooms.JoinOrCreate(Session, request);

    [HubMethodName(ServerMethods.ClaimSeat)]
    public Task ClaimSeat(ClaimSeatRequest request) => rooms.Claim(Session, request);

    [HubMethodName(ServerMethods.RejoinRoom)]
    public Task RejoinRoom(RejoinRoomRequest request) => rooms.Rejoin(Session, request);

    [HubMethodName(ServerMethods.LeaveRoom)]
    public Task LeaveRoom(LeaveRoomRequest request) => rooms.Leave(Session, request);

    [HubMethodName(ServerMethods.SendCall)]
    public void SendCall(RemoteCallRequest request) => rooms.Relay(Session, request);
}
