/*
 * Plays a clip through one backend voice at a time, whose number links later calls to it.
 */
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Audio;

/// <summary>A channel that plays one clip at a time.</summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Stays set after a clip ends by itself, until Stop clears it.
    /// </summary>
    private int _voice;
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool IsPlaying => _voice != 0 && Engine.Audio.Backend.IsPlaying(_voice);

    public void Play()
    {
        // Runs before the clip check, so Play without a clip still silences the old voice.
        Stop();
        if (Clip is null) return;
        // Clip and Loop are read only here; later changes wait for the next Play.
        _voice = Engine.Audio.Backend.Play(Clip, _mute ? 0f : _volume, Loop);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Engine.Audio.Backend.Stop(_voice);
        _voice = 0;
    }

    private void ApplyVolume()
    {
        if (_voice != 0) Engine.Audio.Backend.SetVolume(_voice, _mute ? 0f : _volume);
    }

    protected internal override void OnDisable() => Stop();
}
