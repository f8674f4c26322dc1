using Lumenfold.Analytics;
using Marl.Analytics;
using Ramparto;
using Ramparto.Platform.Core;
using Ramparto.Platform.Services;

namespace Lumenfold.Core;

/// <summary>
/// Sets the attribution SDK up once per run, hands it the device's push token, learns from resolved
/// links how the session was started, and logs attribution events.
/// </summary>
public sealed class SingularManager : Component
{
    public const string ObjectName = "SingularManager";
    public const string SdkObjectName = "SingularSDKObject";

    public static string GAME_CODE = "lumen";

    private static readonly EngineLocal<SingularManager?> s_instance = new();

    private static SingularManager? _instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public GameObject? sdkObject;
    public bool IsInitialized;

    /// <summary>Attribution data; this product's SDK reports none.</summary>
    public Dictionary<string, object?> attrDict = new();

    public string? InstallType;
    public string? InstallSource;
    public string? InstallCampaign;
    public string? AdvertisingId;

    /// <summary>The manager; found in the loaded scenes, or made on a new persistent object.</summary>
    public static SingularManager Instance
    {
        get
        {
            var engine = Engine.Running;
            if (_instance is { IsAlive: true } known) return known;
            _instance = engine.FindObjectOfType<SingularManager>() ?? engine.CreateObject(ObjectName).AddComponent<SingularManager>();
            return _instance;
        }
    }

    private AttributionClient Client => Engine.Services.Attribution;

    protected override void Awake()
    {
        _instance = this;
        DontDestroyOnLoad(GameObject);
        Engine.Services.AdvertisingId.RequestAsync((id, _, _) => AdvertisingId = id);
    }

    // The SDK raises nothing that this product listens to.
    public void AddListeners()
    {
    }

    public void RemoveListeners()
    {
    }

    public static void Init()
    {
        var manager = Instance;
        if (manager.IsInitialized) return;
        manager.IsInitialized = true;
        manager.SetUpSingular();
    }

    public void SetUpSingular()
    {
        if (sdkObject is not null) return;
        Client.SetFacebookAppId(LFConstants.FACEBOOK_APP_ID);
        var keys = BuildSettings.Current.Attribution;
        GameObject.AddComponent(new AttributionSdk { SdkKey = keys.SingularSdkKey, SdkSecret = keys.SingularSdkSecret, InitializeOnAwake = true });
        sdkObject = GameObject;
        sdkObject.Name = SdkObjectName;
        Client.SetLinkHandlers(OnSingularLinkResolved, OnDeferredDeepLink);
    }

    /// <summary>Hands the push-messaging token to the SDK; an empty token is not handed over.</summary>
    public static void RegisterToken(string? token)
    {
        var manager = Instance;
        if (!manager.IsInitialized) Init();
        if (!string.IsNullOrEmpty(token)) manager.Client.SetDeviceToken(token);
    }

    public void OnPushTokenReceived(string? token) => RegisterToken(token);

    /// <summary>A referral link or a game link started this session.</summary>
    public void OnSingularLinkResolved(AttributionLink linkParams)
    {
        var passthrough = linkParams.Passthrough;
        if (string.IsNullOrEmpty(passthrough)) return;
        if (passthrough.Contains("referr", StringComparison.Ordinal)) AnalyticsParameterTracking.SetSessionSrc("referral_link");
        else if (passthrough.Contains("game", StringComparison.Ordinal)) AnalyticsParameterTracking.SetSessionSrc("game_link");
    }

    /// <summary>Deferred deep links carry nothing this product uses.</summary>
    public void OnDeferredDeepLink(string? deepLink)
    {
    }

    /// <summary>Purchases are not reported to the attribution service: nothing is sent.</summary>
    public static void LogInappPurchase(string receipt, double defaultPrice, string productId, string iapType, string transactionId)
    {
    }

    public static void LogEvent(string evtName) => Ready().Client.Event(evtName);

    public static void LogEvent(string evtName, List<object?> args) => Ready().Client.Event(evtName, ParameterJson.ToJson(args));

    /// <summary>The map's entries go to the service as the event's attributes.</summary>
    public static void LogEvent(string evtName, Dictionary<string, object?> args) => Ready().Client.Event(evtName, ParameterJson.ToJson(args)!);

    private static SingularManager Ready()
    {
        Init();
        return Instance;
    }
}
