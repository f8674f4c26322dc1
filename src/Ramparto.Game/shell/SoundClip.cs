using Ramparto.Platform.Audio;

namespace Ramparto;

/// <summary>A named sound and the volume it plays at.</summary>
[Serializable]
public sealed class SoundClip
{
    public string name = "";
    public AudioClip? clip;
    public float volume;
}
