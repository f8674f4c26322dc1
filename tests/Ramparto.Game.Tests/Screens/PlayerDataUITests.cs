/*
 * Checks the player card that turns stored XP into a level, a progress text and a slider range.
 * The profile is written first, then the card is built and one frame lets it read those values
 * into its labels.
 */
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.UI;
using Ramparto.Screens;

namespace Ramparto.Game.Tests.Screens;

public class PlayerDataUITests
{
    /// <summary>
    /// Rows sit on and just under the thresholds, which grow by 300, 600, 900 and so on. With 450
    /// XP the player has passed 100 and 400, so the level is 2 and the bar runs from 400 to 1000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0/100", 0f, 100f)]
    [InlineData(99, 0, "99/100", 0f, 100f)]
    [InlineData(100, 1, "100/400", 100f, 400f)]
    [InlineData(399, 1, "399/400", 100f, 400f)]
    [InlineData(450, 2, "450/1000", 400f, 1000f)]
    [InlineData(1000, 3, "1000/1900", 1000f, 1900f)]
    [InlineData(1900, 4, "1900/3100", 1900f, 3100f)]
    [InlineData(3099, 4, "3099/3100", 1900f, 3100f)]
    [InlineData(3100, 5, "3100/4600", 3100f, 4600f)]
    public void Shows_the_level_reached_with_the_bar_between_its_thresholds(int storedXp, int level, string xpText, float barMin, float barMax)
    {
        // The environment comes before the profile writes, so that they go to this test's own
        // store.
        using var env = new GameTestEnvironment();
        PlayerProfile.PlayerName = "Rampa";
        PlayerProfile.Coins = 1234;
        PlayerProfile.Xp = storedXp;
        var card = env.Engine.CreateObject("Card");
        var ui = card.AddComponent(new PlayerDataUI
        {
            playerNameLabel = card.CreateChild("Name").AddComponent(new Text()),
            coinLabel = card.CreateChild("Coins").AddComponent(new Text()),
            levelLabel = card.CreateChild("Level").AddComponent(new Text()),
            xpLabel = card.CreateChild("XP").AddComponent(new Text()),
            xpBar = card.CreateChild("Bar").AddComponent(new Slider()),
        });

        env.Frames(1);

        Assert.Equal(level, ui.level);
        Assert.Equal("Level " + level, ui.levelLabel!.Value);
        Assert.Equal(xpText, ui.xpLabel!.Value);
        Assert.Equal((barMin, barMax, (float)storedXp), (ui.xpBar!.MinValue, ui.xpBar.MaxValue, ui.xpBar.Value));
        Assert.Equal(("Rampa", "1234"), (ui.playerNameLabel!.Value, ui.coinLabel!.Value));

        ui.CalcStats(); // below the next threshold a second computation changes nothing
        // Running the calculation again must not count levels twice.
        Assert.Equal((level, barMax, barMin), (ui.level, ui.neededXp, ui.levelXp));
    }
}
