using System.Globalization;
using Lumenfold.Analytics;
using Lumenfold.Core;

namespace Lumenfold;

/// <summary>
/// The platform's parameter resolver: turns a parameter name of an event configuration into its current
/// value, as the number or text kind the providers expect. It answers every product's non-custom
/// parameters, and is the platform configuration's own converter.
/// </summary>
public static class EventParameterMapping
{
    public const string APP_NAME = LFConstants.PlatformAppName;

    // Looked up by exact name; each entry computes its value at the moment of the call. The lambdas box
    // each value in its own kind, so an int stays an int rather than widening to its neighbours' type.
    private static readonly Dictionary<string, Func<string, object?>> Resolvers = new(StringComparer.Ordinal)
    {
        // The given product's values.
        ["age"] = p => AnalyticsParameterTracking.getPlayerAge(p),
        ["days_played"] = p => AnalyticsParameterTracking.getDaysPlayed(p),
        ["total_sess"] = p => AnalyticsParameterTracking.getTotalSessions(p),
        ["total_rounds"] = p => AnalyticsParameterTracking.getTotalRounds(p),
        // The configured name carries a trailing blank.
        ["rounds_in_session "] = p => AnalyticsParameterTracking.getTotalRoundsInSess(p),
        ["total_lk_7d_sess"] = p => AnalyticsParameterTracking.getTotal_lk_7d_sess(p),
        ["time_in_session"] = p => AnalyticsParameterTracking.getTimeInSession(p),
        ["total_time"] = p => AnalyticsParameterTracking.getTotalTime(p),
        ["last_session_date"] = p => GetDateAsString(AnalyticsParameterTracking.getLastSessDate(p)),
        ["iap_sales"] = p => AnalyticsParameterTracking.getIAPSales(p),
        ["iap_ltv"] = p => AnalyticsParameterTracking.getIAPLTV(p),
        ["inter_ad_views"] = p => AnalyticsParameterTracking.getInterAdViews(p),
        ["incent_ad_views"] = p => AnalyticsParameterTracking.getIncentAdViews(p),
        ["offer_dones"] = p => AnalyticsParameterTracking.getOffersDone(p),
        ["app_code"] = p => GameAnalyticsEventListener.getAppCode(p),

        // The platform's values, whatever the product.
        ["lumen_age"] = _ => AnalyticsParameterTracking.PlayerAge,
        ["lumen_days_played"] = _ => AnalyticsParameterTracking.DaysPlayed,
        ["lumen_total_sess"] = _ => AnalyticsParameterTracking.TotalSessions,
        ["lumen_total_rounds"] = _ => AnalyticsParameterTracking.TotalRounds,
        ["lumen_session_total_rounds"] = _ => AnalyticsParameterTracking.TotalRoundsInSess,
        ["lumen_total_lk_7d_sess"] = _ => AnalyticsParameterTracking.TotalSess_L_7,
        ["time_in_lumen_session"] = _ => AnalyticsParameterTracking.TotalTimeInLumenSession,
        ["lumen_total_time"] = _ => AnalyticsParameterTracking.TotalTime,
        ["lumen_last_session_date"] = _ => GetDateAsString(AnalyticsParameterTracking.LastSessDate),
        ["lumen_games_played"] = _ => AnalyticsParameterTracking.GamesPlayed,
        ["lumen_iap_sales"] = _ => AnalyticsParameterTracking.IAPSales,
        ["lumen_iap_ltv"] = _ => AnalyticsParameterTracking.IAPLTV,
        ["lumen_inter_ad_views"] = _ => AnalyticsParameterTracking.InterAdViews,
        ["lumen_incent_ad_views"] = _ => AnalyticsParameterTracking.IncentAdViews,
        ["lumen_offer_dones"] = _ => AnalyticsParameterTracking.OffersDone,
        ["lumen_lk_seg_age"] = _ => AnalyticsParameterTracking.SegAge,
        ["lumen_lk_seg_beh"] = _ => AnalyticsParameterTracking.SegBeh,
        ["lumen_seg_monet"] = _ => AnalyticsParameterTracking.SegMonet,
        ["lumen_seg_payer_status"] = _ => AnalyticsParameterTracking.PayerStatus,
        ["sess_src"] = _ => AnalyticsParameterTracking.SessionSrc,
        ["sess_src_notif_id"] = _ => AnalyticsParameterTracking.SessionSrcNotifId,
        ["lumen_seg_install_type"] = _ => LowerOrNull(AdjustManager.Instance.InstallType),
        ["lumen_seg_install_src"] = _ => LowerOrNull(AdjustManager.Instance.InstallSource),
        ["lumen_seg_install_camp"] = _ => AdjustManager.Instance.InstallCampaign,
        ["lumen_user_ad_id"] = _ => AdjustManager.Instance.AdvertisingId,
    };

    /// <summary>The current value of <paramref name="parameterName"/> for <paramref name="productName"/>; null for a name without a value.</summary>
    public static object? GetParameterValue(string productName, string parameterName) =>
        Resolvers.TryGetValue(parameterName, out var resolve) ? resolve(productName) : null;

    /// <summary>Without a product there is nothing to read.</summary>
    public static object? GetParameterValue(string parameterName) => null;

    /// <summary>Each listed name with its value, null values included; a repeated name keeps its last value.</summary>
    public static Dictionary<string, object?> GetParameterDict(string productName, IEnumerable<string> paramlist)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var name in paramlist) result[name] = GetParameterValue(productName, name);
        return result;
    }

    /// <summary>The date and time as yyyy-MM-ddTHH:mm:ss, without a zone.</summary>
    public static string GetDateAsString(DateTime date) => date.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);

    private static string? LowerOrNull(string? text) => string.IsNullOrEmpty(text) ? null : text.ToLowerInvariant();
}
