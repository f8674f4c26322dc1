using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ramparto.Platform.Audio;
using static Raylib_cs.Raylib;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// The sound device through Raylib. Each clip is turned into a 16-bit WAV in memory once; one-shot voices
/// are aliases of the clip's sound, looping voices are music streams so the loop has no gap.
/// Without a device it keeps the timing of <see cref="SilentAudioBackend"/> and plays nothing.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    // Raylib mixes in 32-bit float, two channels; the rate is the device's own, nearly always 44.1 or 48 kHz.
    private const int MixChannels = 2;
    private const int AssumedMixRate = 48000;

    // The mixer calls back on its own thread into a static function; one device per process, so one limiter.
    private static PeakLimiter? s_limiter;

    private readonly ILogger _log;
    private readonly SilentAudioBackend? _silent;
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice = 1;
    private bool _disposed;

    public RaylibAudio(ILoggerFactory logs)
    {
        _log = logs.CreateLogger("Audio");
        AlsaMessages.Silence();
        // Raylib's own warning would say the same as the engine's one line about the silence.
        RaylibLog.Quietly(InitAudioDevice);
        if (IsAudioDeviceReady())
        {
            s_limiter = new PeakLimiter(AssumedMixRate);
            unsafe { AttachAudioMixedProcessor(&LimitMix); }
            _log.LogInformation("Audio device opened");
        }
        else
        {
            _silent = new SilentAudioBackend(); // the engine's audio system reports the silence once
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void LimitMix(void* buffer, uint frames) =>
        s_limiter?.Process(new Span<float>(buffer, checked((int)frames * MixChannels)), MixChannels);

    public bool IsAvailable => _silent is null;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_silent is not null) return _silent.Play(clip, volume, loop);
        var voiceId = _nextVoice++;
        var data = DataFor(clip);
        if (data is null) return voiceId; // an unplayable clip gives a voice that is never playing
        _voices[voiceId] = loop ? new MusicVoice(data, volume) : new SoundVoice(data, volume);
        return voiceId;
    }

    public void Stop(int voice)
    {
        if (_silent is not null)
        {
            _silent.Stop(voice);
            return;
        }
        if (_voices.Remove(voice, out var v)) v.Release();
    }

    public void SetVolume(int voice, float volume)
    {
        if (_silent is not null) _silent.SetVolume(voice, volume);
        else if (_voices.TryGetValue(voice, out var v)) v.SetVolume(volume);
    }

    public bool IsPlaying(int voice)
    {
        if (_silent is not null) return _silent.IsPlaying(voice);
        return _voices.TryGetValue(voice, out var v) && v.IsPlaying;
    }

    public void Update(double now)
    {
        if (_silent is not null)
        {
            _silent.Update(now);
            return;
        }
        foreach (var (id, voice) in _voices)
        {
            voice.Update();
            if (!voice.IsPlaying) _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
        _finished.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent is not null)
        {
            _silent.Dispose();
            return;
        }
        foreach (var voice in _voices.Values) voice.Release();
        _voices.Clear();
        foreach (var data in _clips.Values)
        {
            if (data is { Sound: { } sound }) UnloadSound(sound);
        }
        _clips.Clear();
        unsafe { DetachAudioMixedProcessor(&LimitMix); }
        s_limiter = null;
        CloseAudioDevice();
    }

    /// <summary>Mono 16-bit PCM WAV of the clip; samples outside −1..1 are clipped.</summary>
    private static byte[] EncodeWav(AudioClip clip)
    {
        const int headerSize = 44;
        var dataSize = clip.Samples.Length * 2;
        // Pinned: a music stream keeps reading these bytes after the load call returns.
        var wav = GC.AllocateUninitializedArray<byte>(headerSize + dataSize, pinned: true);
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        var offset = headerSize;
        foreach (var s in clip.Samples)
        {
            var value = float.IsFinite(s) ? (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue) : (short)0;
            BinaryPrimitives.WriteInt16LittleEndian(span[offset..], value);
            offset += 2;
        }
        return wav;
    }

    private ClipData? DataFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cached)) return cached.Sound is null ? null : cached;
        var data = new ClipData(EncodeWav(clip));
        if (clip.Samples.Length > 0)
        {
            var wave = LoadWaveFromMemory(".wav", data.Wav);
            if (IsWaveValid(wave))
            {
                var sound = LoadSoundFromWave(wave); // the sound keeps its own copy of the samples
                if (IsSoundValid(sound)) data.Sound = sound;
            }
            UnloadWave(wave);
        }
        if (data.Sound is null && clip.Samples.Length > 0) _log.LogWarning("Clip {Clip} cannot be played; it stays silent", clip);
        _clips[clip] = data;
        return data.Sound is null ? null : data;
    }

    private sealed class ClipData(byte[] wav)
    {
        public byte[] Wav { get; } = wav;
        public Sound? Sound { get; set; }
    }

    private abstract class Voice
    {
        public abstract bool IsPlaying { get; }
        public abstract void SetVolume(float volume);
        public virtual void Update() { }
        public abstract void Release();
    }

    private sealed class SoundVoice : Voice
    {
        private readonly Sound _alias;

        public SoundVoice(ClipData data, float volume)
        {
            // An alias shares the samples but plays on its own, so one clip can sound on several voices at once.
            _alias = LoadSoundAlias(data.Sound!.Value);
            SetSoundVolume(_alias, volume);
            PlaySound(_alias);
        }

        public override bool IsPlaying => IsSoundPlaying(_alias);
        public override void SetVolume(float volume) => SetSoundVolume(_alias, volume);

        public override void Release()
        {
            StopSound(_alias);
            UnloadSoundAlias(_alias);
        }
    }

    private sealed class MusicVoice : Voice
    {
        private readonly Music _music;
        private readonly bool _valid;

        public MusicVoice(ClipData data, float volume)
        {
            var music = LoadMusicStreamFromMemory(".wav", data.Wav);
            music.Looping = true;
            _music = music;
            _valid = IsMusicValid(_music);
            if (!_valid) return; // never playing, so the next update releases it
            SetMusicVolume(_music, volume);
            PlayMusicStream(_music);
        }

        public override bool IsPlaying => _valid && IsMusicStreamPlaying(_music);

        public override void SetVolume(float volume)
        {
            if (_valid) SetMusicVolume(_music, volume);
        }

        public override void Update()
        {
            if (_valid) UpdateMusicStream(_music);
        }

        public override void Release()
        {
            if (!_valid) return;
            StopMusicStream(_music);
            UnloadMusicStream(_music);
        }
    }
}
