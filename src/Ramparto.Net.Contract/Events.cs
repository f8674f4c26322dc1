using System.Text.Json.Serialization;
using MessagePack;

namespace Ramparto.Net.Contract;

/// <summary>A player in a room.</summary>
[MessagePackObject]
public sealed record PlayerInfo([property: Key(0)] int ActorNumber, [property: Key(1)] string NickName);

/// <summary>
/// The receiver is in the room; <see cref="Created"/> when it has just created it. <see cref="Players"/>
/// lists the players present (the receiver included, inactive ones not) by actor number; <see cref="RejoinToken"/> is needed to take the actor number back after
/// an inactive leave.
/// </summary>
[MessagePackObject]
public sealed record RoomJoinedMessage(
    [property: Key(0)] string RoomName,
    [property: Key(1)] bool Created,
    [property: Key(2)] int ActorNumber,
    [property: Key(3)] int MasterActorNumber,
    [property: Key(4)] RoomOptions Options,
    [property: Key(5)] PlayerInfo[] Players,
    [property: Key(6)] string RejoinToken);

[MessagePackObject]
public sealed record RoomLeftMessage([property: Key(0)] string RoomName);

/// <summary>An inactive player keeps its actor number for a rejoin; its place stays taken.</summary>
[MessagePackObject]
public sealed record PlayerLeftMessage([property: Key(0)] int ActorNumber, [property: Key(1)] bool IsInactive);

/// <summary>The master client is always the lowest actor number present.</summary>
[MessagePackObject]
public sealed record MasterClientSwitchedMessage([property: Key(0)] int MasterActorNumber);

/// <summary>A remote call as relayed; the service sets the sender, never the client.</summary>
[MessagePackObject]
public sealed record RelayedCall([property: Key(0)] int SenderActorNumber, [property: Key(1)] string Name, [property: Key(2)] CallArgument[] Arguments);

[JsonConverter(typeof(JsonStringEnumConverter<Operation>))]
public enum Operation
{
    SetNickName = 0,
    JoinRandomRoom = 1,
    CreateRoom = 2,
    RejoinRoom = 3,
    LeaveRoom = 4,
    SendCall = 5,
    JoinOrCreateRoom = 6,
    ClaimSeat = 7,
}

[JsonConverter(typeof(JsonStringEnumConverter<ErrorCode>))]
public enum ErrorCode
{
    /// <summary>No open, visible room has a free place; the usual cue to create one.</summary>
    NoRandomMatchFound = 1,
    RoomNameTaken = 2,
    RoomNotFound = 3,
    RejoinRefused = 4,
    AlreadyInRoom = 5,
    NotInRoom = 6,

    /// <summary>The room did not answer in time; the request was not carried out.</summary>
    ServiceBusy = 7,

    /// <summary>The seat is no longer held: it was not claimed in time, was claimed already, or its room has closed. The client searches again.</summary>
    ReservationExpired = 8,

    /// <summary>The shared room directory cannot be reached; rooms already running go on.</summary>
    DirectoryUnavailable = 9,
}

/// <summary>A refused request; <see cref="Message"/> is meant for people.</summary>
[MessagePackObject]
public sealed record OperationError([property: Key(0)] Operation Operation, [property: Key(1)] ErrorCode Code, [property: Key(2)] string Message);

/// <summary>
/// A place held for the client on another node: <see cref="NodeUrl"/> is that node's base address,
/// <see cref="Token"/> claims the seat once, within <see cref="ExpiresInSeconds"/>. A rejoin carries no
/// token: the rejoin token already keeps its place.
/// </summary>
[MessagePackObject]
public sealed record SeatReservation([property: Key(0)] Operation Operation, [property: Key(1)] string NodeUrl, [property: Key(2)] string Token, [property: Key(3)] double ExpiresInSeconds);

/// <summary>Body of the health endpoint.</summary>
public sealed record HealthReport(string Status, int Rooms, int Connections);

/// <summary>Body of the readiness endpoint; <see cref="Ready"/> is false while the node drains or cannot reach the shared directory.</summary>
public sealed record ReadinessReport(bool Ready, bool Draining, bool DirectoryReachable);
