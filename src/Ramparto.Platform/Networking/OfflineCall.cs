using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;

namespace Ramparto.Platform.Networking;

/// <summary>How every service runs a remote call in offline mode: here and now, whatever its target.</summary>
internal static class OfflineCall
{
    /// <summary>Runs a checked call on <paramref name="receiver"/> as the local actor; false, and logged, when nothing receives calls.</summary>
    public static bool Run(IRemoteCallReceiver? receiver, int localActor, RemoteCallRequest request, ILogger log)
    {
        if (receiver is null)
        {
            log.LogWarning("Remote call {Call} not run: nothing receives calls", request.Name);
            return false;
        }
        // A direct call: it runs on the caller's thread, and its faults are the caller's.
        receiver.OnRemoteCall(new RemoteCall(localActor, request.Name, CallArguments.Unpack(request.Arguments)));
        return true;
    }
}
