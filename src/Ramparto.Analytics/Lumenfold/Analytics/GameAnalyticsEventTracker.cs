using Lumenfold.Core;
using Ramparto.Platform.Core;
using static Lumenfold.Analytics.AnalyticsParameterTracking;

namespace Lumenfold.Analytics;

/// <summary>
/// The one entry point through which the game reports analytics. It also owns the sessions: one starts at
/// launch and after a return from the background of at least <see cref="numSecondsForNewSess"/> seconds,
/// the counters follow, and day-based retention and the platform's tutorial funnel are reported.
/// </summary>
public sealed partial class GameAnalyticsEventTracker : Component
{
    public const string ObjectName = "GameAnalyticsEventTracker";

    private const string L = LFConstants.PlatformAppName;

    private static readonly EngineLocal<GameAnalyticsEventTracker?> s_instance = new();

    private static GameAnalyticsEventTracker? _instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>The platform launch of this run was processed.</summary>
    public bool _IsInitialized;

    /// <summary>The game product being tracked; null while tracking is stopped.</summary>
    public string? ProductName;

    // The desktop window leaves the foreground by being minimised (pause) or by losing focus; either one
    // counts, and the application is back only when neither holds.
    private bool _paused;
    private bool _unfocused;
    private bool _inBackground;
    private AdjustManager? _attribution;

    /// <summary>The tracker; found in the loaded scenes, or made on a new persistent object.</summary>
    public static GameAnalyticsEventTracker Instance
    {
        get
        {
            var engine = Engine.Running;
            if (_instance is { IsAlive: true } known) return known;
            _instance = engine.FindObjectOfType<GameAnalyticsEventTracker>() ?? engine.CreateObject(ObjectName).AddComponent<GameAnalyticsEventTracker>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        DontDestroyOnLoad(GameObject);
        _paused = Engine.IsPaused;
        _unfocused = !Engine.HasFocus;
        _inBackground = _paused || _unfocused;
        AddListeners();
    }

    protected override void OnDestroy() => RemoveListeners();

    protected override void OnApplicationPause(bool paused)
    {
        _paused = paused;
        FollowForeground();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        _unfocused = !hasFocus;
        FollowForeground();
    }

    /// <summary>
    /// A desktop application is closed from the foreground, without going to the background first; closing
    /// the open stretch here keeps its play time, which would otherwise be lost. The session itself is
    /// ended at the next launch, as after any run that ends in the background.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (_inBackground) return;
        _inBackground = true;
        TriggerAppInForeground(ProductName, false);
    }

    private void FollowForeground()
    {
        var background = _paused || _unfocused;
        if (background == _inBackground) return;
        _inBackground = background;
        TriggerAppInForeground(Instance.ProductName, !background);
    }

    /// <summary>Subscribes to attribution changes; reading the attribution manager creates it when needed.</summary>
    public void AddListeners()
    {
        _attribution = AdjustManager.Instance;
        _attribution.OnAdjustAttrChanged += HandleAttributionLoaded;
    }

    /// <summary>Unsubscribes from the manager subscribed to, without creating one while the run is ending.</summary>
    public void RemoveListeners()
    {
        if (_attribution is null) return;
        _attribution.OnAdjustAttrChanged -= HandleAttributionLoaded;
        _attribution = null;
    }

    // ----- Set-up -----

    /// <summary>
    /// Registers the platform's event configuration and, for a game with its own app code, the game's;
    /// then tracks <paramref name="_productName"/> and processes the launch.
    /// </summary>
    public static void StartTracking(string _productName, string appCode, Func<string, string, object?>? paramConverter)
    {
        StopTracking();
        GameAnalyticsManager.InitGame(LFConstants.AppCode, L, EventParameterMapping.GetParameterValue);
        if (appCode != LFConstants.AppCode) GameAnalyticsManager.InitGame(appCode, _productName, paramConverter);
        Instance.ProductName = _productName;
        Init();
    }

    public static void StopTracking() => Instance.ProductName = null;

    /// <summary>Launches the platform once per run, then the tracked game.</summary>
    public static void Init()
    {
        var tracker = Instance;
        if (!tracker._IsInitialized)
        {
            tracker._IsInitialized = true;
            TriggerGameLaunch(L);
        }
        if (tracker.ProductName != L) TriggerGameLaunch(tracker.ProductName);
    }

    public static void SetUserId(string userId) => GameAnalyticsManager.SetUserId(userId);

    // ----- Launch and sessions -----

    /// <summary>
    /// Starts a product: closes the session a previous run left open, starts a new one, and for the
    /// platform reports the first launch of the installation, retention and the first tutorial step.
    /// </summary>
    public static void TriggerGameLaunch(string? p)
    {
        if (string.IsNullOrEmpty(p)) return;
        var now = CurrentTimestamp;
        if (getFirstLaunchTimeStamp(p) == 0) setFirstLaunchTimeStamp(p, now);
        if (getGameStartTimeStamp(p) > 0) LogApplicationQuit(p);
        setLastSessTimeStamp(p, now);
        if (p != L)
        {
            LogGameStarted(p);
            LogSessionStarted(p);
            return;
        }
        var firstLaunch = InstallTimeStamp == 0;
        if (firstLaunch)
        {
            InstallTimeStamp = now;
            PrevSessTimeStamp = now;
            LogFirstLaunch(L);
        }
        TriggerDaysSinceInstallUpdate(DaysSinceInstall);
        LogGameStarted(L);
        LogSessionStarted(L);
        if (firstLaunch) LogFTUE(L, 1, lmfd_ft_01_load_complete, LFConstants.ftue_version);
    }

    /// <summary>
    /// Going to the background closes the current stretch of play time; coming back after at least
    /// <see cref="numSecondsForNewSess"/> seconds ends both sessions and starts new ones.
    /// </summary>
    public static void TriggerAppInForeground(string? p, bool isInForeground)
    {
        var isGame = !string.IsNullOrEmpty(p) && p != L;
        if (!isInForeground)
        {
            var now = CurrentTimestamp;
            BackgroundTimeStamp = now;
            if (isGame)
            {
                setTotalTime(p!);
                setLastSessTimeStamp(p!, now);
            }
            setTotalTime(L);
            setLastSessTimeStamp(L, now);
            LocalStorage.Instance.SaveWithHash();
            return;
        }

        var away = BackgroundTimeStamp;
        if (away <= 0 || CurrentTimestamp - away < numSecondsForNewSess) return;
        if (isGame)
        {
            LocalStorage.GetLocalStorage(p!).SaveWithHash();
            LogSessionEnded(p!);
        }
        LogSessionEnded(L);
        LogSessionStarted(L);
        if (isGame) LogSessionStarted(p!);
    }

    /// <summary>Counts a started session and reports it.</summary>
    public static void LogSessionStarted(string productName)
    {
        setLastSessTimeStamp(productName, CurrentTimestamp);
        IncrementSessionCount(productName);
        LogEvent(productName, session_start);
    }

    public static void LogSessionEnded(string productName) => LogEvent(productName, session_end);

    /// <summary>Records the product's start; a game joins the installation's games played.</summary>
    public static void LogGameStarted(string productName)
    {
        setGameStartTimeStamp(productName, CurrentTimestamp);
        if (productName != L) AddGame(productName);
    }

    /// <summary>Ends the session of a run that is over: no background time is pending any more, and the store's hash is refreshed.</summary>
    public static void LogApplicationQuit(string productName)
    {
        BackgroundTimeStamp = 0;
        LocalStorage.GetLocalStorage(productName).SaveWithHash();
        LogSessionEnded(productName);
    }

    /// <summary>Day-based retention of the installation, reported at every launch.</summary>
    public static void TriggerDaysSinceInstallUpdate(int daySinceInstall)
    {
        var dayEvent = daySinceInstall switch
        {
            >= 30 => d30_retained,
            >= 14 => d14_retained,
            >= 7 => d7_retained,
            >= 3 => d3_retained,
            >= 1 => d1_retained,
            _ => null,
        };
        if (dayEvent is not null) LogEvent(L, dayEvent);
        LogEvent(L, player_retained);
    }
}
