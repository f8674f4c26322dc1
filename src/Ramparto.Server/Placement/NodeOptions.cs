namespace Ramparto.Server.Placement;

/// <summary>
/// How this node takes part in a shared room space. Without <see cref="Redis"/> the service is its own
/// only node, as on a LAN or inside the game.
/// </summary>
internal sealed class NodeOptions
{
    /// <summary>The shared directory: "HOST:PORT", a unix socket path, or any StackExchange.Redis configuration string.</summary>
    public string? Redis { get; set; }

    /// <summary>The address the other nodes hand to clients for rooms on this node; by default the first address it listens on.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>Key prefix in the shared store, so several room spaces can share one Redis.</summary>
    public string DirectoryPrefix { get; set; } = "ramparto:";

    /// <summary>
    /// The name of the service's meter (<c>otel_scope_name</c> on <c>/metrics</c>). Metrics listeners are
    /// process-wide: several nodes in one process (as in tests) each need a name of their own.
    /// </summary>
    public string MetricsScope { get; set; } = ServiceMetrics.MeterName;

    /// <summary>How long a stopping node lets its running matches go on.</summary>
    public double DrainDeadlineSeconds { get; set; } = 60;

    /// <summary>How long a reservation holds its place. Generous: a loaded node must still see the claim arrive.</summary>
    public double ReservationSeconds { get; set; } = 15;

    public double HeartbeatSeconds { get; set; } = 1;

    /// <summary>A node whose heartbeat is this old is taken for dead and no client is sent to it.</summary>
    public double NodeLifetimeSeconds { get; set; } = 5;

    public string? Problem() =>
        DrainDeadlineSeconds < 0 ? "DrainDeadlineSeconds must not be negative"
        : ReservationSeconds <= 0 ? "ReservationSeconds must be positive"
        : HeartbeatSeconds <= 0 || NodeLifetimeSeconds <= HeartbeatSeconds * 2 ? "NodeLifetimeSeconds must be more than twice HeartbeatSeconds, and both positive"
        : PublicUrl is { } url && !(Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            ? $"PublicUrl '{url}' is not an http or https URL"
        : null;
}
