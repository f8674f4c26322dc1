using System.Globalization;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>
/// Shows the player's name, coins, level and experience bar once, when it starts. The level comes from
/// the stored experience: the thresholds are 100, 400, 1000, 1900, 3100, … (each step 300 more than the last).
/// </summary>
public sealed class PlayerDataUI : Component
{
    private const float StepGrowth = 300f;

    public Text? playerNameLabel;
    public Text? coinLabel;
    public Text? levelLabel;
    public Text? xpLabel;
    public Slider? xpBar;
    public int level;
    public float xp;
    public float neededXp = 100f;
    public float levelXp;

    protected override void Start()
    {
        if (playerNameLabel is not null) playerNameLabel.Value = PlayerProfile.PlayerName;
        if (coinLabel is not null) coinLabel.Value = PlayerProfile.Coins.ToString(CultureInfo.InvariantCulture);
        xp = PlayerProfile.Xp;
        CalcStats();
        if (levelLabel is not null) levelLabel.Value = "Level " + level.ToString(CultureInfo.InvariantCulture);
        if (xpLabel is not null) xpLabel.Value = xp.ToString(CultureInfo.InvariantCulture) + "/" + neededXp.ToString(CultureInfo.InvariantCulture);
        if (xpBar is not null)
        {
            xpBar.MinValue = levelXp;
            xpBar.MaxValue = neededXp;
            xpBar.Value = xp;
        }
    }

    /// <summary>Raises <see cref="level"/> past every threshold that <see cref="xp"/> has reached; below the next threshold nothing changes.</summary>
    public void CalcStats()
    {
        if (neededXp > xp) return;
        var step = level * StepGrowth;
        var threshold = neededXp;
        float previous;
        do
        {
            previous = threshold;
            step += StepGrowth;
            threshold += step;
            level++;
        }
        while (threshold <= xp);
        neededXp = threshold;
        levelXp = previous;
    }
}
