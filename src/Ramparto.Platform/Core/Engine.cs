using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Physics;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.Replays;
using Ramparto.Platform.Services;

namespace Ramparto.Platform.Core;

/// <summary>
/// The game loop and everything it owns: scenes and their objects, time, routines, physics,
/// input, audio, rendering and device services. Hosts drive it with <see cref="Tick"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>Longest stretch of game time one frame may simulate; a stall does not turn into a burst of physics steps.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private readonly List<SceneDefinition> _buildScenes;
    private readonly List<Scene> _loadedScenes = new();
    private readonly List<(GameObject Target, double At)> _delayedDestroys = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<GameObject> _objectScratch = new();
    private readonly List<Component> _componentScratch = new();
    private readonly ILogger _log;
    private SceneLoadOperation? _pendingLoad;
    private double _fixedAccumulator;
    private bool _quitHooksRun;
    private readonly IInputSource? _playbackControls;
    private InputSample _controls;
    private bool _disposed;

    public Engine(EngineOptions options)
    {
        _buildScenes = options.Scenes.ToList();
        Logs = options.Logs ?? NullLoggerFactory.Instance;
        _log = Logs.CreateLogger("Engine");
        Failures = new HookFailures(options.HookFailures, _log);
        Device = options.Device;
        Random = options.Seed is int seed ? new Random(seed) : new Random();
        Time = new EngineTime();
        Routines = new RoutineRunner(this);
        Lifecycle = new Lifecycle(this);
        Recorder = new Recorder(this);
        Audio = new AudioSystem(options.Audio ?? new SilentAudioBackend(), Logs);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderSystem(this, options.Graphics, options.Images);
        if (options.Playback is { } recording)
        {
            // Everything a frame reads from outside comes from the recording; the host's input only steers the playback.
            Playback = new Playback(recording);
            _playbackControls = options.Input;
            Input = new InputSystem(new ScriptedInput());
            Random = new Random(recording.Seed);
            RestoreClock(recording.Clock);
            Network = new NetworkTap(new PlaybackNetworkService(Playback, Logs.CreateLogger("Network")), Recorder, Failures);
        }
        else
        {
            Input = new InputSystem(options.Input ?? new ScriptedInput());
            Network = new NetworkTap(options.Network ?? new OfflineNetworkService(Logs), Recorder, Failures);
        }
        Services = new OutsideServices(Device, MainThread.Post);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Empty", -2);
        _loadedScenes.Add(PersistentScene);
        _loadedScenes.Add(ActiveScene);
    }

    // ----- The running engine -----

    // The engine whose frame or hook runs on this thread; set and restored around each, so it costs no allocation.
    // It comes first: inside a frame, the frame's engine runs the code.
    [ThreadStatic] private static Engine? t_running;

    // An entered scope, for code outside any frame; it also flows into the work that code awaits, which may
    // resume on another thread. A thread mark could not follow, and would stay behind on the first thread.
    private static readonly AsyncLocal<EnteredScope?> s_entered = new();

    private readonly Dictionary<object, object> _locals = new();

    /// <summary>The engine that runs the calling code (its frame, hooks, or an entered scope), or null when none does.</summary>
    public static Engine? RunningOrNull => t_running ?? EnteredScope.Open(s_entered.Value)?.Engine;

    /// <summary>The engine that runs the calling code; the game's static entry points reach their engine through it.</summary>
    public static Engine Running => RunningOrNull ?? throw new InvalidOperationException(
        "No engine is running on this thread: call from a frame or a hook, or inside the engine's Enter() scope.");

    /// <summary>
    /// Runs the calling code on this engine until the scope is disposed, for work outside a frame (start-up,
    /// tests): statics resolve to this engine, also after an await. Inside a frame, the frame's engine wins.
    /// </summary>
    public IDisposable Enter() => new EnteredScope(this);

    /// <summary>Marks this engine as running on this thread until the mark is disposed.</summary>
    internal RunMark Mark()
    {
        var mark = new RunMark(t_running);
        t_running = this;
        return mark;
    }

    internal readonly struct RunMark(Engine? previous) : IDisposable
    {
        public void Dispose() => t_running = previous;
    }

    private sealed class EnteredScope : IDisposable
    {
        private readonly EnteredScope? _previous = s_entered.Value;
        private bool _disposed;

        public EnteredScope(Engine engine)
        {
            Engine = engine;
            s_entered.Value = this;
        }

        public Engine Engine { get; }

        /// <summary>The innermost scope of this flow that has not ended; a scope may end out of order.</summary>
        public static EnteredScope? Open(EnteredScope? scope)
        {
            while (scope is { _disposed: true }) scope = scope._previous;
            return scope;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (s_entered.Value == this) s_entered.Value = Open(_previous);
        }
    }

    /// <summary>The per-engine slot of <paramref name="owner"/>, made on first use.</summary>
    internal object Local(object owner, Func<object, object> create)
    {
        lock (_locals)
        {
            if (!_locals.TryGetValue(owner, out var value))
            {
                value = create(owner);
                _locals.Add(owner, value);
            }
            return value;
        }
    }

    public EngineTime Time { get; }
    public RoutineRunner Routines { get; }

    /// <summary>How exceptions from game code this engine calls are handled.</summary>
    internal HookFailures Failures { get; }
    internal Lifecycle Lifecycle { get; }
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public RenderSystem Rendering { get; }
    public DeviceServices Device { get; }
    public INetworkService Network { get; }
    public ILoggerFactory Logs { get; }

    /// <summary>Client stand-ins of the outside services (push notifications, social network).</summary>
    public OutsideServices Services { get; }

    /// <summary>Work posted from other threads or for a later frame; runs at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The one random source of the run; seeded from the command line for reproducible runs, and anew where a recording starts.</summary>
    public Random Random { get; private set; }

    /// <summary>Records play from where the game starts a recording to where it stops it.</summary>
    public Recorder Recorder { get; }

    /// <summary>The recording this engine plays back instead of taking time, input and network from outside; null in live play.</summary>
    public Playback? Playback { get; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<SceneDefinition> BuildScenes => _buildScenes;
    public bool QuitRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    // ----- Scenes -----

    /// <summary>Replaces the active scene with the one at <paramref name="buildIndex"/> at the end of this frame.</summary>
    public void LoadScene(int buildIndex) => LoadSceneAsync(buildIndex).PrepareAll();

    /// <summary>Loads the first scene of a run at once, before the first frame.</summary>
    public void BootScene(int buildIndex)
    {
        using var running = Mark();
        var op = LoadSceneAsync(buildIndex);
        op.PrepareAll();
        _pendingLoad = null;
        SwitchScene(op);
    }

    /// <summary>Starts loading the scene at <paramref name="buildIndex"/>; the operation reports progress and may hold activation back.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildScenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}; the build has {_buildScenes.Count}.");
        using var running = Mark();
        var op = new SceneLoadOperation(buildIndex, _buildScenes[buildIndex].Prepare());
        _pendingLoad = op;
        return op;
    }

    public void LoadScene(string name) => LoadScene(BuildIndexOf(name));

    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(BuildIndexOf(name));

    private int BuildIndexOf(string name)
    {
        var index = _buildScenes.FindIndex(s => s.Name == name);
        return index >= 0 ? index : throw new ArgumentException($"No scene named '{name}' in the build.", nameof(name));
    }

    private void SwitchScene(SceneLoadOperation op)
    {
        var definition = _buildScenes[op.BuildIndex];
        var old = ActiveScene;
        _objectScratch.Clear();
        _objectScratch.AddRange(old.Objects);
        foreach (var obj in _objectScratch)
        {
            if (obj.Transform.Parent is null) DestroyTree(obj);
        }
        _loadedScenes.Remove(old);
        _delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
        Physics.RenewIfEmpty();

        var scene = new Scene(definition.Name, op.BuildIndex);
        _loadedScenes.Add(scene);
        ActiveScene = scene;
        Lifecycle.BeginBatch();
        try
        {
            definition.Build(new SceneBuilder(this, scene));
        }
        finally
        {
            Lifecycle.EndBatch();
        }
        op.Complete();
        _log.LogInformation("Scene {Name} (build index {Index}) loaded", definition.Name, op.BuildIndex);
        Failures.Raise(SceneLoaded, scene, nameof(SceneLoaded));
    }

    public event Action<Scene>? SceneLoaded;

    /// <summary>Begins freeing resources that no loaded scene uses.</summary>
    public ResourceUnloadOperation UnloadUnusedResources() => new(MainThread);

    // ----- Objects -----

    public GameObject CreateObject(string name) => CreateObject(name, ActiveScene);

    internal GameObject CreateObject(string name, Scene scene)
    {
        var obj = new GameObject(this, name, scene);
        scene.Add(obj);
        obj.InitialiseActive();
        return obj;
    }

    public GameObject Instantiate(ObjectTemplate template, Placement placement, Transform? parent = null) =>
        Instantiate(template, placement, parent, parent?.GameObject.Scene ?? ActiveScene);

    internal GameObject Instantiate(ObjectTemplate template, Placement placement, Transform? parent, Scene scene)
    {
        using var running = Mark();
        Lifecycle.BeginBatch();
        try
        {
            var root = CreateObject(template.Name, scene);
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPosition: false);
            root.Transform.Position = placement.Position;
            root.Transform.Rotation = placement.RotationDegrees;
            template.BuildInto(root);
            return root;
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    /// <summary>Marks an object (and its children) for destruction at the end of the frame, or after a delay in scaled time.</summary>
    public void Destroy(GameObject target, float delaySeconds = 0f)
    {
        if (!target.IsAlive) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((target, Time.Time + delaySeconds));
            return;
        }
        target.DestroyPending = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Removes a single component at the end of the frame.</summary>
    public void Destroy(Component target)
    {
        if (target.IsDestroyed) return;
        _componentDestroyQueue.Add(target);
    }

    /// <summary>Moves a root object into the persistent scene so scene loads leave it alone.</summary>
    public void DontDestroyOnLoad(GameObject target)
    {
        var root = target;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        MoveToScene(root, PersistentScene);
    }

    internal void MoveToScene(GameObject obj, Scene scene)
    {
        if (obj.Scene == scene) return;
        obj.Scene.Remove(obj);
        obj.Scene = scene;
        scene.Add(obj);
        foreach (var child in obj.Transform.Children) MoveToScene(child.GameObject, scene);
    }

    /// <summary>First live, active object with the given name in any loaded scene.</summary>
    public GameObject? Find(string name)
    {
        foreach (var scene in _loadedScenes)
        {
            foreach (var obj in scene.Objects)
            {
                if (obj.Name == name && obj.IsAlive && obj.ActiveInHierarchy) return obj;
            }
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in _loadedScenes)
        {
            foreach (var obj in scene.Objects)
            {
                if (!obj.IsAlive || (!includeInactive && !obj.ActiveInHierarchy)) continue;
                var c = obj.GetComponent<T>();
                if (c is not null) return c;
            }
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var scene in _loadedScenes)
        {
            foreach (var obj in scene.Objects)
            {
                if (obj.IsAlive && (includeInactive || obj.ActiveInHierarchy)) obj.GetComponents(results);
            }
        }
    }

    // ----- The loop -----

    /// <summary>
    /// One frame: input, start hooks, per-frame hooks, routines, late hooks, fixed physics steps,
    /// destruction, scene switch, render. A playback engine plays recorded frames instead, as many as its speed asks.
    /// </summary>
    public void Tick(float realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (QuitRequested) return;
        using var running = Mark();
        if (Playback is { } playback)
        {
            TickPlayback(playback);
            return;
        }
        Simulate(realSeconds);
        Audio.Update(Time.UnscaledTime);
        Rendering.Render();
    }

    private void TickPlayback(Playback playback)
    {
        if (_playbackControls is not null)
        {
            _controls.KeysPressed.Clear();
            _playbackControls.Poll(ref _controls);
            playback.Control(_controls);
        }
        var frames = playback.Paused ? 0 : Math.Max(1, playback.Speed);
        for (var i = 0; i < frames && !playback.IsComplete; i++)
        {
            if (!playback.HasNextFrame)
            {
                playback.Complete(StateHash());
                break;
            }
            Simulate(playback.NextFrame());
        }
        Audio.Update(Time.UnscaledTime);
        Rendering.Render();
    }

    private void Simulate(float realSeconds)
    {
        Time.BeginFrame(Math.Clamp(realSeconds, 0f, MaxFrameSeconds));
        if (Playback is { } recorded) Input.Deliver(recorded.CurrentInput);
        else Input.BeginFrame();
        Recorder.RecordFrame(Time.UnscaledDeltaTime, Input.Delivered);
        MainThread.RunPending(Failures);
        Network.DispatchPending();
        Lifecycle.RunPendingStarts();

        RunHooks(Lifecycle.Updaters, nameof(Component.Update), static c => c.Update());
        Routines.StepAll();
        RunHooks(Lifecycle.LateUpdaters, nameof(Component.LateUpdate), static c => c.LateUpdate());
        RunFixedSteps();

        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        _pendingLoad?.AdvancePreparation();
        var switching = _pendingLoad is { ReadyToActivate: true };
        // The frame's play is over: a recording ends here, before another scene replaces its own.
        Recorder.FrameEnd(switching);
        if (Playback is { } playback && (switching || !playback.HasNextFrame))
        {
            // A playback never leaves the recorded scene.
            playback.Complete(StateHash());
            switching = false;
        }
        if (switching && _pendingLoad is { } op)
        {
            _pendingLoad = null;
            SwitchScene(op);
            ProcessDestroyQueue();
        }
        Lifecycle.Compact();
    }

    /// <summary>
    /// A digest of the active scene: every live object's name, activity and place, every body's motion and
    /// what components add of their own state. Two runs of the same play reach the same digest.
    /// </summary>
    public ulong StateHash()
    {
        var hash = new StateHash();
        foreach (var obj in ActiveScene.Objects)
        {
            if (!obj.IsAlive) continue;
            hash.Add(obj.Name);
            hash.Add(obj.ActiveInHierarchy);
            hash.Add(obj.Transform.Position);
            hash.Add(obj.Transform.Rotation);
            hash.Add(obj.Transform.LocalScale);
            foreach (var c in obj.Components)
            {
                if (c is Rigidbody2D body)
                {
                    hash.Add(body.Velocity);
                    hash.Add(body.AngularVelocity);
                }
                if (c is IHashedState state) state.AddTo(ref hash);
            }
        }
        return hash.Value;
    }

    internal void Reseed(int seed) => Random = new Random(seed);

    internal ClockState CaptureClock() => new(Time.Time, Time.UnscaledTime, Time.FixedTime, Time.FrameCount, Time.TimeScale, Time.FixedDeltaTime, _fixedAccumulator);

    private void RestoreClock(ClockState clock)
    {
        Time.Restore(clock);
        _fixedAccumulator = clock.FixedAccumulator;
    }

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.DeltaTime;
        // Cap the steps of one frame so a slow frame cannot spiral into ever more physics work.
        var maxSteps = (int)MathF.Ceiling(MaxFrameSeconds / step);
        var steps = 0;
        while (_fixedAccumulator >= step - 1e-7 && steps < maxSteps)
        {
            _fixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            try
            {
                RunHooks(Lifecycle.FixedUpdaters, nameof(Component.FixedUpdate), static c => c.FixedUpdate());
                Physics.Step(step);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.FixedTime += step;
            step = Time.FixedDeltaTime; // a hook may change the fixed step (slow motion)
        }
        if (steps == maxSteps) _fixedAccumulator = Math.Min(_fixedAccumulator, step);
    }

    private void RunHooks(List<Component> list, string name, Action<Component> hook)
    {
        // Components added during the pass wait for the next frame; removed ones are skipped.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled) Failures.Run(c, name, hook);
        }
    }

    private void ProcessDelayedDestroys()
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = _delayedDestroys[i];
            if (target.IsDestroyed) _delayedDestroys.RemoveAt(i);
            else if (Time.Time >= at)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            _componentScratch.AddRange(_componentDestroyQueue);
            _componentDestroyQueue.Clear();
            foreach (var c in _componentScratch)
            {
                if (c.IsDestroyed) continue;
                Lifecycle.Teardown(c);
                c.GameObject.RemoveComponent(c);
            }
            _componentScratch.Clear();

            _objectScratch.Clear();
            _objectScratch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _objectScratch)
            {
                if (!obj.IsDestroyed) DestroyTree(obj);
            }
        }
    }

    private void DestroyTree(GameObject obj)
    {
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(obj.Transform.GetChild(i).GameObject);
        foreach (var c in obj.Components) Lifecycle.Teardown(c);
        obj.MarkDestroyed();
        obj.Scene.Remove(obj);
        if (obj.Transform.Parent is { GameObject.IsDestroyed: false }) obj.Transform.SetParent(null, keepWorldPosition: false);
    }

    // ----- Application events -----

    public void NotifyFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        using var running = Mark();
        HasFocus = hasFocus;
        Broadcast(nameof(Component.OnApplicationFocus), c => c.OnApplicationFocus(hasFocus));
    }

    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        using var running = Mark();
        IsPaused = paused;
        Broadcast(nameof(Component.OnApplicationPause), c => c.OnApplicationPause(paused));
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs the quit hooks once, whichever way the run ends.</summary>
    public void RunQuitHooks()
    {
        if (_quitHooksRun) return;
        using var running = Mark();
        _quitHooksRun = true;
        QuitRequested = true;
        Recorder.RunEnding();
        Broadcast(nameof(Component.OnApplicationQuit), static c => c.OnApplicationQuit());
    }

    private void Broadcast(string name, Action<Component> hook)
    {
        _componentScratch.Clear();
        foreach (var scene in _loadedScenes)
        {
            foreach (var obj in scene.Objects)
            {
                if (obj.IsAlive && obj.ActiveInHierarchy) _componentScratch.AddRange(obj.Components);
            }
        }
        var snapshot = _componentScratch.ToArray();
        _componentScratch.Clear();
        foreach (var c in snapshot)
        {
            if (c.IsActiveAndEnabled && c.Awoken) Failures.Run(c, name, hook);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using var running = Mark();
        Recorder.RunEnding();
        // Every object ends with the engine, so destroy hooks release what they registered.
        foreach (var scene in _loadedScenes.ToArray())
        {
            foreach (var obj in scene.Objects.ToArray())
            {
                if (!obj.IsDestroyed && obj.Transform.Parent is null) DestroyTree(obj);
            }
        }
        Rendering.Dispose();
        Audio.Dispose();
        Network.Dispose();
    }
}
