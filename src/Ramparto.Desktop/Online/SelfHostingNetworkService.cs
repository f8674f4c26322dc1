/*
 * Wraps an inner networking service and forwards every member to it unchanged, apart from
 * connecting. A connect first gives the EmbeddedRoomService the chance to host at the server
 * address, then lets the inner service connect. The address passed here must be the one the inner
 * service was configured with, as Program ensures by giving both the same string.
 */
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;

namespace Ramparto.Desktop.Online;

/// <summary>
/// The game's networking service, which first makes sure the room service it connects to is there: on
/// this machine's loopback with nothing answering, this game hosts it itself. Everything else is the
/// inner service's.
/// </summary>
internal sealed class SelfHostingNetworkService(INetworkService inner, EmbeddedRoomService rooms, string serverUrl) : INetworkService
{
    public bool ConnectUsingSettings()
    {
        // This blocks the caller: up to 500 ms for the probe, then up to 10 s for a start. A start
        // that fails that way is only logged, so the connect below still runs and its result is
        // the one returned.
        rooms.EnsureFor(serverUrl);
        return inner.ConnectUsingSettings();
    }

    public NetworkClientState State => inner.State;
    public bool IsConnected => inner.IsConnected;

    public bool OfflineMode
    {
        get => inner.OfflineMode;
        set => inner.OfflineMode = value;
    }

    public string NickName
    {
        get => inner.NickName;
        set => inner.NickName = value;
    }

    public bool IsMasterClient => inner.IsMasterClient;
    public int LocalActorNumber => inner.LocalActorNumber;
    public IReadOnlyList<RoomPlayer> PlayerList => inner.PlayerList;
    public IReadOnlyList<RoomPlayer> PlayerListOthers => inner.PlayerListOthers;
    public RoomInfo? CurrentRoom => inner.CurrentRoom;

    public IRemoteCallReceiver? CallReceiver
    {
        get => inner.CallReceiver;
        set => inner.CallReceiver = value;
    }

    public bool JoinRandomRoom() => inner.JoinRandomRoom();
    public bool CreateRoom(string roomName, RoomOptions options) => inner.CreateRoom(roomName, options);
    public bool LeaveRoom(bool becomeInactive = true) => inner.LeaveRoom(becomeInactive);
    public void Disconnect() => inner.Disconnect();
    public bool SendCall(string name, RpcTarget target, params object?[] arguments) => inner.SendCall(name, target, arguments);
    public void AddCallbackTarget(INetworkCallbacks target) => inner.AddCallbackTarget(target);
    public void RemoveCallbackTarget(INetworkCallbacks target) => inner.RemoveCallbackTarget(target);
    public void DispatchPending() => inner.DispatchPending();
    /// <summary>
    /// The room service stays up here, because its owner, Program.RunGame, disposes it after the
    /// host's run has ended.
    /// </summary>
    public void Dispose() => inner.Dispose();
}
