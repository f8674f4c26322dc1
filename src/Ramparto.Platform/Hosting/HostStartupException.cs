namespace Ramparto.Platform.Hosting;

/// <summary>The host cannot run on this machine as it is (no display, no window); the message says why.</summary>
public sealed class HostStartupException(string message) : Exception(message);
