using Ramparto.Net.Contract;

namespace Ramparto.Server;

/// <summary>
/// The service's log events; names and fields stay stable for whoever reads the logs. A connection's
/// own life is Debug (thousands of connections would bury the rest); counts go to the metrics.
/// </summary>
internal static partial class ServerLog
{
    [LoggerMessage(1, LogLevel.Debug, "Connection {HubConnectionId} opened")]
    public static partial void ConnectionOpened(ILogger logger, string hubConnectionId);

    [LoggerMessage(2, LogLevel.Debug, "Connection {HubConnectionId} closed")]
    public static partial void ConnectionClosed(ILogger logger, string hubConnectionId);

    [LoggerMessage(3, LogLevel.Debug, "Connection {HubConnectionId} lost: {Reason}")]
    public static partial void ConnectionLost(ILogger logger, string hubConnectionId, string reason);

    [LoggerMessage(4, LogLevel.Warning, "Connection {HubConnectionId} cut off: {Reason}")]
    public static partial void CutOff(ILogger logger, string hubConnectionId, string reason);

    [LoggerMessage(5, LogLevel.Warning, "Connection {HubConnectionId} cut off: more than {Capacity} messages waiting to go out")]
    public static partial void OutboxOverflow(ILogger logger, string hubConnectionId, int capacity);

    [LoggerMessage(7, LogLevel.Warning, "Connection {HubConnectionId} cut off: more than {Limit} bytes waiting to go out")]
    public static partial void OutboxBytesOverflow(ILogger logger, string hubConnectionId, int limit);

    [LoggerMessage(8, LogLevel.Information, "Connection {HubConnectionId}: {Unlogged} refused requests were not logged")]
    public static partial void RefusalsNotLogged(ILogger logger, string hubConnectionId, int unlogged);

    [LoggerMessage(6, LogLevel.Debug, "Connection {HubConnectionId}: {Method} not delivered: {Reason}")]
    public static partial void SendFailed(ILogger logger, string hubConnectionId, string method, string reason);

    [LoggerMessage(10, LogLevel.Information, "Room {Room} created: {MaxPlayers} players, open {IsOpen}, visible {IsVisible}")]
    public static partial void RoomCreated(ILogger logger, string room, int maxPlayers, bool isOpen, bool isVisible);

    [LoggerMessage(11, LogLevel.Debug, "Room {Room}: actor {Actor} ({NickName}) joined, creator {Created}")]
    public static partial void PlayerJoinedRoom(ILogger logger, string room, int actor, string nickName, bool created);

    [LoggerMessage(12, LogLevel.Debug, "Room {Room}: actor {Actor} left, inactive {Inactive}")]
    public static partial void PlayerLeftRoom(ILogger logger, string room, int actor, bool inactive);

    [LoggerMessage(13, LogLevel.Debug, "Room {Room}: master client is actor {Actor}")]
    public static partial void MasterSwitched(ILogger logger, string room, int actor);

    [LoggerMessage(14, LogLevel.Information, "Room {Room} freed")]
    public static partial void RoomFreed(ILogger logger, string room);

    [LoggerMessage(15, LogLevel.Trace, "Room {Room}: actor {Actor} called {Call} on {Target}")]
    public static partial void CallRelayed(ILogger logger, string room, int actor, string call, CallTarget target);

    [LoggerMessage(16, LogLevel.Information, "{Operation} refused: {Code}")]
    public static partial void OperationRefused(ILogger logger, Operation operation, ErrorCode code);

    [LoggerMessage(18, LogLevel.Information, "{Operation} refused: {Code} ({Unlogged} refused requests before it were not logged)")]
    public static partial void OperationRefusedAgain(ILogger logger, Operation operation, ErrorCode code, int unlogged);

    [LoggerMessage(17, LogLevel.Error, "Room {Room} stayed locked too long during {Operation}")]
    public static partial void RoomBusy(ILogger logger, string room, string operation);
}
