using Ramparto.Platform.Audio;

namespace Ramparto.Shell;

/// <summary>A named sound and the volume it plays at.</summary>
[Serializable]
public sealed class SoundClip
{
    public string name = "";
    public AudioClip? clip;
    public float volume;
}
