using System.Collections;
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Marl;

/// <summary>
/// Moves work between threads: actions queued from any thread run on the main thread, one per frame;
/// routines can be started from any thread; actions can be sent to the worker-thread pool.
/// </summary>
/// <remarks>
/// The engine's own main-thread queue runs everything pending at the start of a frame; the dispatcher
/// promises one action per frame, so it keeps its own queue.
/// </remarks>
public class Dispatcher : Component
{
    public const string ObjectName = "Dispatcher";
    public const string NotInitializedMessage = "You need to call Initialize on the Main thread before using the Dispatcher";

    private static readonly EngineLocal<Dispatcher?> s_instance = new();

    private static Dispatcher? _instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }
    private static readonly EngineLocal<bool> s_initialized = new();

    private static bool _initialized
    {
        get => s_initialized.Value;
        set => s_initialized.Value = value;
    }

    private readonly ConcurrentQueue<Action> _q = new();

    /// <summary>Finds or creates the dispatcher; only the first call acts. Call it on the main thread.</summary>
    public static void Initialize()
    {
        // A dispatcher whose object is gone (a new engine) needs setting up again.
        if (_initialized && _instance is { IsAlive: true }) return;
        var engine = Engine.Running;
        _initialized = true;
        var host = engine.Find(ObjectName) ?? engine.CreateObject(ObjectName);
        _instance = host.GetComponent<Dispatcher>() ?? host.AddComponent<Dispatcher>();
        engine.DontDestroyOnLoad(host);
    }

    public static Dispatcher Instance
    {
        get
        {
            if (_initialized && _instance is not null) return _instance;
            Logger?.LogError(NotInitializedMessage);
            throw new InvalidOperationException(NotInitializedMessage);
        }
    }

    private static ILogger? Logger => Engine.RunningOrNull?.Logs.CreateLogger("Marl.Dispatcher");

    /// <summary>Queues <paramref name="a"/> to run on the main thread; callable from any thread.</summary>
    public void ToMainThread(Action a) => _q.Enqueue(a);

    /// <summary>Starts <paramref name="firstIterationResult"/> on the dispatcher, from the main thread.</summary>
    public void LaunchCoroutine(IEnumerator firstIterationResult) => ToMainThread(() => StartRoutine(firstIterationResult));

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of game time.</summary>
    public void ToMainThreadAfterDelay(int seconds, Action action) => LaunchCoroutine(RunAfter(seconds, action));

    /// <summary>Runs <paramref name="action"/> on a worker-pool thread; it reaches main-thread state only through <see cref="ToMainThread"/>.</summary>
    public void ToBackgroundThread(Action action) => ThreadPool.QueueUserWorkItem(static state =>
    {
        // An error escaping a pool thread would end the process. No engine runs on a pool thread, so the
        // dispatcher's own log is taken along.
        try
        {
            state.Action();
        }
        catch (Exception e)
        {
            state.Log.LogError(e, "A background action failed");
        }
    }, (Action: action, Log), preferLocal: false);

    protected override void Awake()
    {
        if (_instance is { IsAlive: true } older && older != this) Destroy(older.GameObject);
        _instance = this;
    }

    protected override void Update()
    {
        if (!_q.TryDequeue(out var action)) return;
        Run(action);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        _initialized = false;
    }

    private IEnumerator RunAfter(int seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        Run(action);
    }

    private void Run(Action action)
    {
        // One failing action must not stop the frame, nor the actions queued after it.
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.LogError(e, "A main-thread action failed");
        }
    }
}
