using Ramparto.Platform.Core;

namespace Ramparto.Shell;

/// <summary>Plays the button-tap effect when its object is created, or when a control calls it.</summary>
public sealed class SoundPlayer : Component
{
    public bool playOnAwake = true;

    protected override void Awake()
    {
        if (playOnAwake) PlaySound();
    }

    public void PlaySound()
    {
        if (MyGameManager.Instance is { } manager) manager.PlaySoundFX(manager.ButtonTapSound, false);
    }
}
