namespace Ramparto.Net.Contract;

/// <summary>Where the room service listens.</summary>
public static class RoomRoutes
{
    /// <summary>Path of the SignalR hub; only the WebSocket transport is offered.</summary>
    public const string Hub = "/rooms";

    /// <summary>Health report (GET, JSON <see cref="HealthReport"/>).</summary>
    public const string Health = "/";

    /// <summary>Readiness (GET, JSON <see cref="ReadinessReport"/>): 200 when the node takes new players, 503 otherwise.</summary>
    public const string Ready = "/ready";

    /// <summary>Counters and histograms in the Prometheus text format.</summary>
    public const string Metrics = "/metrics";

    /// <summary>Where a plain start of the service listens: loopback only.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:5280";
}
