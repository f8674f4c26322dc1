using Ramparto.Net.Contract;

namespace Ramparto.Platform.Networking;

/// <summary>A player in a room: its actor number and nickname.</summary>
public sealed record RoomPlayer(int ActorNumber, string NickName);

/// <summary>The current room as the local player last heard of it.</summary>
public sealed record RoomInfo(string Name, RoomOptions Options, int MasterActorNumber, int PlayerCount);

/// <summary>Where a remote call goes.</summary>
public enum RpcTarget
{
    /// <summary>Everyone in the room, the sender included, in the one order the service relays them.</summary>
    All = 0,

    /// <summary>Everyone but the sender.</summary>
    Others = 1,
}

public enum NetworkClientState
{
    Disconnected = 0,

    /// <summary>Connecting, or the transport dropped and is being re-established.</summary>
    Connecting = 1,

    /// <summary>Connected and in no room: ready for matchmaking.</summary>
    ConnectedToMaster = 2,

    JoiningRoom = 3,
    InRoom = 4,
    LeavingRoom = 5,
}

/// <summary>Why a session ended.</summary>
public enum DisconnectCause
{
    /// <summary>This client asked for it.</summary>
    DisconnectByClient = 0,

    /// <summary>No service answered within the configured attempts.</summary>
    ServerUnreachable = 1,

    /// <summary>The connection dropped (in a room, or for longer than the reconnect attempts); any room is gone.</summary>
    ConnectionLost = 2,

    /// <summary>The settings name no usable service.</summary>
    InvalidSettings = 3,
}
