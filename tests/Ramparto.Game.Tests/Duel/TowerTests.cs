/*
 * Checks how hits lower the two tower platforms and how a reset puts them back. The theory sets
 * its own step and floor on the controller and reads the platforms directly. The fact takes its
 * numbers from the loaded tuning and reads where the fighters stand after frames have run. In
 * both, the rig comes first, because the controller instance is fetched from the match it sets up.
 */
using Ramparto.Duel;

namespace Ramparto.Game.Tests.Duel;

public class TowerTests
{
    // changeValue 1 and a floor 3 below the start: two steps down, then the platform stays.
    [Theory]
    [InlineData(0, 1, 0f, -1f)]   // a hit on fighter 0 lowers entry 1
    [InlineData(1, 1, -1f, 0f)]
    [InlineData(1, 2, -2f, 0f)]
    [InlineData(1, 3, -2f, 0f)]   // one more step would reach the floor
    [InlineData(1, 5, -2f, 0f)]
    public void Each_hit_lowers_one_platform_a_fixed_step_while_it_stays_above_the_floor(int struck, int hits, float drop0, float drop1)
    {
        using var rig = new MatchRig();
        rig.Frames(1);
        var towers = TowerController.instance!;
        towers.changeValue = 1f;
        towers.maxHeight = towers.defHeight - 3f;
        var x = (towers.platforms[0].Position.X, towers.platforms[1].Position.X);

        // The multiplier alternates between 2 and 0.6, yet the expected drops are multiples of
        // changeValue, so the multiplier must not scale the step.
        for (var i = 0; i < hits; i++) towers.DecreasePlatformHeight(struck, multiplier: i % 2 == 0 ? 2f : 0.6f);

        Assert.Equal(towers.defHeight + drop0, towers.platforms[0].Position.Y, 4);
        Assert.Equal(towers.defHeight + drop1, towers.platforms[1].Position.Y, 4);
        Assert.Equal(x, (towers.platforms[0].Position.X, towers.platforms[1].Position.X));

        towers.ResetHeights();
        Assert.All(towers.platforms, p => Assert.Equal(towers.defHeight, p.Position.Y, 4));
    }

    [Fact]
    public void Against_the_computer_a_hit_lowers_the_tower_the_tuning_names_and_the_rise_survives_hits_and_resets()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var tuning = DuelTuning.Current;
        var towers = TowerController.instance!;
        void AssertStanding(float me, float opponent)
        {
            Assert.InRange(rig.Me.Transform.Position.Y, me - 0.01f, me + 0.03f);
            Assert.InRange(rig.Opponent.Transform.Position.Y, opponent - 0.01f, opponent + 0.03f);
        }
        AssertStanding(tuning.PlatformHeight, tuning.PlatformHeight + tuning.OpponentRise);

        // The player struck once, the computer twice.
        towers.DecreasePlatformHeight(rig.Me.playerID, 1f);
        towers.DecreasePlatformHeight(rig.Opponent.playerID, 1f);
        towers.DecreasePlatformHeight(rig.Opponent.playerID, 1f);
        // The assertion reads the fighters and not the platforms, so they get frames to come to
        // rest at the new heights.
        rig.Frames(60);
        // With the flag on, the computer's two hits taken lower the player's tower twice, and the
        // player's one lowers the computer's once.
        var (mySteps, opponentSteps) = tuning.HitLowersThrowersTower ? (2, 1) : (1, 2);
        var step = tuning.SinglePlayerChangeValue;
        AssertStanding(tuning.PlatformHeight - mySteps * step, tuning.PlatformHeight + tuning.OpponentRise - opponentSteps * step);

        towers.ResetHeights();
        rig.Frames(30);
        AssertStanding(tuning.PlatformHeight, tuning.PlatformHeight + tuning.OpponentRise);
    }
}
