using Ramparto.Platform.Core;

namespace Ramparto.Duel;

/// <summary>Where a fighter starts and whether it faces the other way.</summary>
[Serializable]
public sealed class StartPosition
{
    public Transform? startTransform;
    public bool isFlipped;

    /// <summary>Configured with the scene; the game does not read it.</summary>
    public bool isBot;
}
