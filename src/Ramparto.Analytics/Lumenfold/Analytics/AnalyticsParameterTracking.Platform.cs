using System.Text.Json.Nodes;
using Marl;

namespace Lumenfold.Analytics;

// The platform level: the platform product's counters, and the values only the platform keeps (the
// install time, the background time and the games played), all in the platform store.
public static partial class AnalyticsParameterTracking
{
    private const string Platform = LFConstants.PlatformAppName;
    private const string GamesPlayedMember = "games_played";

    public static long InstallTimeStamp
    {
        get => StoredTimestamp(LocalStorage.Instance, kInstallDate_Key);
        set => LocalStorage.Instance.SetLong(kInstallDate_Key, value);
    }

    public static DateTime InstalledDate => Util.FromUnixTimestamp(InstallTimeStamp);

    /// <summary>Days since the installation, rounded to the nearest day (halves to even).</summary>
    public static int DaysSinceInstall => WholeDaysSince(InstalledDate);

    public static long LastSessTimeStamp
    {
        get => getLastSessTimeStamp(Platform);
        set => setLastSessTimeStamp(Platform, value);
    }

    public static long PrevSessTimeStamp
    {
        get => getPrevSessTimeStamp(Platform);
        set => setPrevSessTimeStamp(Platform, value);
    }

    public static long GameStartTimeStamp
    {
        get => getGameStartTimeStamp(Platform);
        set => setGameStartTimeStamp(Platform, value);
    }

    public static long FirstLaunchTimeStamp
    {
        get => getFirstLaunchTimeStamp(Platform);
        set => setFirstLaunchTimeStamp(Platform, value);
    }

    public static DateTime LastSessDate => getLastSessDate(Platform);

    public static int PlayerAge => getPlayerAge(Platform);

    public static int TotalSessions
    {
        get => getTotalSessions(Platform);
        set => setTotalSessions(Platform, value);
    }

    public static int DaysPlayed
    {
        get => getDaysPlayed(Platform);
        set => setDaysPlayed(Platform, value);
    }

    public static int TotalRounds
    {
        get => getTotalRounds(Platform);
        set => setTotalRounds(Platform, value);
    }

    public static int TotalRoundsInSess
    {
        get => getTotalRoundsInSess(Platform);
        set => setTotalRoundsInSess(Platform, value);
    }

    public static long TotalTime => getTotalTime(Platform);

    public static long TotalTimeInLumenSession => getTimeInSession(Platform);

    public static int TotalSess_L_7 => getTotal_lk_7d_sess(Platform);

    /// <summary>When the application last went to the background; 0 once an application quit was recorded.</summary>
    public static long BackgroundTimeStamp
    {
        get => StoredTimestamp(LocalStorage.Instance, kBackgroundTimeStamp);
        set => LocalStorage.Instance.SetLong(kBackgroundTimeStamp, value);
    }

    public static string SegAge => getSegmentAge(Platform);

    public static string SegBeh => getSegBehavioural(Platform);

    public static int IAPSales
    {
        get => getIAPSales(Platform);
        set => setIAPSales(Platform, value);
    }

    public static float IAPLTV
    {
        get => getIAPLTV(Platform);
        set => setIAPLTV(Platform, value);
    }

    public static int InterAdViews
    {
        get => getInterAdViews(Platform);
        set => setInterAdViews(Platform, value);
    }

    public static int IncentAdViews
    {
        get => getIncentAdViews(Platform);
        set => setIncentAdViews(Platform, value);
    }

    public static int OffersDone
    {
        get => getOffersDone(Platform);
        set => setOffersDone(Platform, value);
    }

    public static string PayerStatus => IAPLTV > 0 ? "payer" : "non-payer";

    /// <summary>The spending class by lifetime value: minnow up to 5, dolphin up to 100, whale above.</summary>
    public static string SegMonet
    {
        get
        {
            var ltv = IAPLTV;
            if (ltv <= 0) return "non-payer";
            if (ltv <= 5) return "minnow";
            return ltv <= 100 ? "dolphin" : "whale";
        }
    }

    // ----- Games played -----

    /// <summary>The games-played list as its JSON text; null when none was stored.</summary>
    public static string? GamesPlayedJSON
    {
        get => LocalStorage.Instance.GetString(kGamesPlayed_Key);
        set => LocalStorage.Instance.SetString(kGamesPlayed_Key, value ?? "");
    }

    /// <summary>The products started on this installation, in the order of their first start; null when there is no list.</summary>
    public static JsonArray? GamesPlayedArr => ReadGamesPlayed(out _);

    public static int GamesPlayed => GamesPlayedArr?.Count ?? 0;

    /// <summary>Adds <paramref name="game"/> to the games-played list unless it is there already.</summary>
    public static void AddGame(string game)
    {
        var arr = ReadGamesPlayed(out var doc);
        if (arr is null || doc is null)
        {
            doc = new JsonObject();
            arr = new JsonArray();
        }
        if (!arr.Any(element => JsonValues.TryAs<string>(element, out var name) && name == game)) arr.Add(game);
        doc[GamesPlayedMember] = arr;
        GamesPlayedJSON = doc.ToJsonString(Util.CompactJson);
    }

    /// <summary>The stored list's array, detached from its document, and that document; null for no list or a damaged one.</summary>
    private static JsonArray? ReadGamesPlayed(out JsonObject? doc)
    {
        doc = null;
        var text = GamesPlayedJSON;
        if (string.IsNullOrEmpty(text)) return null;
        var parsed = ParseOrNull(text, Platform, kGamesPlayed_Key);
        if (parsed?[GamesPlayedMember] is not JsonArray arr) return null;
        parsed.Remove(GamesPlayedMember);
        doc = parsed;
        return arr;
    }

    /// <summary>Keeps a given source; without one, a session that has none yet was started from the launcher.</summary>
    public static void SetSessionSrc(string? src)
    {
        if (!string.IsNullOrEmpty(src)) SessionSrc = src;
        else if (string.IsNullOrEmpty(SessionSrc)) SessionSrc = "launcher";
    }
}
