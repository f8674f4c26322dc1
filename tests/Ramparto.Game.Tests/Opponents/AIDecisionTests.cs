/*
 * Calls AIBehaviour directly, thousands of times, and checks the throw power, angle and shot count
 * it leaves in the AIPlayer's fields. The human is a bare object with 300 health, and each test
 * sets accuracy, health or damage before it draws. xunit builds a new instance for each case, so
 * no bound or shot count carries over.
 */
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Opponents;

namespace Ramparto.Game.Tests.Opponents;

/// <summary>The opponent's choice of throw, drawn from the run's seeded random source.</summary>
public sealed class AIDecisionTests : IDisposable
{
    private const int Draws = 3000;

    private readonly GameTestEnvironment _env = new();
    private readonly AIPlayer _ai;

    public AIDecisionTests()
    {
        // Never started: the choice reads only the human's health and the AI's own settings.
        _ai = _env.Engine.CreateObject("AI").AddComponent(new AIPlayer
        {
            player = new NetworkPlayer { properties = new PlayerProperties { health = 300f, maxHealth = 300f } },
        });
    }

    public void Dispose() => _env.Dispose();

    private void SetHumanHealth(float health) => _ai.player!.properties!.health = health;

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    public void Above_150_health_the_throw_stays_in_bounds_and_lands_inside_them_as_often_as_the_accuracy_says(float accuracy)
    {
        _ai.maxHitProbability = accuracy;
        var atUpperBound = 0;
        var inside = new List<float>();
        for (var i = 0; i < Draws; i++)
        {
            _ai.AIBehaviour();
            Assert.InRange(_ai.throwPower, 0.2f, 0.3f);
            Assert.InRange(_ai.throwangle, 0f, 0.055f);
            // Exact equality is meant: a draw outside the accuracy share is expected to be set to
            // the bound itself, not to a value near it.
            if (_ai.throwangle == 0.055f) atUpperBound++;
            else inside.Add(_ai.throwangle);
        }
        Assert.Equal(0, _ai.numberOfShots);
        // Accuracy 0.2 should leave 1 - 0.2 = 0.8 of the draws on the bound, accepted from 0.76 to
        // 0.84. Over 3000 draws the standard deviation is at most about 0.009, so the margin is
        // more than four of them.
        Assert.InRange(atUpperBound / (float)Draws, 1f - accuracy - 0.04f, 1f - accuracy + 0.04f);
        // The in-bounds draws spread over the whole range.
        Assert.True(inside.Min() < 0.005f && inside.Max() > 0.05f, $"inside draws span {inside.Min()}..{inside.Max()}");
    }

    [Theory]
    [InlineData(150f, true)]
    [InlineData(40f, true)]
    [InlineData(-20f, true)]
    [InlineData(150.5f, false)]
    public void At_or_below_150_health_two_throws_at_a_bound_are_followed_by_one_inside(float health, bool brackets)
    {
        SetHumanHealth(health);
        _ai.maxHitProbability = 0f; // above the threshold every throw goes at the upper bound exactly
        var atMax = 0;
        var atBound = 0;
        for (var cycle = 0; cycle < Draws / 3; cycle++)
        {
            for (var shot = 1; shot <= 3; shot++)
            {
                _ai.AIBehaviour();
                Assert.InRange(_ai.throwPower, 0.2f, 0.3f);
                if (!brackets)
                {
                    Assert.Equal(0.055f, _ai.throwangle);
                    Assert.Equal(0, _ai.numberOfShots);
                    continue;
                }
                // The count runs 1, 2, 0 through a cycle: the third throw brings it back to zero,
                // ready for the next cycle.
                Assert.Equal(shot % 3, _ai.numberOfShots);
                if (shot < 3)
                {
                    Assert.True(_ai.throwangle is 0f or 0.055f, $"shot {shot} should be at a bound, was {_ai.throwangle}");
                    // Two shots of each cycle land here, so 1000 cycles give 2000 bound throws for
                    // the share checked at the end.
                    atBound++;
                    if (_ai.throwangle == 0.055f) atMax++;
                }
                else
                {
                    Assert.InRange(_ai.throwangle, 0.02f, 0.055f);
                }
            }
        }
        // Four bound throws in five go high.
        if (brackets) Assert.InRange(atMax / (float)atBound, 0.76f, 0.84f);
    }

    [Fact]
    public void The_vertical_bounds_follow_the_drifted_upper_bound()
    {
        _ai.maxHitProbability = 0.5f;
        _ai.OnDamage(50f, default);
        _ai.OnDamage(50f, default);
        // Two calls raise the bound by 0.005 each: 0.055 + 0.01 = 0.065.
        Assert.Equal(0.065f, _ai.maxAngle, 1e-6f);
        var atUpperBound = 0;
        for (var i = 0; i < Draws; i++)
        {
            _ai.AIBehaviour();
            Assert.InRange(_ai.throwangle, 0f, _ai.maxAngle);
            // Compared with the field and not with 0.065f, since adding float steps need not give
            // exactly that literal.
            if (_ai.throwangle == _ai.maxAngle) atUpperBound++;
        }
        Assert.InRange(atUpperBound / (float)Draws, 0.46f, 0.54f);
    }
}
