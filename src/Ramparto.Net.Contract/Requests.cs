using System.Text.Json.Serialization;

namespace Ramparto.Net.Contract;

// Requests refuse members they do not declare: a client cannot smuggle in, say, a sender.

/// <summary>The player's name as the others see it; at most <see cref="WireLimits.MaxNickNameLength"/> characters, no control characters.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record NickNameRequest(string NickName);

/// <summary>
/// A room's settings: open and visible (random matchmaking offers only rooms that are both; there is
/// no join by name), 1 to <see cref="WireLimits.MaxPlayers"/> players.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record RoomOptions(bool IsOpen = true, bool IsVisible = true, int MaxPlayers = WireLimits.MaxPlayers);

/// <summary>Create a room and enter it as actor 1; the name must be free.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record CreateRoomRequest(string RoomName, RoomOptions Options);

/// <summary>Take back the actor number an inactive leave kept; the token came with <see cref="RoomJoinedMessage"/>.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record RejoinRoomRequest(string RoomName, string RejoinToken);

/// <summary>
/// Leave the current room. Becoming inactive keeps the actor number (and its place) for a rejoin
/// while the room lives; otherwise the place is free at once.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record LeaveRoomRequest(bool BecomeInactive);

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
public sealed record RemoteCallRequest(string Name, CallTarget Target, CallArgument[] Arguments);

/// <summary>Claim a seat reserved by another node; the token is good once.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed record ClaimSeatRequest(string Token);
