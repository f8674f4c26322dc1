using Ramparto.Net.Contract;

namespace Ramparto.Platform.Networking;

/// <summary>
/// The room-based networking service as the game sees it. Requests are made on the main thread and
/// answered through <see cref="INetworkCallbacks"/>; callbacks and remote calls are raised only from
/// <see cref="DispatchPending"/>, which the engine calls at the start of every frame, and the room
/// properties below change only there (or at once for what the request itself settles, as offline).
/// </summary>
public interface INetworkService : IDisposable
{
    NetworkClientState State { get; }

    /// <summary>Ready for matchmaking or in a room; also true in offline mode.</summary>
    bool IsConnected { get; }

    /// <summary>
    /// In offline mode the service is a one-player local room and remote calls run locally at once.
    /// Switching it on ends any online session and raises <see cref="INetworkCallbacks.OnConnectedToMaster"/>;
    /// switching it off (or <see cref="Disconnect"/>) ends it.
    /// </summary>
    bool OfflineMode { get; set; }

    /// <summary>The local player's name as the other players see it; sent to the service whenever it changes.</summary>
    string NickName { get; set; }

    /// <summary>The longest <see cref="NickName"/> the service carries, in UTF-16 characters; a longer one is not sent.</summary>
    int MaxNickNameLength => WireLimits.MaxNickNameLength;

    /// <summary>True when this game decides for the room (the lowest actor present); always true offline.</summary>
    bool IsMasterClient { get; }

    /// <summary>The local player's number in the current room, from 1; 1 offline, 0 when in no room.</summary>
    int LocalActorNumber { get; }

    /// <summary>The players in the current room by actor number, the local player included; empty outside a room.</summary>
    IReadOnlyList<RoomPlayer> PlayerList { get; }

    /// <summary>The other players in the current room; empty offline.</summary>
    IReadOnlyList<RoomPlayer> PlayerListOthers { get; }

    /// <summary>The room the local player is in, or null.</summary>
    RoomInfo? CurrentRoom { get; }

    /// <summary>
    /// Connects with the service's configured settings; answered by <see cref="INetworkCallbacks.OnConnectedToMaster"/>
    /// or <see cref="INetworkCallbacks.OnDisconnected"/>. False when already connecting or connected.
    /// </summary>
    bool ConnectUsingSettings();

    /// <summary>
    /// Joins any open, visible room with a free place: <see cref="INetworkCallbacks.OnJoinedRoom"/> or
    /// <see cref="INetworkCallbacks.OnJoinRandomFailed"/>. Offline it enters a local room of one.
    /// False unless connected and in no room.
    /// </summary>
    bool JoinRandomRoom();

    /// <summary>
    /// Creates a room and enters it as actor 1: <see cref="INetworkCallbacks.OnCreatedRoom"/> then
    /// <see cref="INetworkCallbacks.OnJoinedRoom"/>, or <see cref="INetworkCallbacks.OnCreateRoomFailed"/>.
    /// False (and logged) for a name or options the service would refuse, or when not ready.
    /// </summary>
    bool CreateRoom(string roomName, RoomOptions options);

    /// <summary>
    /// Leaves the current room: <see cref="INetworkCallbacks.OnLeftRoom"/>. Becoming inactive keeps the
    /// actor number's place while the room lives. False when in no room.
    /// </summary>
    bool LeaveRoom(bool becomeInactive = true);

    /// <summary>
    /// Ends the session (and offline mode) at once: nothing more from it is raised, except
    /// <see cref="INetworkCallbacks.OnDisconnected"/> with <see cref="DisconnectCause.DisconnectByClient"/>.
    /// </summary>
    void Disconnect();

    /// <summary>
    /// A named remote call with int, float, string and <see cref="System.Numerics.Vector2"/> arguments.
    /// Online it goes through the service to everyone in the room (the sender too, in the service's one
    /// order) or to the others, and reaches each <see cref="CallReceiver"/> from <see cref="DispatchPending"/>.
    /// Offline it runs the local <see cref="CallReceiver"/> at once, whatever the target. A call the
    /// service would refuse is not sent: false, and the reason is logged.
    /// </summary>
    bool SendCall(string name, RpcTarget target, params object?[] arguments);

    /// <summary>
    /// Who runs remote calls. Calls that arrive while there is none are kept, in order, and delivered
    /// once one is set. From a leave request on, the room's calls are dropped. A receiver that goes
    /// away clears this only if it is still the one set.
    /// </summary>
    IRemoteCallReceiver? CallReceiver { get; set; }

    void AddCallbackTarget(INetworkCallbacks target);

    void RemoveCallbackTarget(INetworkCallbacks target);

    /// <summary>
    /// Delivers queued callbacks and remote calls; called once per frame on the main thread. A listener's or
    /// receiver's exception goes to the caller, and what was still queued behind it stays for the next call.
    /// </summary>
    void DispatchPending();
}
