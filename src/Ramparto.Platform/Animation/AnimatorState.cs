using Ramparto.Platform.Core;

namespace Ramparto.Platform.Animation;

/// <summary>
/// A state of a controller: a named, tagged pose over time. Its tracks pose child objects; its optional
/// <see cref="Pose"/> callback poses anything else, given the animator's object and the state's time (0–1).
/// </summary>
public sealed class AnimatorState
{
    private readonly string[] _tags;

    internal AnimatorState(int index, string name, string[] tags, float length, bool loop, AnimationTrack[] tracks, Action<GameObject, float>? pose)
    {
        Index = index;
        Name = name;
        _tags = tags;
        Length = length;
        Loop = loop;
        TrackArray = tracks;
        Pose = pose;
    }

    public string Name { get; }
    public IReadOnlyList<string> Tags => _tags;

    /// <summary>Seconds one pass of the state lasts.</summary>
    public float Length { get; }

    /// <summary>A looping state repeats its tracks; one that does not holds its last pose.</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => TrackArray;
    public Action<GameObject, float>? Pose { get; }

    /// <summary>Transitions out of this state, in the order they are tried.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionArray;

    internal int Index { get; }
    internal AnimatorTransition[] TransitionArray { get; set; } = [];
    internal AnimationTrack[] TrackArray { get; }

    /// <summary>Per controller binding: whether this state animates it (the others return to rest on entry).</summary>
    internal bool[] Animates { get; set; } = [];

    public bool HasTag(string tag)
    {
        foreach (var t in _tags)
        {
            if (t == tag) return true;
        }
        return false;
    }

    /// <summary>Where the tracks are sampled at a normalised time: the fraction of the pass when looping, else held at the end.</summary>
    internal float SampleTime(float normalizedTime) =>
        Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);

    public override string ToString() => $"AnimatorState({Name})";
}
