using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ramparto.Platform.Networking.Online;

/// <summary>
/// The networking service over the room service's SignalR hub. Everything SignalR reports is only
/// queued; <see cref="NetworkServiceBase.DispatchPending"/> applies it on the main thread. Offline
/// mode works as in <see cref="OfflineNetworkService"/>.
/// </summary>
public sealed class OnlineNetworkService(NetworkSettings settings, ILoggerFactory? logs = null) : NetworkServiceBase(logs)
{
    private readonly ILoggerFactory _logs = logs ?? NullLoggerFactory.Instance;

    /// <summary>Used from the next connect on.</summary>
    public NetworkSettings Settings { get; set; } = settings ?? throw new ArgumentNullException(nameof(settings));

    private protected override IRoomTransport? OpenTransport(TransportInbox inbox)
    {
        var hub = Settings.HubAddress(out var problem);
        if (hub is null)
        {
            Log.LogError("Cannot connect: {Problem}", problem);
            inbox.Closed(DisconnectCause.InvalidSettings, problem!);
            return null;
        }
        Log.LogInformation("Connecting to the room service at {Server}", hub);
        return new SignalRTransport(hub, Settings, inbox, _logs, Log);
    }
}
