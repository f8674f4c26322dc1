namespace Ramparto.Platform.Audio;

/// <summary>
/// No sound device: voices play silently for their clip's length, so code that looks for a
/// free channel sees the same busy and idle channels as with a real device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (double EndsAt, bool Loop)> _voices = new();
    private int _nextVoice = 1;
    private double _now;

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var voice = _nextVoice++;
        _voices[voice] = (_now + clip.Length, loop);
        return voice;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetVolume(int voice, float volume) { }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.Loop || _now < v.EndsAt);

    public void Update(double now)
    {
        _now = now;
    }

    public void Dispose() => _voices.Clear();
}
