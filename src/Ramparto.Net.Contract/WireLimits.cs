namespace Ramparto.Net.Contract;

/// <summary>
/// What the service accepts. A client that breaks one of these is cut off, so a client should
/// check with <see cref="WireRules"/> before it sends.
/// </summary>
public static class WireLimits
{
    /// <summary>
    /// Largest single message the service reads, in bytes as the client's hub protocol encodes it; the same
    /// message takes fewer in MessagePack than in JSON.
    /// </summary>
    public const int MaxMessageBytes = 32 * 1024;

    public const int MaxNickNameLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxCallNameLength = 64;
    public const int MaxRejoinTokenLength = 64;

    /// <summary>Longest string argument (a JSON text travels as one), in UTF-16 characters.</summary>
    public const int MaxStringArgumentLength = 8 * 1024;

    public const int MaxArguments = 8;

    /// <summary>The service's rooms hold one or two players.</summary>
    public const int MaxPlayers = 2;

    /// <summary>
    /// Sustained rate of invocations per connection (a burst of as many is allowed); a client that
    /// goes faster is cut off.
    /// </summary>
    public const int MaxCallsPerSecond = 120;
}
