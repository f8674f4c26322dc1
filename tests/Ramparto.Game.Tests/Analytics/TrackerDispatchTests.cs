using System.Text.Json.Nodes;
using Lumenfold.Analytics;

namespace Ramparto.Game.Tests.Analytics;

/// <summary>Tracker reports as the shipped configuration hands them to the recorded services.</summary>
public class TrackerDispatchTests
{
    [Fact]
    public void The_first_round_of_an_installation_reaches_the_services_with_its_parameters()
    {
        using var rig = new ServiceRecordsRig();
        GameAnalyticsEventTracker.StartTracking("Ramparto", "fh_ramparto", EventParameterMapping.GetParameterValue);
        rig.Env.Frames(1); // the social SDK finishes initialising and sends what it held back
        GameAnalyticsEventTracker.LogRoundStarted("Ramparto", "42", "vs_bot", "", 1, 0, 1, true);
        GameAnalyticsEventTracker.LogRoundEnded("Ramparto", "42", "vs_bot", "", 1, 0, 1, true, "won", 7, 3, 40);

        var product = rig.Calls(ServiceRecordsRig.ProductAnalytics).Where(c => c.Op == "log_event").ToList();
        JsonObject Properties(string name, int nth = 0) => product.Where(c => (string)c.Args!["name"]! == name).ElementAt(nth).Args!["properties"]!.AsObject();

        var start = Properties("round_starting");
        Assert.Equal(("42", 2, true, "vs_bot"), ((string)start["round_id"]!, (int)start["round_total_players"]!, (bool)start["level_first_play"]!, (string)start["round_mode"]!));
        Assert.Equal("null", (string)start["last_round_result"]!); // the game's own parameter, resolved by its converter
        Assert.Equal(0, (int)start["total_rounds"]!); // resolved as the round is reported, before it is counted
        Assert.Equal(("won", 7), ((string)Properties("round_end")["round_result"]!, (int)Properties("round_end")["round_score"]!));

        var funnel = product.Where(c => (string)c.Args!["name"]! == "ftue").Select(c => (int)c.Args!["properties"]!["ftue_step_no"]!);
        Assert.Equal([1, 8, 9], funnel);
        Assert.Contains("round_started", rig.EventNames(ServiceRecordsRig.Attribution));
        Assert.Contains("game_played", rig.EventNames(ServiceRecordsRig.Social));
        Assert.DoesNotContain("round_starting", rig.EventNames(ServiceRecordsRig.Social)); // configured for the product-analytics service only
    }
}
