using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marl;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Lumenfold.Analytics;

/// <summary>
/// Per-product counters and timestamps of sessions, rounds and spending, kept in the product's store so
/// they survive restarts, and the values analytics events derive from them. Operations that take a
/// product name use that product's store; the properties of the other part of this class use the platform's.
/// </summary>
public static partial class AnalyticsParameterTracking
{
    public const string kInstallDate_Key = "install_date";
    public const string kTotalSess_Key = "total_sess";
    public const string kDaysPlayed_Key = "days_played";
    public const string kTotalRounds_Key = "total_rounds";
    public const string kLastSessStartDate_Key = "last_sess_date";
    public const string kFirstLaunch_Key = "first_launch";
    public const string kTotalRoundSess_Key = "rounds_in_session";
    public const string kTotalSess_l7_Key = "total_lk_7d_sess";
    public const string kBackgroundTimeStamp = "timestamp_app_in_bg";
    public const string kGameStartDate_Key = "game_start_dt";
    public const string kPrevSessionDate_Key = "prev_sess_date";
    public const string kGamesPlayed_Key = "games_played";
    public const string kIAPSales_Key = "iap_sales";
    public const string kIAPLTV_Key = "iap_ltv";
    public const string kTotalTime_Key = "total_time";
    public const string kTotalTimeDate_Key = "game_totaltime_dt";
    public const string kInterAdViews_Key = "inter_ad_views";
    // Its own key: sharing the interstitial counter's key would make the two counters one number.
    public const string kIncentAdViews_Key = "incent_ad_views";
    public const string kOfferDone_Key = "offer_dones";

    /// <summary>A return to the foreground after at least this many seconds away starts a new session.</summary>
    public const int numSecondsForNewSess = 120;

    /// <summary>The session-day map keeps this many of its newest days.</summary>
    public const int kMaxSessionDays = 120;

    private const string SessMapMember = "sess_map";

    // Day keys are written and read back in one fixed form, so a change of the device's culture cannot
    // split one day into two keys or make the stored keys unreadable.
    private static readonly CultureInfo DayCulture = CultureInfo.InvariantCulture;
    private const string DayFormat = "d";

    private static readonly EngineLocal<IAnalyticsClock> s_clock = new(static () => SystemAnalyticsClock.Instance);

    private static readonly EngineLocal<string?> s_sessionSrc = new();

    /// <summary>How the current session was started: "launcher", "referral_link" or "game_link"; null until set.</summary>
    public static string? SessionSrc
    {
        get => s_sessionSrc.Value;
        set => s_sessionSrc.Value = value;
    }

    private static readonly EngineLocal<string?> s_sessionSrcNotifId = new();

    /// <summary>The notification that started the session; nothing in this game sets it.</summary>
    public static string? SessionSrcNotifId
    {
        get => s_sessionSrcNotifId.Value;
        set => s_sessionSrcNotifId.Value = value;
    }

    /// <summary>The clock every counter and session decision reads; the system's UTC time unless replaced.</summary>
    public static IAnalyticsClock Clock
    {
        get => s_clock.Value;
        set => s_clock.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Now, as a Unix timestamp in whole seconds.</summary>
    public static long CurrentTimestamp => Util.ToUnixTimestamp(Clock.UtcNow);

    /// <summary>The key of <paramref name="date"/>'s day in the session-day map.</summary>
    public static string DayKey(DateTime date) => date.ToString(DayFormat, DayCulture);

    private static LocalStorage Store(string productName) => LocalStorage.GetLocalStorage(productName);

    // The counters read through these: a damaged stored value counts as never stored (0), reported in the
    // log, so a hand-edited file cannot stop the start; the next write of the counter replaces it.
    private static int StoredInt(LocalStorage store, string key) => store.GetOrFallback(key, store.GetInt, LocalStorage.DEFAULT_INT);
    private static long StoredLong(LocalStorage store, string key) => store.GetOrFallback(key, store.GetLong, LocalStorage.DEFAULT_LONG);
    private static float StoredFloat(LocalStorage store, string key) => store.GetOrFallback(key, store.GetFloat, LocalStorage.DEFAULT_FLOAT);

    // A timestamp further from now than the 32-bit second counts the session arithmetic works in (about 68
    // years) cannot be one this game wrote, and would overflow that arithmetic: it counts as out of range.
    private static long StoredTimestamp(LocalStorage store, string key) =>
        store.GetOrFallback(key, k => WithinSessionArithmetic(store.GetLong(k)), LocalStorage.DEFAULT_LONG);

    private static long WithinSessionArithmetic(long timestamp) =>
        Math.Abs((double)CurrentTimestamp - timestamp) <= int.MaxValue ? timestamp : throw new OverflowException($"{timestamp} is no timestamp of this era");

    private static ILogger? Logger => Engine.RunningOrNull?.Logs.CreateLogger("Lumenfold.Analytics.AnalyticsParameterTracking");

    // ----- Timestamps -----

    public static long getFirstLaunchTimeStamp(string productName) => StoredTimestamp(Store(productName), kFirstLaunch_Key);
    public static void setFirstLaunchTimeStamp(string productName, long value) => Store(productName).SetLong(kFirstLaunch_Key, value);
    public static DateTime getFirstLaunchDate(string productName) => Util.FromUnixTimestamp(getFirstLaunchTimeStamp(productName));

    public static long getLastSessTimeStamp(string productName) => StoredTimestamp(Store(productName), kLastSessStartDate_Key);

    /// <summary>Keeps the value being replaced as the previous session's start, then stores <paramref name="value"/>.</summary>
    public static void setLastSessTimeStamp(string productName, long value)
    {
        setPrevSessTimeStamp(productName, getLastSessTimeStamp(productName));
        Store(productName).SetLong(kLastSessStartDate_Key, value);
    }

    public static DateTime getLastSessDate(string productName) => Util.FromUnixTimestamp(getLastSessTimeStamp(productName));

    public static long getPrevSessTimeStamp(string productName) => StoredTimestamp(Store(productName), kPrevSessionDate_Key);
    public static void setPrevSessTimeStamp(string productName, long value) => Store(productName).SetLong(kPrevSessionDate_Key, value);
    public static DateTime getPrevSessDate(string productName) => Util.FromUnixTimestamp(getPrevSessTimeStamp(productName));

    public static long getGameStartTimeStamp(string productName) => StoredTimestamp(Store(productName), kGameStartDate_Key);
    public static void setGameStartTimeStamp(string productName, long value) => Store(productName).SetLong(kGameStartDate_Key, value);

    public static long getGameTotalTimeStamp(string productName) => StoredTimestamp(Store(productName), kTotalTimeDate_Key);
    public static void setGameTotalTimeStamp(string productName, long value) => Store(productName).SetLong(kTotalTimeDate_Key, value);

    // ----- Counters -----

    public static int getTotalRounds(string productName) => StoredInt(Store(productName), kTotalRounds_Key);
    public static void setTotalRounds(string productName, int value) => Store(productName).SetInt(kTotalRounds_Key, value);
    public static void updateTotalRounds(string productName, int amt) => setTotalRounds(productName, getTotalRounds(productName) + amt);

    public static int getTotalRoundsInSess(string productName) => StoredInt(Store(productName), kTotalRoundSess_Key);
    public static void setTotalRoundsInSess(string productName, int value) => Store(productName).SetInt(kTotalRoundSess_Key, value);
    public static void updateTotalRoundsInSess(string productName, int amt) => setTotalRoundsInSess(productName, getTotalRoundsInSess(productName) + amt);

    public static int getTotalSessions(string productName) => StoredInt(Store(productName), kTotalSess_Key);
    public static void setTotalSessions(string productName, int value) => Store(productName).SetInt(kTotalSess_Key, value);
    public static void updateTotalSess(string productName, int amt) => setTotalSessions(productName, getTotalSessions(productName) + amt);

    public static int getDaysPlayed(string productName) => StoredInt(Store(productName), kDaysPlayed_Key);
    public static void setDaysPlayed(string productName, int value) => Store(productName).SetInt(kDaysPlayed_Key, value);
    public static void updateDaysPlayed(string productName, int amt) => setDaysPlayed(productName, getDaysPlayed(productName) + amt);

    public static int getIAPSales(string productName) => StoredInt(Store(productName), kIAPSales_Key);
    public static void setIAPSales(string productName, int value) => Store(productName).SetInt(kIAPSales_Key, value);

    public static float getIAPLTV(string productName) => StoredFloat(Store(productName), kIAPLTV_Key);
    public static void setIAPLTV(string productName, float value) => Store(productName).SetFloat(kIAPLTV_Key, value);

    public static int getInterAdViews(string productName) => StoredInt(Store(productName), kInterAdViews_Key);
    public static void setInterAdViews(string productName, int value) => Store(productName).SetInt(kInterAdViews_Key, value);

    public static int getIncentAdViews(string productName) => StoredInt(Store(productName), kIncentAdViews_Key);
    public static void setIncentAdViews(string productName, int value) => Store(productName).SetInt(kIncentAdViews_Key, value);

    public static int getOffersDone(string productName) => StoredInt(Store(productName), kOfferDone_Key);
    public static void setOffersDone(string productName, int value) => Store(productName).SetInt(kOfferDone_Key, value);

    // ----- Time values -----

    /// <summary>Seconds since the current session stretch started; negative when the clock went back.</summary>
    public static int getTimeInSession(string productName) => checked((int)(CurrentTimestamp - getLastSessTimeStamp(productName)));

    /// <summary>The play time of the closed stretches plus the current one.</summary>
    public static long getTotalTime(string productName) => StoredLong(Store(productName), kTotalTime_Key) + getTimeInSession(productName);

    /// <summary>Closes the current stretch into the stored play time.</summary>
    public static void setTotalTime(string productName) => Store(productName).SetLong(kTotalTime_Key, getTotalTime(productName));

    /// <summary>Seconds since the product was last started; 0 while it never was.</summary>
    public static long getTotalTimeInSession(string productName)
    {
        var now = CurrentTimestamp;
        var start = getGameStartTimeStamp(productName);
        if (start == 0) start = now;
        return checked((int)(now - start));
    }

    /// <summary>Days since the first launch, rounded to the nearest day (halves to even), counting the first day as 1.</summary>
    public static int getPlayerAge(string productName) => WholeDaysSince(getFirstLaunchDate(productName)) + 1;

    private static int WholeDaysSince(DateTime date) =>
        checked((int)Math.Round((Clock.UtcNow - date).TotalDays, MidpointRounding.ToEven));

    // ----- Session-day map -----

    public static string? getDateSessMappingStr(string productName) => Store(productName).GetString(kTotalSess_l7_Key);

    /// <summary>The day entries of the session-day map, oldest first and cut to the newest days; null when there is no map.</summary>
    public static JsonArray? getLastSessionMappingArr(string productName) => ReadSessionMap(productName, out _);

    /// <summary>Drops the oldest entries so that at most <see cref="kMaxSessionDays"/> remain.</summary>
    public static void PurgeOldSessionMapping(JsonArray? arr)
    {
        if (arr is null) return;
        while (arr.Count > kMaxSessionDays) arr.RemoveAt(0);
    }

    /// <summary>
    /// Counts a started session: one more session, none of its rounds yet, and one more session on today's
    /// entry of the session-day map, adding the entry (and a play day) when today has none. The caller has
    /// just set the session's start to now.
    /// </summary>
    public static void IncrementSessionCount(string productName)
    {
        updateTotalSess(productName, 1);
        setTotalRoundsInSess(productName, 0);

        var arr = ReadSessionMap(productName, out var doc);
        if (arr is null || doc is null)
        {
            doc = new JsonObject();
            arr = new JsonArray();
        }
        var sessionDay = DayKey(getLastSessDate(productName));
        if (arr.Count > 0 && arr[arr.Count - 1] is JsonObject last && last.ContainsKey(sessionDay))
        {
            last[sessionDay] = DayCount(last[sessionDay]) + 1;
        }
        else
        {
            arr.Add(new JsonObject { [DayKey(Util.FromUnixTimestamp(CurrentTimestamp).Date)] = 1 });
            updateDaysPlayed(productName, 1);
        }
        doc[SessMapMember] = arr;
        Store(productName).SetString(kTotalSess_l7_Key, doc.ToJsonString(Util.CompactJson));
    }

    /// <summary>Sessions of the last seven days played, however far apart; 1 while there is no map.</summary>
    public static int getTotal_lk_7d_sess(string productName)
    {
        var arr = getLastSessionMappingArr(productName);
        if (arr is null || arr.Count == 0) return 1;
        var first = arr.Count >= 8 ? arr.Count - 7 : 0;
        var sum = 0;
        for (var i = arr.Count - 1; i >= first; i--) sum += DayCount(FirstMember(arr[i]).Value);
        return sum;
    }

    /// <summary>The day played before the newest one (the only one when there is just one); the current session's day without a map.</summary>
    public static string getPrevDatePlayedString(string productName)
    {
        var arr = getLastSessionMappingArr(productName);
        if (arr is null || arr.Count == 0) return DayKey(getLastSessDate(productName));
        var entry = arr.Count > 1 ? arr[arr.Count - 2] : arr[0];
        return FirstMember(entry).Key;
    }

    public static DateTime getPrevPlayedDate(string productName) =>
        DateTime.ParseExact(getPrevDatePlayedString(productName), DayFormat, DayCulture, DateTimeStyles.None);

    /// <summary>
    /// The stored map's day array, detached from its document so it can be put into another one, with the
    /// document it came from. A text that does not parse or does not have the map's shape is a damaged
    /// store and counts as no map; the next session start writes a fresh one over it.
    /// </summary>
    private static JsonArray? ReadSessionMap(string productName, out JsonObject? doc)
    {
        doc = null;
        var text = getDateSessMappingStr(productName);
        if (string.IsNullOrEmpty(text)) return null;
        var parsed = ParseOrNull(text, productName, kTotalSess_l7_Key);
        if (parsed is null || !parsed.ContainsKey(SessMapMember)) return null;
        if (parsed[SessMapMember] is not JsonArray arr || !arr.All(IsDayEntry))
        {
            Logger?.LogWarning("The session-day map of {Product} is damaged; it counts as empty", productName);
            return null;
        }
        parsed.Remove(SessMapMember);
        PurgeOldSessionMapping(arr);
        doc = parsed;
        return arr;
    }

    private static bool IsDayEntry(JsonNode? entry) =>
        entry is JsonObject { Count: > 0 } day
        && JsonValues.Plain(FirstMember(day).Value) is long or double
        && DateTime.TryParseExact(FirstMember(day).Key, DayFormat, DayCulture, DateTimeStyles.None, out _);

    private static KeyValuePair<string, JsonNode?> FirstMember(JsonNode? entry) => ((JsonObject)entry!).First();

    private static int DayCount(JsonNode? value) => Convert.ToInt32(JsonValues.Plain(value), CultureInfo.InvariantCulture);

    /// <summary>The object <paramref name="text"/> holds; null, with a warning, when it is not a JSON object.</summary>
    private static JsonObject? ParseOrNull(string text, string productName, string key)
    {
        try
        {
            return Util.DeSerializeJSON(text);
        }
        catch (JsonException e)
        {
            Logger?.LogWarning("The {Key} text of {Product} does not parse ({Reason}); it counts as absent", key, productName, e.Message);
            return null;
        }
    }

    // ----- Segments -----

    public static string getSegmentAge(string productName)
    {
        var age = getPlayerAge(productName);
        if (age <= 7) return "new_player";
        return age <= 30 ? "mid_age_player" : "elder_player";
    }

    /// <summary>"nu" in the first week; then "cu" when the last two play days lie at most 14 days apart, else "ru".</summary>
    public static string getSegBehavioural(string productName)
    {
        if (getPlayerAge(productName) <= 7) return "nu";
        var gap = (getLastSessDate(productName) - getPrevPlayedDate(productName)).TotalDays;
        return gap <= 14.0 ? "cu" : "ru";
    }
}
