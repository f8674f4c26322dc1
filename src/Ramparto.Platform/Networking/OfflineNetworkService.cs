using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Networking;

/// <summary>
/// The service of a build with no room service: offline mode (a local room of one, always its own
/// master, remote calls run locally) works; a connect ends at once with <see cref="DisconnectCause.InvalidSettings"/>.
/// </summary>
public sealed class OfflineNetworkService(ILoggerFactory? logs = null) : NetworkServiceBase(logs)
{
    private protected override IRoomTransport? OpenTransport(TransportInbox inbox)
    {
        Log.LogWarning("Cannot connect: no room service is configured");
        inbox.Closed(DisconnectCause.InvalidSettings, "no room service is configured");
        return null;
    }
}
