/*
 * Plays a controller's state machine on one object. Each frame LateUpdate hands scaled time to
 * Advance, which adds it to the state's clock, lets NextTransition pick a transition, and writes
 * the sampled pose to the targets. The parameter methods only store values, and nothing reacts to
 * them until the next Advance. _values runs parallel to the controller's ParameterArray, and
 * _targets and _rest run parallel to its Bindings, so these arrays are only valid with the
 * controller they were built for. Bind must therefore run before Enter or ApplyPose after a
 * controller is set.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this object: holds the parameter values, moves between
/// states when transitions fire, and poses the objects the current state's tracks name. It advances in
/// scaled time (slow motion slows it, a time scale of 0 freezes it) times <see cref="Speed"/>, once per
/// frame after the routines, so parameters set in per-frame hooks and routines take effect the same frame.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private ParameterValue[] _values = [];
    private AnimatorState? _state;
    /// <summary>
    /// Seconds since the state was entered. It is not wrapped at the state's length, so a looping
    /// state counts on: 5 s in a 2 s state is 2.5 passes.
    /// </summary>
    private float _stateTime;
    private float _speed = 1f;
    private Target[] _targets = [];
    /// <summary>
    /// Each binding's value as Bind found it, written back when a state that does not animate it is
    /// entered.
    /// </summary>
    private Vector4[] _rest = [];
    /// <summary>
    /// Cleared when the controller changes. Lookup waits for the first Advance or Play, so children
    /// added after the controller was assigned are still found.
    /// </summary>
    private bool _bound;
    private HashSet<string>? _warned;

    /// <summary>Setting a controller resets the parameters and enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bound = false;
            // Assigned directly rather than through Enter, because _targets and _rest still belong
            // to the previous controller until Bind runs.
            _state = value?.DefaultState;
            _stateTime = 0f;
            _values = value is null ? [] : new ParameterValue[value.ParameterArray.Length];
            if (value is null) return;
            for (var i = 0; i < _values.Length; i++)
            {
                var p = value.ParameterArray[i];
                _values[i] = new ParameterValue { Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.DefaultBool };
            }
        }
    }

    /// <summary>Playback rate on top of the time scale; 0 holds the current pose.</summary>
    public float Speed
    {
        get => _speed;
        // NaN fails the first test and positive infinity the second, so both are refused along
        // with negative rates.
        set => _speed = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "Animator speed must be zero or more.");
    }

    // ----- Parameters -----

    public void SetFloat(string name, float value)
    {
        // An unknown or wrongly typed name changes nothing; TryFind has already logged it.
        if (TryFind(name, AnimatorParameterType.Float, out var i)) _values[i].Float = value;
    }

    public void SetInteger(string name, int value)
    {
        if (TryFind(name, AnimatorParameterType.Int, out var i)) _values[i].Int = value;
    }

    public void SetBool(string name, bool value)
    {
        if (TryFind(name, AnimatorParameterType.Bool, out var i)) _values[i].Bool = value;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        // A trigger is kept in the same Bool field as a bool. The type check stops SetBool from
        // raising one and SetTrigger from touching a bool.
        if (TryFind(name, AnimatorParameterType.Trigger, out var i)) _values[i].Bool = true;
    }

    public void ResetTrigger(string name)
    {
        if (TryFind(name, AnimatorParameterType.Trigger, out var i)) _values[i].Bool = false;
    }

    public float GetFloat(string name) => TryFind(name, AnimatorParameterType.Float, out var i) ? _values[i].Float : 0f;

    public int GetInteger(string name) => TryFind(name, AnimatorParameterType.Int, out var i) ? _values[i].Int : 0;

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) =>
        TryFind(name, AnimatorParameterType.Bool, out var i, alsoAccept: AnimatorParameterType.Trigger) && _values[i].Bool;

    // ----- State -----

    /// <summary>The current state of layer 0, the only layer an animator has.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), "An animator has a single layer, 0.");
        // Without a state the time is 0. Otherwise it is a count of passes that can exceed 1: 3 s
        // in a 2 s state reports 1.5.
        return new AnimatorStateInfo(_state, _state is null ? 0f : _stateTime / _state.Length);
    }

    /// <summary>Jumps to a state at once, at <paramref name="normalizedTime"/> of it, and poses it.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            // The prefix keeps a state name from sharing its warn-once entry with a parameter of
            // the same name.
            Warn("state:" + stateName, "Animator on {Object} has no state {State}", stateName);
            return;
        }
        Bind();
        Enter(state);
        // Set after Enter, which zeroes the clock. A normalizedTime of 0.25 in a 2 s state starts
        // at 0.5 s. No conditions are tested and set triggers stay set.
        _stateTime = normalizedTime * state.Length;
        ApplyPose();
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime * _speed);

    /// <summary>One animation step of <paramref name="seconds"/>: time moves on, at most one transition fires, the pose is applied.</summary>
    internal void Advance(float seconds)
    {
        // Written as a negated comparison so that NaN stops here too. On a zero step no transition
        // is tested, so a trigger set while time is frozen waits for time to move.
        if (_controller is null || _state is null || !(seconds > 0f)) return;
        Bind();
        // Time moves before the transitions are tested, so an exit time reached in this step
        // counts in this step.
        _stateTime += seconds;
        var transition = NextTransition();
        if (transition is not null)
        {
            foreach (var c in transition.ConditionArray)
            {
                // Only triggers tested by the transition that fired are consumed; other triggers,
                // and bools, keep their values.
                if (_controller.ParameterArray[c.ParameterIndex].Type == AnimatorParameterType.Trigger) _values[c.ParameterIndex].Bool = false;
            }
            // The new state starts at 0, and time past the exit point is not carried over: leaving
            // a 1 s state at 1.02 s does not start the next at 0.02 s.
            Enter(transition.Destination);
        }
        ApplyPose();
    }

    /// <summary>
    /// The first transition that holds wins, so the order of the arrays is their priority.
    /// </summary>
    private AnimatorTransition? NextTransition()
    {
        foreach (var t in _controller!.AnyStateTransitionArray)
        {
            // Skips a transition into the state already playing unless it was built with ToSelf.
            if (t.Destination == _state && !t.CanTransitionToSelf) continue;
            if (Holds(t)) return t;
        }
        foreach (var t in _state!.TransitionArray)
        {
            if (Holds(t)) return t;
        }
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        // Compares in passes, not seconds: an exit time of 1 in a 0.5 s state holds once
        // _stateTime reaches 0.5. A transition with no conditions depends on this test alone.
        if (t.ExitTime is float exit && _stateTime / _state!.Length < exit) return false;
        foreach (var c in t.ConditionArray)
        {
            var v = _values[c.ParameterIndex];
            var isInt = _controller!.ParameterArray[c.ParameterIndex].Type == AnimatorParameterType.Int;
            // Ints are widened to float so that Greater and Less serve both types; an int of 3
            // passes a Greater threshold of 2.5.
            var number = isInt ? v.Int : v.Float;
            // If reads Bool for bools and triggers alike. Equals and NotEqual cut the threshold to
            // a whole number and compare ints.
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v.Bool,
                AnimatorConditionMode.IfNot => !v.Bool,
                AnimatorConditionMode.Greater => number > c.Threshold,
                AnimatorConditionMode.Less => number < c.Threshold,
                AnimatorConditionMode.Equals => v.Int == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => v.Int != (int)c.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Enter(AnimatorState state)
    {
        _state = state;
        _stateTime = 0f;
        // What this state does not animate goes back to rest, so no pose lingers from the last state.
        for (var i = 0; i < _targets.Length; i++)
        {
            if (!state.Animates[i]) Write(i, _rest[i]);
        }
    }

    private void ApplyPose()
    {
        var state = _state!;
        var u = state.SampleTime(_stateTime / state.Length);
        // BindingIndex, given out when the controller was built, picks the track's slot in
        // _targets.
        foreach (var track in state.TrackArray) Write(track.BindingIndex, track.Sample(u));
        state.Pose?.Invoke(GameObject, u);
    }

    // ----- Binding tracks to objects -----

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        var bindings = _controller!.Bindings;
        _targets = new Target[bindings.Length];
        _rest = new Vector4[bindings.Length];
        for (var i = 0; i < bindings.Length; i++)
        {
            var (path, property) = bindings[i];
            var transform = Resolve(path);
            var target = new Target { Property = property, Transform = transform };
            if (transform is not null)
            {
                if (property == AnimatedProperty.Color) target.Renderer = transform.GameObject.GetComponent<Renderer>();
                if (property == AnimatedProperty.ShakeOffset) target.Camera = transform.GameObject.GetComponent<Camera>();
            }
            // A missing target is still stored, so later indexes keep matching the controller's
            // bindings; Write then skips it.
            if (target.IsMissing)
                Log.LogWarning("Animator on {Object}: controller {Controller} animates {Property} of '{Path}', which is not there", Name, _controller.Name, property, path);
            _targets[i] = target;
            // Read before this controller has written any pose, so rest is the value the object
            // held at binding.
            _rest[i] = Read(target);
        }
    }

    private Transform? Resolve(string path)
    {
        var t = Transform;
        // Splitting an empty path would give one empty part and search for a child with no name,
        // so the animator's own transform is returned first.
        if (path.Length == 0) return t;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    /// <summary>
    /// The missing case must come first, as the arms below dereference the transform, renderer or
    /// camera. Unused components are zero, matching how the tracks pack their keys.
    /// </summary>
    private static Vector4 Read(in Target target) => target.Property switch
    {
        _ when target.IsMissing => Vector4.Zero,
        AnimatedProperty.Position => new Vector4(target.Transform!.LocalPosition, 0f, 0f),
        AnimatedProperty.Rotation => new Vector4(target.Transform!.LocalRotation, 0f, 0f, 0f),
        AnimatedProperty.Scale => new Vector4(target.Transform!.LocalScale, 0f, 0f),
        AnimatedProperty.Color => new Vector4(target.Renderer!.Color.R, target.Renderer.Color.G, target.Renderer.Color.B, target.Renderer.Color.A),
        AnimatedProperty.ShakeOffset => new Vector4(target.Camera!.ShakeOffset, 0f, 0f),
        _ => Vector4.Zero,
    };

    private void Write(int index, Vector4 value)
    {
        ref readonly var target = ref _targets[index];
        if (target.IsMissing) return;
        switch (target.Property)
        {
            case AnimatedProperty.Position:
                target.Transform!.LocalPosition = new Vector2(value.X, value.Y);
                break;
            case AnimatedProperty.Rotation:
                target.Transform!.LocalRotation = value.X;
                break;
            case AnimatedProperty.Scale:
                target.Transform!.LocalScale = new Vector2(value.X, value.Y);
                break;
            case AnimatedProperty.Color:
                // Clamped before the byte casts, which cannot hold values outside 0–255: 300
                // becomes 255, and 127.6 rounds to 128.
                var c = Vector4.Clamp(value, Vector4.Zero, new Vector4(255f));
                target.Renderer!.Color = new Color((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), (byte)MathF.Round(c.W));
                break;
            case AnimatedProperty.ShakeOffset:
                target.Camera!.ShakeOffset = new Vector2(value.X, value.Y);
                break;
        }
    }

    // ----- Parameter lookup -----

    private bool TryFind(string name, AnimatorParameterType type, out int index, AnimatorParameterType? alsoAccept = null)
    {
        index = _controller?.FindParameter(name) ?? -1;
        if (index < 0)
        {
            Warn(name, "Animator on {Object} has no parameter {Parameter}", name);
            return false;
        }
        var actual = _controller!.ParameterArray[index].Type;
        // A null alsoAccept equals no type, so only GetBool, which passes Trigger, accepts a
        // second one.
        if (actual == type || actual == alsoAccept) return true;
        Warn(name, "Animator on {Object}: parameter {Parameter} is not a " + type, name);
        return false;
    }

    // A wrong name in per-frame code would otherwise flood the log; each one is reported once.
    private void Warn(string key, string message, string subject)
    {
        // The set outlives a change of controller, so a name already reported stays quiet under
        // the next one.
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log.LogWarning(message, Name, subject);
    }

    /// <summary>
    /// One slot per parameter; only the field matching its declared type is meaningful, with Bool
    /// also serving triggers.
    /// </summary>
    private struct ParameterValue
    {
        public float Float;
        public int Int;
        public bool Bool;
    }

    private struct Target
    {
        public AnimatedProperty Property;
        public Transform? Transform;
        public Renderer? Renderer;
        public Camera? Camera;

        /// <summary>
        /// Colour and shake need a component as well as the object; the other properties need only
        /// the transform.
        /// </summary>
        public readonly bool IsMissing => Transform is null
            || (Property == AnimatedProperty.Color && Renderer is null)
            || (Property == AnimatedProperty.ShakeOffset && Camera is null);
    }
}
