/*
 * Guards the tuning file that ships with the game, from two sides. One test pins the loaded values
 * that the balance of a duel rests on. The other breaks one entry at a time in the file's text and
 * expects the parser to refuse it with a message that names the entry.
 */
using Ramparto.Duel;

namespace Ramparto.Game.Tests.Duel;

public class TuningTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", DuelTuning.FileName));

    [Fact]
    public void The_shipped_tuning_plays_on_a_scale_where_150_health_is_half_and_a_head_hit_counts_double()
    {
        var tuning = DuelTuning.Current;
        foreach (var record in new[] { tuning.LocalPlayer(), tuning.AIPlayer() })
        {
            Assert.Equal(300f, record.maxHealth);
            Assert.Equal(["Head", "Body", "Legs"], record.damageMultipliers!.Select(m => m!.tag));
            Assert.Equal([2f, 1f, 0.6f], record.damageMultipliers!.Select(m => m!.multiplier));
            // With 300 health this allows a damage between 30 and 75 for each body hit.
            Assert.InRange(record.maxHealth / record.throwableProperties!.damage, 4f, 10f); // several body hits a round
        }
        // Two calls must give separate records, so that a change to one does not show in the
        // other.
        Assert.NotSame(tuning.LocalPlayer(), tuning.LocalPlayer());
        Assert.Equal(CamShakeLevel.Small, tuning.AIPlayer().throwableProperties!.camShakeLevel);
        Assert.Equal(Ramparto.Art.FighterArt.SkinCount, tuning.SpeechBubbleTexts().Length);
    }

    [Theory]
    [InlineData("\"maxRound\": 3", "\"maxRound\": 3, \"rounds\": 2", "match.rounds")]
    [InlineData("\"roundWaitTime\": 3", "\"roundWaitTime\": 2.5", "match.roundWaitTime")]
    [InlineData("\"maxHeight\": -2.55", "\"maxHeight\": 0", "towers.maxHeight")]
    [InlineData("\"singlePlayerMaxHeight\": -3.55", "\"singlePlayerMaxHeight\": -2.1", "towers.singlePlayerMaxHeight")]
    [InlineData("\"opponentRise\": ", "\"opponentRise\": -", "towers.opponentRise")]
    [InlineData("\"hitLowersThrowersTower\": true", "\"hitLowersThrowersTower\": \"true\"", "towers.hitLowersThrowersTower")]
    [InlineData("\"aiThrowableDrag\": ", "\"aiThrowableDrag\": 11, \"formerDrag\": ", "players.aiThrowableDrag")]
    [InlineData("\"skinID\": 0,\n      \"health\"", "\"skin\": 0,\n      \"health\"", "players.local")]
    [InlineData("\"gravity\": 9.81", "\"gravity\": \"down\"", "gravity")]
    public void A_fault_in_the_tuning_file_is_refused_naming_the_entry(string find, string replace, string entry)
    {
        var text = Shipped;
        // Replace returns the text unchanged when nothing matches, so a reworded file would
        // otherwise be parsed without the intended fault.
        Assert.Contains(find, text);

        var e = Assert.Throws<InvalidOperationException>(() => DuelTuning.Parse(text.Replace(find, replace), "tuning.json"));

        // The opening quote is matched but no closing one, so an entry such as players.local also
        // accepts a longer path that starts with it.
        Assert.Contains($"\"{entry}", e.Message);
    }
}
