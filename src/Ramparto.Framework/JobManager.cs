using Ramparto.Platform.Core;

namespace Marl;

/// <summary>The persistent component whose routine runner drives every <see cref="Job"/>.</summary>
public class JobManager : Component
{
    public const string ObjectName = "JobManager";

    private static readonly EngineLocal<JobManager?> s_instance = new();

    private static JobManager? _Instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>The manager, found or created on first use; creating it also initialises the <see cref="Dispatcher"/>.</summary>
    public static JobManager Instance
    {
        get
        {
            // A manager whose object is gone (a scene or engine torn down) can run nothing.
            if (_Instance is not { IsAlive: true })
            {
                var engine = Engine.Running;
                // Either way the component's creation hook keeps its object across scene loads.
                _Instance = engine.FindObjectOfType<JobManager>() ?? engine.CreateObject(ObjectName).AddComponent<JobManager>();
                Dispatcher.Initialize();
            }
            return _Instance;
        }
    }

    /// <summary>Stops every job where it stands; their completion handlers are not called.</summary>
    public static void KillAllJobs() => _Instance?.StopAllRoutines();

    protected override void Awake()
    {
        // The newest manager wins; the older one's object goes, as for the other persistent framework parts.
        if (_Instance is { IsAlive: true } older && older != this) Destroy(older.GameObject);
        _Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnApplicationQuit() => _Instance = null;

    protected override void OnDestroy()
    {
        if (_Instance == this) _Instance = null;
    }
}
