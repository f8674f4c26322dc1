using Ramparto.Net.Contract;

namespace Ramparto.Platform.Networking.Online;

/// <summary>How the online service reaches the room service.</summary>
public sealed record NetworkSettings
{
    /// <summary>Base address of the room service, e.g. "http://127.0.0.1:5280"; the hub is under it.</summary>
    public string ServerUrl { get; init; } = RoomRoutes.DefaultServerUrl;

    /// <summary>
    /// The waits before each further attempt, when a connect fails and when an established connection
    /// drops outside a room; their count bounds the attempts.
    /// </summary>
    public IReadOnlyList<TimeSpan> RetryDelays { get; init; } =
        [TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8)];

    /// <summary>Longest wait for one connect attempt.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait for queued requests to go out, and then for the connection to close, when a session ends.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Longest this client stays silent towards the service: with nothing else to send it pings, so the service keeps it.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = KeepAlive.Interval;

    /// <summary>How long the service may send nothing, not even a ping, before the connection counts as lost.</summary>
    public TimeSpan ServerTimeout { get; init; } = KeepAlive.Timeout;

    /// <summary>The hub's address, or null with the reason the settings name no usable service.</summary>
    internal Uri? HubAddress(out string? problem)
    {
        if (!Uri.TryCreate(ServerUrl, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            problem = "the server address is not an http or https URL";
            return null;
        }
        // The service takes no credentials, and the transport logs the address it dials: nothing secret may ride in it.
        if (server.UserInfo.Length > 0 || server.Query.Length > 0 || server.Fragment.Length > 0)
        {
            problem = "the server address must not carry user information, a query or a fragment";
            return null;
        }
        if (RetryDelays.Any(d => d < TimeSpan.Zero) || AttemptTimeout <= TimeSpan.Zero || CloseTimeout <= TimeSpan.Zero
            || KeepAliveInterval <= TimeSpan.Zero || ServerTimeout <= TimeSpan.Zero)
        {
            problem = "the retry delays and timeouts must not be negative";
            return null;
        }
        problem = null;
        return new Uri(server.AbsoluteUri.TrimEnd('/') + RoomRoutes.Hub);
    }

}
