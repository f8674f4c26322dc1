using Microsoft.AspNetCore.SignalR;
using Ramparto.Net.Contract;
using Ramparto.Server.Rooms;

namespace Ramparto.Server.Connections;

/// <summary>
/// One connected client. Its room membership is changed only by its own invocations, which SignalR
/// runs one at a time, and read by rooms under their lock.
/// </summary>
internal sealed class ClientSession : IDisposable
{
    private const string ItemKey = "ramparto.session";

    private readonly HubCallerContext _context;
    private volatile bool _closed;
    private volatile bool _cutOff;

    private ClientSession(HubCallerContext context, Outbox outbox)
    {
        _context = context;
        Outbox = outbox;
    }

    public string ConnectionId => _context.ConnectionId;

    public string NickName { get; set; } = "";

    public Room? Room { get; set; }

    public int ActorNumber { get; set; }

    public Outbox Outbox { get; }

    public RefusalRecord Refusals { get; } = new();

    public bool IsClosed => _closed;

    /// <summary>Set once the service decided to drop the client; calls it had already sent are not carried out.</summary>
    public bool IsCutOff => _cutOff;

    public static ClientSession Attach(HubCallerContext context, Outbox outbox)
    {
        var session = new ClientSession(context, outbox);
        context.Items[ItemKey] = session;
        return session;
    }

    public static ClientSession Of(HubCallerContext context) => (ClientSession)context.Items[ItemKey]!;

    /// <summary>One of this client's requests was refused: logged while the log can take it, and the client cut off when it keeps at it.</summary>
    public void Refused(ILogger log, Operation operation, ErrorCode code)
    {
        if (Refusals.ShouldLog(out var unlogged))
        {
            if (unlogged == 0)
                ServerLog.OperationRefused(log, operation, code);
            else
                ServerLog.OperationRefusedAgain(log, operation, code, unlogged);
        }
        if (Refusals.Forgive(code) || _cutOff)
            return;
        ServerLog.CutOff(log, ConnectionId, $"keeps sending requests that are refused (more than {RefusalRecord.MaxFaults}, the last {operation}: {code})");
        CutOff();
    }

    /// <summary>Drops the connection; SignalR then runs the normal disconnect.</summary>
    public void CutOff()
    {
        _cutOff = true;
        Outbox.Close();
        _context.Abort();
        // SignalR's abort waits for the transport, and the transport for a send that never ends when the
        // client stopped reading: the socket itself goes too.
        _context.GetHttpContext()?.Abort();
    }

    public void Dispose()
    {
        _closed = true;
        Outbox.Close();
        Refusals.Dispose();
    }
}
