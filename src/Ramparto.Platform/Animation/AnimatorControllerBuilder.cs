/*
 * Collects parameters, states and transitions through chained calls and turns them into one
 * controller. The configure callbacks run at once on their own small builders, but names are only
 * resolved in Build, so a transition may be added before the states and parameters it mentions.
 * Duplicate names and bad keys fail in the call that adds them; unknown names, conditions that do
 * not suit a parameter's type and doubled tracks fail in Build. Build also numbers each distinct
 * pair of path and property, and those numbers are what an Animator uses to find its targets and
 * restore values at rest.
 */
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Animation;

/// <summary>
/// Authors an <see cref="AnimatorController"/> in code. The first state added is the default unless
/// <see cref="DefaultState"/> says otherwise. <see cref="Build"/> checks every name and condition, so a
/// mistyped parameter fails when the controller is made rather than silently at play time.
/// </summary>
public sealed class AnimatorControllerBuilder
{
    private readonly string _name;
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorStateBuilder> _states = new();
    /// <summary>
    /// A null From marks a transition from any state. The list keeps the order of the calls, which
    /// becomes the order in which transitions are tried.
    /// </summary>
    private readonly List<(string? From, string To, AnimatorTransitionBuilder Transition)> _transitions = new();
    /// <summary>
    /// Null means the first state added.
    /// </summary>
    private string? _defaultState;

    public AnimatorControllerBuilder(string name) => _name = name;

    public AnimatorControllerBuilder Float(string name, float defaultValue = 0f) => Parameter(new AnimatorParameter(name, AnimatorParameterType.Float, defaultValue, 0, false));

    public AnimatorControllerBuilder Integer(string name, int defaultValue = 0) => Parameter(new AnimatorParameter(name, AnimatorParameterType.Int, 0f, defaultValue, false));

    public AnimatorControllerBuilder Bool(string name, bool defaultValue = false) => Parameter(new AnimatorParameter(name, AnimatorParameterType.Bool, 0f, 0, defaultValue));

    public AnimatorControllerBuilder Trigger(string name) => Parameter(new AnimatorParameter(name, AnimatorParameterType.Trigger, 0f, 0, false));

    public AnimatorControllerBuilder State(string name, Action<AnimatorStateBuilder>? configure = null)
    {
        // Checked before configure runs, so a duplicate name leaves nothing half added.
        if (_states.Exists(s => s.Name == name)) throw new ArgumentException($"Controller '{_name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorStateBuilder(name);
        configure?.Invoke(state);
        // Added only after configure returns; if it throws, the builder does not hold the state.
        _states.Add(state);
        return this;
    }

    public AnimatorControllerBuilder DefaultState(string name)
    {
        // Only stored here, so the state may be added later; Build throws if it does not exist.
        // The last call wins.
        _defaultState = name;
        return this;
    }

    /// <summary>A transition out of <paramref name="from"/>; a state's transitions are tried in the order added.</summary>
    public AnimatorControllerBuilder Transition(string from, string to, Action<AnimatorTransitionBuilder> configure)
    {
        var t = new AnimatorTransitionBuilder();
        configure(t);
        _transitions.Add((from, to, t));
        return this;
    }

    /// <summary>A transition tried from every state, before the state's own.</summary>
    public AnimatorControllerBuilder AnyStateTransition(string to, Action<AnimatorTransitionBuilder> configure)
    {
        var t = new AnimatorTransitionBuilder();
        configure(t);
        _transitions.Add((null, to, t));
        return this;
    }

    /// <summary>
    /// Works in passes that depend on each other: tracks are numbered over all states, then each
    /// state gets its flags, and transitions come last because they point at finished AnimatorState
    /// objects.
    /// </summary>
    public AnimatorController Build()
    {
        if (_states.Count == 0) throw new InvalidOperationException($"Controller '{_name}' has no states.");
        // The order of this array fixes the parameter indexes that the conditions store and the
        // animators use for their values.
        var parameters = _parameters.ToArray();

        var bindings = new List<(string Path, AnimatedProperty Property)>();
        var states = new AnimatorState[_states.Count];
        for (var i = 0; i < states.Length; i++)
        {
            var draft = _states[i];
            var tracks = draft.Tracks.ToArray();
            foreach (var track in tracks)
            {
                var key = (track.Path, track.Property);
                // Tuples compare by value, so states that animate the same property of the same
                // path share one index. If Idle moves "" and rotates "Body", those are 0 and 1; a
                // Run that rotates "Body" and scales it gets 1 and 2.
                var index = bindings.IndexOf(key);
                if (index < 0)
                {
                    index = bindings.Count;
                    bindings.Add(key);
                }
                track.BindingIndex = index;
            }
            states[i] = new AnimatorState(i, draft.Name, draft.TagList.ToArray(), draft.LengthSeconds, draft.IsLooping, tracks, draft.PoseCallback);
        }
        // Needs a second pass, since the number of bindings is only known once every state's
        // tracks have been seen.
        foreach (var state in states)
        {
            // One flag per binding of the whole controller, not just of this state. With three
            // bindings and tracks on 0 and 1 it is true, true, false, and an animator entering the
            // state puts binding 2 back at rest.
            var animates = new bool[bindings.Count];
            foreach (var track in state.TrackArray)
            {
                // Two tracks on one binding would write the same target in turn, and the later
                // would hide the earlier.
                if (animates[track.BindingIndex])
                    throw new InvalidOperationException($"State '{state.Name}' of controller '{_name}' animates {track.Property} of '{track.Path}' twice.");
                animates[track.BindingIndex] = true;
            }
            state.Animates = animates;
        }

        AnimatorState StateNamed(string name) =>
            Array.Find(states, s => s.Name == name) ?? throw new InvalidOperationException($"Controller '{_name}' has no state '{name}'.");

        // Every state gets a list, even if it stays empty, so the lookup that fills
        // TransitionArray finds an entry for each.
        var own = states.ToDictionary(s => s, _ => new List<AnimatorTransition>());
        var any = new List<AnimatorTransition>();
        foreach (var (from, to, draft) in _transitions)
        {
            var transition = draft.Build(StateNamed(to), parameters, from ?? "any state", _name);
            // Any-state transitions go to a list of their own, which Animator tries first. Adding
            // in call order keeps the priority within each list.
            if (from is null) any.Add(transition);
            else own[StateNamed(from)].Add(transition);
        }
        foreach (var state in states) state.TransitionArray = own[state].ToArray();

        var defaultState = _defaultState is null ? states[0] : StateNamed(_defaultState);
        return new AnimatorController(_name, parameters, states, defaultState, any.ToArray(), bindings.ToArray());
    }

    /// <summary>
    /// Shared by the four methods that declare parameters. Names must be unique across types too,
    /// since conditions and animators find a parameter by name alone and the controller's index
    /// cannot hold a name twice.
    /// </summary>
    private AnimatorControllerBuilder Parameter(AnimatorParameter parameter)
    {
        if (string.IsNullOrEmpty(parameter.Name)) throw new ArgumentException("A parameter needs a name.");
        if (_parameters.Exists(p => p.Name == parameter.Name))
            throw new ArgumentException($"Controller '{_name}' already has a parameter '{parameter.Name}'.");
        _parameters.Add(parameter);
        return this;
    }
}

/// <summary>Configures one state: tags, length, looping, keyframe tracks and an optional pose callback.</summary>
public sealed class AnimatorStateBuilder
{
    internal AnimatorStateBuilder(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        Name = name;
    }

    internal string Name { get; }
    internal List<string> TagList { get; } = new();
    internal float LengthSeconds { get; private set; } = 1f;
    internal bool IsLooping { get; private set; }
    internal List<AnimationTrack> Tracks { get; } = new();
    internal Action<GameObject, float>? PoseCallback { get; private set; }

    public AnimatorStateBuilder Tag(params string[] tags)
    {
        // Repeated calls add to the tags already given.
        TagList.AddRange(tags);
        return this;
    }

    /// <summary>Seconds one pass lasts (one second unless set).</summary>
    public AnimatorStateBuilder Length(float seconds)
    {
        // Zero must be refused because Animator divides the state's clock by this length. NaN
        // fails the first test and infinity the second.
        LengthSeconds = seconds > 0f && float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), "A state's length must be positive.");
        return this;
    }

    public AnimatorStateBuilder Loop(bool loop = true)
    {
        IsLooping = loop;
        return this;
    }

    /// <summary>Local position of the object at <paramref name="path"/>, keyed at normalised times.</summary>
    public AnimatorStateBuilder Position(string path, params (float Time, Vector2 Value)[] keys) =>
        Track(path, AnimatedProperty.Position, keys.Select(k => (k.Time, new Vector4(k.Value, 0f, 0f))));

    /// <summary>Local rotation in degrees; values are interpolated as numbers, so 350 to 10 turns the long way.</summary>
    public AnimatorStateBuilder Rotation(string path, params (float Time, float Degrees)[] keys) =>
        Track(path, AnimatedProperty.Rotation, keys.Select(k => (k.Time, new Vector4(k.Degrees, 0f, 0f, 0f))));

    /// <summary>
    /// The two values fill x and y of the Vector4 that all tracks share; z and w stay zero and are
    /// ignored when the scale is written.
    /// </summary>
    public AnimatorStateBuilder Scale(string path, params (float Time, Vector2 Value)[] keys) =>
        Track(path, AnimatedProperty.Scale, keys.Select(k => (k.Time, new Vector4(k.Value, 0f, 0f))));

    /// <summary>Colour of the renderer on the object at <paramref name="path"/>.</summary>
    public AnimatorStateBuilder Tint(string path, params (float Time, Color Value)[] keys) =>
        Track(path, AnimatedProperty.Color, keys.Select(k => (k.Time, new Vector4(k.Value.R, k.Value.G, k.Value.B, k.Value.A))));

    /// <summary>Shake offset of the camera on the object at <paramref name="path"/>; see <see cref="CameraShake"/>.</summary>
    public AnimatorStateBuilder ShakeOffset(string path, params (float Time, Vector2 Value)[] keys) =>
        Track(path, AnimatedProperty.ShakeOffset, keys.Select(k => (k.Time, new Vector4(k.Value, 0f, 0f))));

    /// <summary>Called every update in this state, after the tracks, with the animator's object and the state's time (0–1).</summary>
    public AnimatorStateBuilder Pose(Action<GameObject, float> pose)
    {
        // A state has one callback, so a second call replaces the first.
        PoseCallback = pose;
        return this;
    }

    /// <summary>
    /// Every keyframe method ends here, so these checks hold for each kind of track.
    /// AnimationTrack.Sample relies on them: it reads the first key without looking and walks
    /// forward through ascending times.
    /// </summary>
    private AnimatorStateBuilder Track(string path, AnimatedProperty property, IEnumerable<(float Time, Vector4 Value)> keys)
    {
        // Copied to a list because the callers pass a lazy sequence, which is gone through several
        // times below.
        var list = keys.ToList();
        if (list.Count == 0) throw new ArgumentException($"Track {property} of '{path}' in state '{Name}' has no keys.");
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i].Time;
            // NaN needs its own test, as it is neither below 0 nor above 1.
            if (t is < 0f or > 1f || float.IsNaN(t)) throw new ArgumentOutOfRangeException(nameof(keys), $"Key times are normalised, 0 to 1; state '{Name}' has {t}.");
            // Equal times are allowed and make a step. With keys at 0, 0.5, 0.5 and 1, sampling at
            // 0.5 gives the second key's value, and just after it blends from the third towards
            // the fourth.
            if (i > 0 && t < list[i - 1].Time) throw new ArgumentException($"Keys of track {property} of '{path}' in state '{Name}' are not in time order.");
        }
        // Times and values become parallel arrays, where one index names a key in both.
        Tracks.Add(new AnimationTrack(path, property, list.Select(k => k.Time).ToArray(), list.Select(k => k.Value).ToArray()));
        return this;
    }
}

/// <summary>Configures one transition: its conditions (all must hold), exit time, and self-transition.</summary>
public sealed class AnimatorTransitionBuilder
{
    private readonly List<(string Parameter, AnimatorConditionMode Mode, float Threshold)> _conditions = new();
    /// <summary>
    /// Null means no exit time, so the conditions alone decide when the transition fires.
    /// </summary>
    private float? _exitTime;
    private bool _toSelf;

    internal AnimatorTransitionBuilder()
    {
    }

    /// <summary>A bool is true or a trigger is set (the trigger is consumed when the transition fires).</summary>
    public AnimatorTransitionBuilder If(string parameter) => When(parameter, AnimatorConditionMode.If, 0f);

    /// <summary>
    /// Accepts bools only; Build refuses a trigger here.
    /// </summary>
    public AnimatorTransitionBuilder IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot, 0f);

    public AnimatorTransitionBuilder Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    public AnimatorTransitionBuilder Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    /// <summary>
    /// The value is held as a float like every threshold, and Animator casts it back to int before
    /// comparing.
    /// </summary>
    public AnimatorTransitionBuilder IsEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);

    public AnimatorTransitionBuilder NotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    /// <summary>
    /// Nothing is checked here, because the parameter may not be declared yet; Build checks the
    /// name and type. Repeated calls add conditions rather than replace them.
    /// </summary>
    public AnimatorTransitionBuilder When(string parameter, AnimatorConditionMode mode, float threshold)
    {
        _conditions.Add((parameter, mode, threshold));
        return this;
    }

    /// <summary>Fires no earlier than this normalised time of the source state (1 = the end of its first pass).</summary>
    public AnimatorTransitionBuilder ExitTime(float normalizedTime)
    {
        // Values above 1 are allowed, because the state's time counts passes: 2.5 waits until
        // halfway through the third pass. NaN, infinity and negative values are refused.
        _exitTime = normalizedTime >= 0f && float.IsFinite(normalizedTime) ? normalizedTime : throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        return this;
    }

    /// <summary>
    /// Lets a transition from any state restart the state it leads to. Off unless set, because a bool
    /// condition that stays true would otherwise restart the state every frame.
    /// </summary>
    public AnimatorTransitionBuilder ToSelf(bool allowed = true)
    {
        _toSelf = allowed;
        return this;
    }

    /// <summary>
    /// Called once the states and parameters are fixed. The source and controller names serve only
    /// the error messages.
    /// </summary>
    internal AnimatorTransition Build(AnimatorState destination, AnimatorParameter[] parameters, string source, string controller)
    {
        var where = $"Transition {source} -> {destination.Name} of controller '{controller}'";
        if (_conditions.Count == 0 && _exitTime is null)
            throw new InvalidOperationException($"{where} needs a condition or an exit time, or it would fire every frame.");
        var conditions = new AnimatorCondition[_conditions.Count];
        for (var i = 0; i < conditions.Length; i++)
        {
            var (name, mode, threshold) = _conditions[i];
            // The name is resolved to an index once, so that testing a condition each frame needs
            // no lookup by name.
            var index = Array.FindIndex(parameters, p => p.Name == name);
            if (index < 0) throw new InvalidOperationException($"{where} tests unknown parameter '{name}'.");
            var type = parameters[index].Type;
            // Each mode must suit the field Animator will read for it: If and IfNot read Bool,
            // Greater and Less read a number, and Equals and NotEqual read Int. A float tested
            // with Equals would compare an Int that is never set, so it is refused.
            var fits = mode switch
            {
                AnimatorConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => type is AnimatorParameterType.Int,
                _ => false,
            };
            if (!fits) throw new InvalidOperationException($"{where} cannot test {type} parameter '{name}' with {mode}.");
            conditions[i] = new AnimatorCondition(name, mode, threshold) { ParameterIndex = index };
        }
        return new AnimatorTransition(destination, conditions, _exitTime, _toSelf);
    }
}
