namespace Ramparto.Platform.Animation;

/// <summary>
/// The shared, immutable description of an animation state machine: parameters, states, transitions.
/// Many animators may run one controller, each with its own parameter values and current state.
/// Build one with <see cref="AnimatorControllerBuilder"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> _parameterIndex;
    private readonly Dictionary<string, AnimatorState> _stateByName;

    internal AnimatorController(
        string name,
        AnimatorParameter[] parameters,
        AnimatorState[] states,
        AnimatorState defaultState,
        AnimatorTransition[] anyStateTransitions,
        (string Path, AnimatedProperty Property)[] bindings)
    {
        Name = name;
        ParameterArray = parameters;
        StateArray = states;
        DefaultState = defaultState;
        AnyStateTransitionArray = anyStateTransitions;
        Bindings = bindings;
        _parameterIndex = new Dictionary<string, int>(parameters.Length, StringComparer.Ordinal);
        for (var i = 0; i < parameters.Length; i++) _parameterIndex.Add(parameters[i].Name, i);
        _stateByName = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => ParameterArray;
    public IReadOnlyList<AnimatorState> States => StateArray;
    public AnimatorState DefaultState { get; }

    /// <summary>Transitions tried from whichever state is current, before that state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateTransitionArray;

    internal AnimatorParameter[] ParameterArray { get; }
    internal AnimatorState[] StateArray { get; }
    internal AnimatorTransition[] AnyStateTransitionArray { get; }

    /// <summary>Every (object path, property) some state animates; a state that does not animate one puts it back at rest.</summary>
    internal (string Path, AnimatedProperty Property)[] Bindings { get; }

    public AnimatorState? FindState(string name) => _stateByName.GetValueOrDefault(name);

    /// <summary>Index of the parameter called <paramref name="name"/>, or −1.</summary>
    public int FindParameter(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public override string ToString() => $"AnimatorController({Name})";
}
