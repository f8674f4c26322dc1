namespace Ramparto.Net.Contract;

/// <summary>
/// How each end of a connection knows the other is still there: each sends something at least every
/// <see cref="Interval"/> (a ping when it has nothing else to say) and gives the other up after
/// <see cref="Timeout"/> of silence, so a frozen peer never keeps a room and its opponent waiting.
/// </summary>
public static class KeepAlive
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    /// <summary>Long enough for several missed pings in a row; short enough that a silent peer is gone within half a minute.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
}
