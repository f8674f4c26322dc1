/*
 * Declares the log messages about a node's dealings with the room directory and about draining the
 * node. The LoggerMessage source generator writes the method bodies and fills each placeholder
 * from the parameter of the same name, ignoring case, so the two must be renamed together. Event
 * ids here run from 30 to 42 but not in file order, and a new message needs an id that ServerLog
 * does not use yet.
 */
using Ramparto.Net.Contract;

namespace Ramparto.Server;

internal static partial class ServerLog
{
    [LoggerMessage(30, LogLevel.Debug, "{Operation}: seat in room {Room} reserved on {Node}")]
    public static partial void SeatReserved(ILogger logger, Operation operation, string room, string node);

    [LoggerMessage(31, LogLevel.Warning, "Room {Room} was listed for this node but is not here; dropped from the directory")]
    public static partial void StaleRoom(ILogger logger, string room);

    /// <summary>
    /// Change continues the sentence after the room name, so it has to be a verb phrase: "closed"
    /// gives "was not told that room abc closed".
    /// </summary>
    [LoggerMessage(32, LogLevel.Warning, "The directory was not told that room {Room} {Change}; it is told once it answers: {Reason}")]
    public static partial void DirectoryNotTold(ILogger logger, string room, string change, string reason);

    [LoggerMessage(33, LogLevel.Information, "Node {Node} joined the room directory at {Redis}; clients reach it at {PublicUrl}")]
    public static partial void NodeJoined(ILogger logger, string node, string redis, string publicUrl);

    /// <summary>
    /// Reason is plain text, so the entry carries no exception object or stack trace.
    /// </summary>
    [LoggerMessage(34, LogLevel.Error, "Heartbeat to the room directory failed: {Reason}")]
    public static partial void HeartbeatFailed(ILogger logger, string reason);

    [LoggerMessage(35, LogLevel.Information, "The room directory answers again")]
    public static partial void DirectoryBack(ILogger logger);

    [LoggerMessage(36, LogLevel.Warning, "The room directory had lost this node; {Rooms} rooms put back")]
    public static partial void RoomsRestored(ILogger logger, int rooms);

    [LoggerMessage(41, LogLevel.Information, "The room directory was told {Changes} changes it missed (places freed, rooms closed)")]
    public static partial void UntoldTold(ILogger logger, int changes);

    [LoggerMessage(42, LogLevel.Warning, "{Nodes} nodes listed at this node's address {PublicUrl} were earlier runs of it and are dropped from the directory with their rooms")]
    public static partial void PredecessorsDropped(ILogger logger, long nodes, string publicUrl);

    /// <summary>
    /// The template fixes the unit of Deadline as seconds: two minutes must be passed as 120.
    /// </summary>
    [LoggerMessage(37, LogLevel.Information, "Draining: no new rooms here; {Rooms} rooms may run for up to {Deadline} s")]
    public static partial void DrainStarted(ILogger logger, int rooms, double deadline);

    [LoggerMessage(38, LogLevel.Information, "Drained: every room finished")]
    public static partial void Drained(ILogger logger);

    /// <summary>
    /// The text gives no cause of its own, so Problem has to state it in full.
    /// </summary>
    [LoggerMessage(40, LogLevel.Critical, "Cannot join the room directory: {Problem}")]
    public static partial void NoPublicUrl(ILogger logger, string problem);

    [LoggerMessage(39, LogLevel.Warning, "Drain deadline reached with {Rooms} rooms still running; their players are cut off")]
    public static partial void DrainDeadlinePassed(ILogger logger, int rooms);
}
