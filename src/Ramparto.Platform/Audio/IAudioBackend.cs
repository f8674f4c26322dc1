namespace Ramparto.Platform.Audio;

/// <summary>A sound device. Voices are numbered from 1; 0 means none.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no device: everything still works, silently.</summary>
    bool IsAvailable { get; }

    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);

    /// <summary>Called once per frame with the real time of the run in seconds.</summary>
    void Update(double now);
}
