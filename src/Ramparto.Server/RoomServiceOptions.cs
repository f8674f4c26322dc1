using Ramparto.Net.Contract;

namespace Ramparto.Server;

/// <summary>The service's settings, from the configuration section "RoomService" (e.g. <c>--RoomService:ClientTimeout=00:00:10</c>).</summary>
internal sealed class RoomServiceOptions
{
    public const string Section = "RoomService";

    /// <summary>Longest the service stays silent towards a client: with nothing else to send it pings.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = KeepAlive.Interval;

    /// <summary>How long a client may send nothing, not even a ping, before it is dropped and its room hears that it left.</summary>
    public TimeSpan ClientTimeout { get; set; } = KeepAlive.Timeout;
}
