using Ramparto.Net.Contract;

namespace Ramparto.Server.Placement;

internal enum SeatOutcome
{
    /// <summary>The place is counted and the room is (or is to be) on this node: seat the player now.</summary>
    Here,

    /// <summary>The place is held on another node under a one-time token.</summary>
    There,

    /// <summary>No open room has a free place (random join), or no room has that name (locate).</summary>
    NoRoom,

    NameTaken,

    /// <summary>No live node takes new rooms.</summary>
    NoNode,
}

/// <summary>
/// A directory's answer. <see cref="Create"/> with <see cref="SeatOutcome.Here"/> means this node opens
/// the room (with <see cref="Options"/>) and seats the player as its creator. <see cref="RoomId"/> tells
/// this room from an earlier or later one of the same name. A room this node does not hold yet may still
/// open here within <see cref="OpensWithin"/> (its creator is on the way); after that it is gone.
/// </summary>
internal sealed record Seat(
    SeatOutcome Outcome,
    string Room = "",
    bool Create = false,
    RoomOptions? Options = null,
    string NodeUrl = "",
    string Token = "",
    long RoomId = 0,
    TimeSpan OpensWithin = default)
{
    public static readonly Seat NoRoom = new(SeatOutcome.NoRoom);
    public static readonly Seat NameTaken = new(SeatOutcome.NameTaken);
    public static readonly Seat NoNode = new(SeatOutcome.NoNode);

    /// <summary>How long a node may take from a directory's answer to the room it opens on it.</summary>
    public static readonly TimeSpan OpenGrace = TimeSpan.FromSeconds(2);
}

/// <summary>A reservation taken up on the node it named.</summary>
internal sealed record ClaimedSeat(string Room, bool Create, RoomOptions Options, long RoomId, TimeSpan OpensWithin);

/// <summary>A room as its node holds it: <see cref="Releases"/> is the number of the last place it handed back.</summary>
internal sealed record HeldRoom(string Name, RoomOptions Options, int Taken, long Id, long Releases);

/// <summary>
/// Which rooms exist, on which node, and which can take a player. Every change that must be atomic
/// (take the last free place, create under a unique name, join-or-create, place on the least-loaded
/// node) is one step of the directory, never a read followed by a write. The rooms themselves live in
/// the node's memory; the directory only counts their places.
/// </summary>
internal interface IRoomDirectory
{
    /// <summary>How long a reservation holds its place.</summary>
    TimeSpan ReservationLifetime { get; }

    /// <summary>False while the shared store cannot be reached.</summary>
    bool IsReachable { get; }

    Task<Seat> JoinRandomAsync();

    Task<Seat> CreateAsync(string room, RoomOptions options);

    /// <summary>A random join, or with no room to join a create, in one step.</summary>
    Task<Seat> JoinOrCreateAsync(string room, RoomOptions options);

    /// <summary>Where a room lives: <see cref="SeatOutcome.Here"/>, <see cref="SeatOutcome.There"/> (with the node's address, no token) or <see cref="SeatOutcome.NoRoom"/>.</summary>
    Task<Seat> LocateAsync(string room);

    /// <summary>Takes up a reservation made for this node; null when it expired, was taken or is for another node.</summary>
    Task<ClaimedSeat?> ClaimAsync(string token);

    /// <summary>
    /// A place of a room on this node is free again. <paramref name="release"/> numbers the room's
    /// hand-backs from 1, so that one told again after a failure counts once.
    /// </summary>
    Task ReleaseAsync(string room, long roomId, long release);

    /// <summary>A room on this node is gone.</summary>
    Task RemoveAsync(string room, long roomId);

    /// <summary>This node takes no new rooms and is offered to no searcher; its rooms run on.</summary>
    Task StopPlacingAsync();
}

/// <summary>The shared directory did not answer; nothing was changed that the caller must undo.</summary>
internal sealed class DirectoryUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
