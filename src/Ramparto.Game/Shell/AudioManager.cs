using Microsoft.Extensions.Logging;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;

namespace Ramparto.Shell;

/// <summary>Named sounds for scene bindings: one-shot effects and looping music. Ignores the player's sound settings.</summary>
public sealed class AudioManager : Component
{
    private static readonly EngineLocal<AudioManager?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static AudioManager? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public SoundClip[] sounds = [];

    protected override void Awake() => Registration.AssignInstance(s_instance, this);

    /// <summary>The first record with exactly this name, or null.</summary>
    public SoundClip? GetClip(string name)
    {
        foreach (var sound in sounds)
        {
            if (string.Equals(sound.name, name, StringComparison.Ordinal)) return sound;
        }
        return null;
    }

    /// <summary>Plays a named sound once on an object of its own, which ends with the sound.</summary>
    public void PlaySound(string name)
    {
        if (Lookup(name) is not { clip: { } clip } sound) return;
        var obj = Engine.CreateObject(name + " Sound");
        var source = obj.AddComponent(new AudioSource { Clip = clip, Volume = sound.volume });
        source.Play();
        Destroy(obj, clip.Length);
    }

    /// <summary>Plays a named sound as looping music that outlives scene changes.</summary>
    public void PlayMusic(string name)
    {
        if (Lookup(name) is not { clip: { } clip } sound) return;
        var obj = Engine.CreateObject(name + " Music");
        var source = obj.AddComponent(new AudioSource { Clip = clip, Volume = sound.volume, Loop = true });
        source.Play();
        DontDestroyOnLoad(obj);
    }

    private SoundClip? Lookup(string name)
    {
        var sound = GetClip(name);
        if (sound?.clip is null) Log.LogWarning("No sound named {Name} is registered", name);
        return sound;
    }
}
