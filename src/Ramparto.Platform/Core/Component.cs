using System.Collections;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Physics;

namespace Ramparto.Platform.Core;

/// <summary>
/// Behaviour attached to an object. The engine calls the hooks a subclass overrides:
/// creation, enable, start (first frame), per-frame, fixed-step, late, disable, destroy,
/// application focus/pause/quit, and contact and trigger notifications.
/// </summary>
/// <remarks>
/// <para>
/// When game code throws, the engine follows one rule, wherever it called that code: these hooks, a
/// renderer's <c>Draw</c>, each step of a routine or invoked method, work posted to
/// <see cref="Engine.MainThread"/>, <see cref="Engine.SceneLoaded"/> and <see cref="Replays.Recorder.Finished"/>
/// listeners, and the network callbacks and
/// remote calls delivered at the start of a frame. The rule is <see cref="EngineOptions.HookFailures"/>.
/// </para>
/// <para>
/// By default (<see cref="HookFailureMode.LogAndContinue"/>) the exception is logged once, as an error
/// that names the hook and the object, and only that call is abandoned: a failing routine ends, while the
/// other components, the rest of the queue, the frame and the run go on, as a player's game should.
/// With <see cref="HookFailureMode.FailFast"/> the exception leaves <see cref="Engine.Tick"/> as it was
/// thrown and the host ends the run with it; tests and unattended runs choose this, so that no failure
/// passes unseen. What the game calls itself stays the caller's: an offline remote call runs inside the
/// sender's request, and its exception goes back to the sender.
/// </para>
/// </remarks>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private ILogger? _logger;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public EngineTime Time => Engine.Time;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    protected ILogger Log => _logger ??= Engine.Logs.CreateLogger(GetType().FullName ?? GetType().Name);

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableHookCalled { get; set; }
    internal bool IsDestroyed { get; set; }
    internal ComponentHooks Hooks { get; private set; } = ComponentHooks.None;

    /// <summary>True while the component exists and has not been destroyed.</summary>
    public bool IsAlive => !IsDestroyed && _gameObject is { IsAlive: true };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null) Engine.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object: the hooks run.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(GameObject owner)
    {
        if (_gameObject is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_gameObject.Name}'.");
        _gameObject = owner;
        Hooks = ComponentHookTable.For(GetType());
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T RequireComponent<T>() where T : class => GameObject.RequireComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Lifecycle hooks.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Application hooks, delivered to every live component.
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Physics notifications, delivered after the step that produced them.
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Runs <paramref name="routine"/> as a timed routine owned by this component.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Routines.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke(string methodName) => Engine.Routines.CancelInvoke(this, methodName);

    public void CancelInvoke() => Engine.Routines.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => Engine.Routines.IsInvoking(this, methodName);

    public GameObject Instantiate(ObjectTemplate template, Placement placement, Transform? parent = null) =>
        Engine.Instantiate(template, placement, parent);

    public GameObject Instantiate(ObjectTemplate template) => Engine.Instantiate(template, Placement.Origin);

    public void Destroy(GameObject target, float delaySeconds = 0f) => Engine.Destroy(target, delaySeconds);

    public void Destroy(Component target) => Engine.Destroy(target);

    public void DontDestroyOnLoad(GameObject target) => Engine.DontDestroyOnLoad(target);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{GetType().Name}({_gameObject.Name})";
}
