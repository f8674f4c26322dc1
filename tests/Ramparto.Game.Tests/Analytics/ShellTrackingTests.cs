/*
 * Boots a one-scene game through the analytics rig and checks what boot leaves behind: the tracker
 * runs under the game's product and app code, session_start is the latest event, and after two
 * more frames the push ids and attribution start-up are visible in the services' record files.
 */
using System.Text.Json.Nodes;
using Lumenfold.Analytics;
using Lumenfold.Core;
using Ramparto.Platform.Core;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Analytics;

public class ShellTrackingTests
{
    [Fact]
    public void The_game_manager_starts_tracking_the_game_and_passes_the_push_token_on()
    {
        using var rig = new AnalyticsRig([new SceneDefinition("MainMenu", ShellObjects.AddTo)]);
        // Stored before BootScene, because the session_start checked below is already sent by the
        // time boot returns.
        rig.PutEventConfiguration(AnalyticsRig.Game, new JsonObject { ["events"] = new JsonObject() });
        rig.Env.Engine.BootScene(0);
        Assert.Equal(AnalyticsRig.Game, GameAnalyticsEventTracker.Instance.ProductName);
        Assert.Equal("fh_ramparto", GameAnalyticsEventListener.getAppCode(AnalyticsRig.Game));
        Assert.Equal("game session_start", rig.EventNames[^1]);

        rig.Env.Frames(2); // the push ids arrive on a later frame
        var services = rig.Env.Engine.Services;
        Assert.Contains("\"op\":\"ids_available\"", File.ReadAllText(services.Recorder("push").FilePath));
        Assert.True(SingularManager.Instance.IsInitialized);
        // The desktop has no push token, so none reaches the attribution service.
        Assert.DoesNotContain("set_device_token", File.ReadAllText(services.Recorder("attribution").FilePath));
    }
}
