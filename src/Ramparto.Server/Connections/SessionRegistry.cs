/*
 * Tracks each client's session by connection id between the hub's connect and disconnect events.
 * RoomHub calls Open on connect and Close on disconnect; connections come and go concurrently,
 * hence the concurrent dictionary.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Ramparto.Server.Connections;

/// <summary>The connected clients.</summary>
internal sealed class SessionRegistry(OutboundDispatcher dispatcher, ServiceMetrics metrics, ILogger<SessionRegistry> log)
{
    private readonly ConcurrentDictionary<string, ClientSession> _sessions = new(StringComparer.Ordinal);

    public int Count => _sessions.Count;

    public ClientSession Open(HubCallerContext context)
    {
        var session = ClientSession.Attach(context, dispatcher.OutboxOf(context));
        _sessions[session.ConnectionId] = session;
        ServerLog.ConnectionOpened(log, session.ConnectionId);
        return session;
    }

    /// <summary>
    /// RoomHub passes the same session to the rooms after this returns, so they receive it already
    /// disposed.
    /// </summary>
    public void Close(ClientSession session, Exception? reason)
    {
        _sessions.TryRemove(session.ConnectionId, out _);
        // ShouldLog reports skipped refusals only with the next logged one; eight in a quick burst
        // log five, leaving three to report here.
        if (session.Refusals.Unlogged > 0)
            ServerLog.RefusalsNotLogged(log, session.ConnectionId, session.Refusals.Unlogged);
        session.Dispose();
        switch (reason)
        {
            case null:
                ServerLog.ConnectionClosed(log, session.ConnectionId);
                break;
            case InvalidDataException unreadable:
                // Raised by the protocol for an oversized or unreadable message; it may quote the client.
                ServerLog.CutOff(log, session.ConnectionId, LogText.Clip(unreadable.Message));
                // Contract breaches are counted by ConnectionGuard when it cuts the client off, so
                // only unreadable messages count here.
                metrics.CutOff("unreadable");
                break;
            default:
                ServerLog.ConnectionLost(log, session.ConnectionId, LogText.Clip(reason.Message));
                break;
        }
    }
}
