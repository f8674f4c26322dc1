using System.Threading.Channels;
using System.Threading.RateLimiting;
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

    /// <summary>Messages waiting to go out; a client that lets this many pile up is too slow to keep.</summary>
    internal const int OutboxCapacity = 1024;

    private readonly HubCallerContext _context;
    private volatile bool _closed;
    private volatile bool _cutOff;

    private ClientSession(HubCallerContext context)
    {
        _context = context;
        Outbox = Channel.CreateBounded<OutgoingMessage>(new BoundedChannelOptions(OutboxCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Limiter = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = WireLimits.MaxCallsPerSecond,
            TokensPerPeriod = WireLimits.MaxCallsPerSecond / 10,
            ReplenishmentPeriod = TimeSpan.FromMilliseconds(100),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    public string ConnectionId => _context.ConnectionId;

    public string NickName { get; set; } = "";

    public Room? Room { get; set; }

    public int ActorNumber { get; set; }

    public Channel<OutgoingMessage> Outbox { get; }

    public RateLimiter Limiter { get; }

    public bool IsClosed => _closed;

    /// <summary>Set once the service decided to drop the client; calls it had already sent are not carried out.</summary>
    public bool IsCutOff => _cutOff;

    public static ClientSession Attach(HubCallerContext context)
    {
        var session = new ClientSession(context);
        context.Items[ItemKey] = session;
        return session;
    }

    public static ClientSession Of(HubCallerContext context) => (ClientSession)context.Items[ItemKey]!;

    /// <summary>Drops the connection; SignalR then runs the normal disconnect.</summary>
    public void CutOff()
    {
        _cutOff = true;
        _context.Abort();
    }

    public void Dispose()
    {
        _closed = true;
        Outbox.Writer.TryComplete();
        Limiter.Dispose();
    }
}

internal readonly record struct OutgoingMessage(string Method, object Payload);
