using Microsoft.AspNetCore.SignalR;
using Ramparto.Net.Contract;
using Ramparto.Server.Connections;

namespace Ramparto.Server.Hubs;

/// <summary>
/// Runs around every hub call: puts the connection (and its room and actor) in the log scope and checks
/// every request against the contract. A client that breaks it is cut off; nothing it sent after is
/// carried out. (The call rate is held where calls arrive, by <see cref="ArrivalGate"/>.)
/// </summary>
internal sealed class ConnectionGuard(ServiceMetrics metrics, ILogger<ConnectionGuard> log) : IHubFilter
{
    private static readonly Func<ILogger, string, IDisposable?> ConnectionScope =
        LoggerMessage.DefineScope<string>("Connection {HubConnectionId}");

    private static readonly Func<ILogger, string, string, int, IDisposable?> MemberScope =
        LoggerMessage.DefineScope<string, string, int>("Connection {HubConnectionId} in {Room} as actor {Actor}");

    public async ValueTask<object?> InvokeMethodAsync(
        HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var session = ClientSession.Of(invocationContext.Context);
        // Calls already read behind the one that got the client cut off.
        if (session.IsCutOff)
            return null;
        using var scope = session.Room is { } room
            ? MemberScope(log, session.ConnectionId, room.Name, session.ActorNumber)
            : ConnectionScope(log, session.ConnectionId);

        foreach (var argument in invocationContext.HubMethodArguments)
        {
            if (WireRules.FindProblem(argument) is { } problem)
            {
                CutOff(session, "contract", $"{invocationContext.HubMethodName}: {problem}");
                return null;
            }
        }
        return await next(invocationContext);
    }

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        using var scope = ConnectionScope(log, context.Context.ConnectionId);
        await next(context);
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        using var scope = ConnectionScope(log, context.Context.ConnectionId);
        await next(context, exception);
    }

    private void CutOff(ClientSession session, string kind, string reason)
    {
        metrics.CutOff(kind);
        ServerLog.CutOff(log, session.ConnectionId, reason);
        session.CutOff();
    }
}
