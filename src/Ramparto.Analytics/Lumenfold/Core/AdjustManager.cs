using Microsoft.Extensions.Logging;
using Ramparto;
using Ramparto.Platform.Core;

namespace Lumenfold.Core;

/// <summary>
/// Holds the attribution data the analytics parameters read (install type, source and campaign, the
/// advertising id) and the subscriber lists for attribution changes and logged events. The second
/// attribution service is not used by this product, so the lists are never raised and only the
/// advertising id gets a value.
/// </summary>
public sealed class AdjustManager : Component
{
    public const string ObjectName = "AdjustManager";

    public const string GAME_CODE = "lumen";
    public const string TYPE_FIELD = "TYPE";
    public const string CURRVAL_FIELD = "CURRVALUE";
    public const string IAP_PACK_FIELD = "IAP_PACK";

    private static readonly EngineLocal<AdjustManager?> s_instance = new();

    private static AdjustManager? _instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>The object that would carry the second service's SDK; this product never sets one up.</summary>
    public GameObject? adjustObject;

    public bool IsInitialized;

    // Field-like events: adding and removing swap the list with a compare-and-swap loop.
    public event Action<string, Dictionary<string, object?>>? OnAdjustEvtLogged;
    public event Action<Dictionary<string, object?>>? OnAdjustRevEvtLogged;
    public event Action<Dictionary<string, object?>>? OnAdjustAttrChanged;

    public Dictionary<string, object?> attrDict = new();

    public string? InstallType;
    public string? InstallSource;
    public string? InstallCampaign;
    public string? AdvertisingId;

    /// <summary>The service's app token, a setting of the build.</summary>
    public static string AdjustAPIKey => BuildSettings.Current.Attribution.AdjustAppToken;

    public static string ADJUST_PURCHASE_EVENT_TOKEN => BuildSettings.Current.Attribution.AdjustPurchaseEventToken;

    public static string ADJUST_ROUND_END_EVENT_TOKEN => BuildSettings.Current.Attribution.AdjustRoundEndEventToken;

    /// <summary>The manager; found in the loaded scenes, or made on a new persistent object.</summary>
    public static AdjustManager Instance
    {
        get
        {
            var engine = Engine.Running;
            if (_instance is { IsAlive: true } known) return known;
            _instance = engine.FindObjectOfType<AdjustManager>() ?? engine.CreateObject(ObjectName).AddComponent<AdjustManager>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        DontDestroyOnLoad(GameObject);
        Engine.Services.AdvertisingId.RequestAsync((id, _, _) => AdvertisingId = id);
    }

    public static void Init(Action<Dictionary<string, object?>>? onAdjAttrChanged, Action<string, Dictionary<string, object?>>? onEvtLogged,
        Action<Dictionary<string, object?>>? onRevEvtLogged)
    {
        Instance.IsInitialized = true;
        AddListeners(onAdjAttrChanged, onEvtLogged, onRevEvtLogged);
    }

    /// <summary>Adds each given callback unless its list already holds an equal one (same target, same method).</summary>
    public static void AddListeners(Action<Dictionary<string, object?>>? onAdjAttrChanged, Action<string, Dictionary<string, object?>>? onEvtLogged,
        Action<Dictionary<string, object?>>? onRevEvtLogged)
    {
        var manager = Instance;
        if (onEvtLogged is not null && !Holds(manager.OnAdjustEvtLogged, onEvtLogged)) manager.OnAdjustEvtLogged += onEvtLogged;
        if (onRevEvtLogged is not null && !Holds(manager.OnAdjustRevEvtLogged, onRevEvtLogged)) manager.OnAdjustRevEvtLogged += onRevEvtLogged;
        if (onAdjAttrChanged is not null && !Holds(manager.OnAdjustAttrChanged, onAdjAttrChanged)) manager.OnAdjustAttrChanged += onAdjAttrChanged;
    }

    public static void RemoveListeners(Action<Dictionary<string, object?>>? onAdjAttrChanged, Action<string, Dictionary<string, object?>>? onEvtLogged,
        Action<Dictionary<string, object?>>? onRevEvtLogged)
    {
        var manager = Instance;
        if (onEvtLogged is not null) manager.OnAdjustEvtLogged -= onEvtLogged;
        if (onRevEvtLogged is not null) manager.OnAdjustRevEvtLogged -= onRevEvtLogged;
        if (onAdjAttrChanged is not null) manager.OnAdjustAttrChanged -= onAdjAttrChanged;
    }

    // The second service is not used by this product: its set-up and its logging send nothing.
    public void SetUpAdjust()
    {
    }

    public void LogInappPurchase(string receipt, double defaultPrice, string productId, string iapType, string transactionId)
    {
    }

    public void LogEvent(string evtToken)
    {
    }

    public void LogRoundEndEvent()
    {
    }

    /// <summary>The number of callbacks subscribed to each list: events logged, revenue events logged, attribution changes.</summary>
    public (int EventLogged, int RevenueLogged, int AttributionChanged) SubscriberCounts =>
        (Count(OnAdjustEvtLogged), Count(OnAdjustRevEvtLogged), Count(OnAdjustAttrChanged));

    public static new void Log(string message) => Engine.RunningOrNull?.Logs.CreateLogger(typeof(AdjustManager).FullName!).LogInformation("{Message}", message);

    /// <summary>The game code, an underscore and the parameter, for example "lumen_TYPE".</summary>
    public static string AdjParameter(string baseParam) => string.Format("{0}_{1}", GAME_CODE, baseParam);

    public static bool Contains<T>(IEnumerable<T>? data, T value) => data is not null && data.Contains(value);

    private static bool Holds(Delegate? list, Delegate callback) => list is not null && list.GetInvocationList().Contains(callback);

    private static int Count(Delegate? list) => list?.GetInvocationList().Length ?? 0;
}
