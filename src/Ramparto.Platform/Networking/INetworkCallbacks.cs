using Ramparto.Net.Contract;

namespace Ramparto.Platform.Networking;

/// <summary>
/// The service's connection and room callbacks, raised on the main thread from
/// <see cref="INetworkService.DispatchPending"/>. Implement the ones you need.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>Ready for matchmaking: after a connect, after the transport came back, or when offline mode is switched on.</summary>
    void OnConnectedToMaster() { }

    /// <summary>The session ended; any room with it.</summary>
    void OnDisconnected(DisconnectCause cause) { }

    /// <summary>This client created the room it is entering; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom() { }

    void OnCreateRoomFailed(ErrorCode code, string message) { }

    /// <summary>In a room; <see cref="INetworkService.PlayerList"/> includes the local player.</summary>
    void OnJoinedRoom() { }

    /// <summary>No room could be joined; usually the cue to create one.</summary>
    void OnJoinRandomFailed(ErrorCode code, string message) { }

    /// <summary>The local player's own leave is done.</summary>
    void OnLeftRoom() { }

    void OnPlayerEnteredRoom(RoomPlayer player) { }

    /// <summary>Another player left the room or lost its connection.</summary>
    void OnPlayerLeftRoom(RoomPlayer player) { }

    /// <summary>Another player in the room set a new nickname.</summary>
    void OnPlayerNickNameChanged(RoomPlayer player) { }

    void OnMasterClientSwitched(RoomPlayer newMaster) { }
}

/// <summary>Runs the remote calls of the room.</summary>
public interface IRemoteCallReceiver
{
    void OnRemoteCall(RemoteCall call);
}

/// <summary>
/// A remote call as received: stamped by the service with the sender's actor number (the local
/// actor offline); arguments are boxed <see cref="int"/>, <see cref="float"/>, <see cref="string"/>
/// and <see cref="System.Numerics.Vector2"/> values, in order.
/// </summary>
public sealed record RemoteCall(int SenderActorNumber, string Name, IReadOnlyList<object> Arguments);
