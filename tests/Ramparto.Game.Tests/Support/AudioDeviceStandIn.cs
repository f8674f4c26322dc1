using Ramparto.Platform.Audio;

namespace Ramparto.Game.Tests.Support;

/// <summary>A sound device that is there and plays nothing: voices end when stopped, as a looping one would.</summary>
public sealed class AudioDeviceStandIn : IAudioBackend
{
    private readonly HashSet<int> _playing = [];
    private int _next;

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        _playing.Add(++_next);
        return _next;
    }

    public void Stop(int voice) => _playing.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => _playing.Contains(voice);
    public void Update(double now) { }
    public void Dispose() => _playing.Clear();
}
