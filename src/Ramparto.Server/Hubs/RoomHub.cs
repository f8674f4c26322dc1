using Microsoft.AspNetCore.SignalR;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;
using Ramparto.Server.Rooms;

namespace Ramparto.Server.Hubs;

/// <summary>
/// The wire entry. Requests reach these methods already checked and rate-limited by
/// <see cref="ConnectionGuard"/>; answers go out through the dispatcher, never as return values.
/// </summary>
internal sealed class RoomHub(RoomDirectory rooms, SessionRegistry sessions) : Hub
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
        rooms.Disconnected(Session);
        return Task.CompletedTask;
    }

    [HubMethodName(ServerMethods.SetNickName)]
    public void SetNickName(NickNameRequest request) => rooms.SetNickName(Session, request.NickName);

    [HubMethodName(ServerMethods.JoinRandomRoom)]
    public void JoinRandomRoom() => rooms.JoinRandom(Session);

    [HubMethodName(ServerMethods.CreateRoom)]
    public void CreateRoom(CreateRoomRequest request) => rooms.Create(Session, request);

    [HubMethodName(ServerMethods.RejoinRoom)]
    public void RejoinRoom(RejoinRoomRequest request) => rooms.Rejoin(Session, request);

    [HubMethodName(ServerMethods.LeaveRoom)]
    public void LeaveRoom(LeaveRoomRequest request) => rooms.Leave(Session, request);

    [HubMethodName(ServerMethods.SendCall)]
    public void SendCall(RemoteCallRequest request) => rooms.Relay(Session, request);
}
