/*
 * Owns the backend it is given: logs once if no device is available, passes on the time and
 * disposes it.
 */
using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Audio;

/// <summary>The engine's gateway to the sound device.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly ILogger _log;

    internal AudioSystem(IAudioBackend backend, ILoggerFactory logs)
    {
        Backend = backend;
        _log = logs.CreateLogger("Audio");
        if (!backend.IsAvailable) _log.LogInformation("No audio device: sound is silent for this run");
    }

    public IAudioBackend Backend { get; }
    public bool IsAvailable => Backend.IsAvailable;

    /// <summary>
    /// Unscaled, because the silent backend ends voices by comparing this clock with clip lengths.
    /// </summary>
    internal void Update(double unscaledTime) => Backend.Update(unscaledTime);

    public void Dispose() => Backend.Dispose();
}
