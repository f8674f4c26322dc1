using System.Text.Json.Serialization;
using MessagePack;

namespace Ramparto.Net.Contract;

// Requests refuse members they do not declare: a client cannot smuggle in, say, a sender.

/// <summary>The player's name as the others see it; at most <see cref="WireLimits.MaxNickNameLength"/> characters, no control characters.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record NickNameRequest([property: Key(0)] string NickName);

/// <summary>
/// A room's settings: open and visible (random matchmaking offers only rooms that are both; there is
/// no join by name), 1 to <see cref="WireLimits.MaxPlayers"/> players.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record RoomOptions([property: Key(0)] bool IsOpen = true, [property: Key(1)] bool IsVisible = true, [property: Key(2)] int MaxPlayers = WireLimits.MaxPlayers);

/// <summary>Create a room and enter it as actor 1; the name must be free.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record CreateRoomRequest([property: Key(0)] string RoomName, [property: Key(1)] RoomOptions Options);

/// <summary>Take back the actor number an inactive leave kept; the token came with <see cref="RoomJoinedMessage"/>.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record RejoinRoomRequest([property: Key(0)] string RoomName, [property: Key(1)] string RejoinToken);

/// <summary>
/// Leave the current room. Becoming inactive keeps the actor number (and its place) for a rejoin
/// while the room lives; otherwise the place is free at once.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record LeaveRoomRequest([property: Key(0)] bool BecomeInactive);

[JsonConverter(typeof(JsonStringEnumConverter<CallTarget>))]
public enum CallTarget
{
    /// <summary>Everyone in the room, the sender included, in the one order the service relays them.</summary>
    All = 0,

    /// <summary>Everyone but the sender.</summary>
    Others = 1,
}

/// <summary>
/// A named remote call. The name is an ASCII identifier of at most <see cref="WireLimits.MaxCallNameLength"/>
/// characters; at most <see cref="WireLimits.MaxArguments"/> arguments.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record RemoteCallRequest([property: Key(0)] string Name, [property: Key(1)] CallTarget Target, [property: Key(2)] CallArgument[] Arguments);

/// <summary>Claim a seat reserved by another node; the token is good once.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
[MessagePackObject]
public sealed record ClaimSeatRequest([property: Key(0)] string Token);
