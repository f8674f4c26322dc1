namespace Ramparto.Platform.Animation;

/// <summary>Where an animator is: its current state and how far through it.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime)
    {
        _state = state;
        NormalizedTime = normalizedTime;
    }

    /// <summary>The state's name; empty when the animator has no controller.</summary>
    public string Name => _state?.Name ?? "";

    /// <summary>Passes completed plus the fraction of the current one (1.5 = halfway through the second loop).</summary>
    public float NormalizedTime { get; }

    public float Length => _state?.Length ?? 0f;
    public bool Loop => _state?.Loop ?? false;

    public bool IsName(string name) => _state is not null && _state.Name == name;

    public bool IsTag(string tag) => _state is not null && _state.HasTag(tag);

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}
