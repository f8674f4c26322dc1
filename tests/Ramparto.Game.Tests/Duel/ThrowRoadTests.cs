/*
 * Follows a throw through a running match, from the pull on the pointer to damage, platform,
 * result and save file, and then checks the rules that bend it: cooldown, shield, the thrower's
 * own body and air drag. Each test brings a MatchRig to the point of play and throws either by
 * queued pointer input or by calling the roster, then advances frames until the effect can be
 * seen. Objects such as the held throwable are fetched before the throw, because the hand lets go
 * of them.
 */
using System.Numerics;
using Ramparto.Duel;
using Ramparto.Opponents;
using Ramparto.Platform.Rendering;

namespace Ramparto.Game.Tests.Duel;

public class ThrowRoadTests
{
    [Fact]
    public void One_throw_goes_from_the_pull_back_to_the_save_file()
    {
        using var rig = new MatchRig();
        rig.Flow.maxRound = 1; // the round this throw ends is the match
        rig.ReachPlay();
        var target = rig.Opponent;
        // With this little health left, a single hit ends the round.
        target.properties!.health = 1f;
        var hits = new List<(float Amount, Vector3 At)>();
        target.OnHit += (amount, at) => hits.Add((amount, at));
        var platform = TowerController.instance!.platforms[0];
        // Noted now, since the strike lowers the platform and the drop is measured from here.
        var platformHeight = platform.Position.Y;
        var aim = rig.Roster.projectileController;
        var camera = rig.Engine.Rendering.MainCamera!;

        // Press and pull back: power and direction from the pull, the arc, the zoom.
        var (from, to) = rig.QueuePull(MatchRig.HeadOf(target), power: 0.35f);
        rig.Play();
        // The throw goes against the drag: pulling back to the left gives a vector, and so a
        // force, to the right.
        var pull = from - to;
        Assert.True(aim.aiming && aim.canShoot);
        Assert.Equal(pull.Length() * aim.powerMultiplier, aim.power, 4);
        var force = new Vector2(aim.force.X, aim.force.Y);
        Assert.Equal(Vector2.Normalize(pull), Vector2.Normalize(force), new Vector2Comparer(1e-4f));
        // The view widens by twice the power, so a power of 0.35 adds 0.7 to the camera's size;
        // letting go brings the size back.
        Assert.Equal(aim.defalutcamSize + 2f * aim.power, camera.OrthographicSize, 4);
        Assert.Equal(aim.lineResolution, aim.lr!.PositionCount);

        // Release: the cooldown starts, the held object flies with velocity force ÷ mass, collider still off.
        var thrown = rig.Me.throwableInHand!;
        rig.Input.Release();
        rig.Play();
        var record = rig.Me.properties!.throwableProperties!;
        Assert.False(rig.Roster.canThrow);
        Assert.Equal(PlayerState.Reload, rig.Me.state);
        Assert.Equal(ThrowableObjectState.Thrown, thrown.state);
        Assert.Null(thrown.Transform.Parent);
        // A force of (0.3, 0.1) on a mass of 1.5 would give a velocity of about (0.2, 0.067).
        Assert.Equal(force / record.mass, thrown.rb2D!.Velocity, new LaunchVelocity());
        Assert.Equal(aim.defalutcamSize, camera.OrthographicSize);
        Assert.False(thrown.collider!.Enabled);
        // About 0.22 seconds of flight, after which the collider must be on so that the throw can
        // strike.
        rig.Frames(13);
        Assert.True(thrown.collider.Enabled);

        // Strike: the head's multiplier, the marker above the hand, the camera's shake, the platform one step down.
        rig.RunUntil(() => hits.Count > 0, maxSeconds: 3f, what: "the strike");
        var (amount, at) = Assert.Single(hits);
        // Damage times the head's multiplier: 10 would become 20. The full amount is reported
        // although the target had only 1 health left.
        Assert.Equal(record.damage * 2.0f, amount);
        Assert.Equal(target.AimPivot.Position.Y + 0.7f, at.Y, 3);
        Assert.Equal(target.AimPivot.Position.X - 1f, at.X, 3);
        Assert.False(thrown.IsAlive);
        Assert.Equal(platformHeight - TowerController.instance.changeValue, platform.Position.Y, 4);
        rig.Frames(1);
        Assert.True(rig.Roster.camAnim!.GetCurrentAnimatorStateInfo().IsName(nameof(CamShakeLevel.Small)));

        // The round, and with it the match, is won and paid into the save file.
        Assert.Equal(GameplayStates.Win, rig.Flow.state);
        Assert.Equal(1, rig.Me.roundWon);
        Assert.Equal("won", PlayerProfile.round_result);
        var save = rig.Env.ReadSave("Ramparto");
        Assert.Contains("\"v1.1_player_coins\":150", save);
        Assert.Contains("\"v1.1_player_xp\":100", save);
        Assert.Contains("\"v1.1_round_count\":2", save);
    }

    /// <summary>
    /// At 60 frames a second the cases wait 36 and 66 frames, one on either side of the one-second
    /// cooldown.
    /// </summary>
    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(1.1f, true)]
    public void The_local_player_throws_at_most_once_a_second(float secondsLater, bool secondThrowLeaves)
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        rig.Me.properties!.throwableSpawnTime = 0.3f; // the hand is full again well before the cooldown ends
        rig.Roster.MakeMyPlayerThrow(new Vector2(0.3f, 0.1f));
        rig.Frames((int)(secondsLater * 60f));
        var held = rig.Me.throwableInHand!;
        // The hand is full in both cases, so if the second throw stays, it is the cooldown that
        // holds it and not a missing object.
        Assert.Equal(ThrowableObjectState.InHand, held.state);

        rig.Roster.MakeMyPlayerThrow(new Vector2(0.3f, 0.1f));

        Assert.Equal(secondThrowLeaves ? ThrowableObjectState.Thrown : ThrowableObjectState.InHand, held.state);
    }

    [Fact]
    public void A_raised_shield_stops_a_throw_without_damage_or_slow_motion()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var target = rig.Opponent;
        var health = target.properties!.health;
        var platformHeight = TowerController.instance!.platforms[0].Position.Y;
        rig.Roster.MakePlayerDeflect(target.playerID);
        var thrown = rig.Me.throwableInHand!;

        rig.Roster.MakePlayerThrow(0, rig.DirectionFor(rig.Me, MatchRig.BodyOf(target), 0.35f));
        rig.RunUntil(() => !thrown.IsAlive, maxSeconds: 1.4f, what: "the throw's end");

        // The place where the object ended tells the shield from the body: it must have stopped
        // more than half a unit short of the fighter.
        Assert.True(thrown.Transform.Position.X < target.Transform.Position.X - 0.5f, "the throw should end at the shield, in front of the fighter");
        Assert.Equal(health, target.properties.health);
        Assert.Equal(platformHeight, TowerController.instance.platforms[0].Position.Y);
        // A time scale still at 1 shows that the blocked throw set off no slow motion.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.NotNull(rig.Engine.Find(DuelTemplates.Explosion.Name));
    }

    [Fact]
    public void A_throw_that_falls_back_on_its_thrower_passes_through_harmlessly()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var me = rig.Me;
        // The respawn wait is longer than the 3 seconds watched below.
        me.properties!.throwableSpawnTime = 5f; // no respawn ends the flight early
        var health = me.properties.health;
        var thrown = me.throwableInHand!;
        var hand = me.AimPivot.Position;

        rig.Roster.MakePlayerThrow(0, new Vector2(-0.006f, 0.12f)); // up from the hand, to fall back onto the body
        var fellPastTheHand = false;
        for (var i = 0; i < 180; i++)
        {
            rig.Frames(1);
            // The first second is left out, and the object must be 0.3 below the hand; being lower
            // than the hand is then a sign of falling past the body and not of the launch.
            if (i > 60 && thrown.IsAlive && thrown.Transform.Position.Y < hand.Y - 0.3f) fellPastTheHand = true;
        }

        Assert.True(fellPastTheHand, "the throw should fall past its thrower");
        Assert.True(thrown.IsAlive);
        Assert.Equal(health, me.properties.health);
    }

    [Fact]
    public void Only_the_computer_opponents_throws_lose_speed_to_air_drag()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        // The computer is held back from throwing by itself, so its object is still in hand when
        // the test throws it.
        rig.Opponent.GetComponent<AIPlayer>()!.state = AIState.Wait;
        rig.RunUntil(() => rig.Opponent.CanAttack(), what: "the opponent's readiness");
        var mine = rig.Me.throwableInHand!;
        var theirs = rig.Opponent.throwableInHand!;
        var drag = DuelTuning.Current.AIThrowableDrag;

        // Steeply up, so neither meets anything while measured.
        rig.Roster.MakePlayerThrow(0, new Vector2(0.1f, 0.3f));
        rig.Roster.MakePlayerThrow(1, new Vector2(-0.1f, 0.3f));
        rig.Frames(1);
        // The horizontal speed is compared because gravity acts on the vertical one alone;
        // whatever is lost sideways is lost to drag. It is read one frame after the throw, when
        // both objects are in flight.
        var (mineAtStart, theirsAtStart) = (mine.rb2D!.Velocity.X, theirs.rb2D!.Velocity.X);
        // Measured in physics time, which moves in fixed steps and need not agree exactly with the
        // frames counted.
        var start = rig.Engine.Time.FixedTime;
        rig.Frames(30);
        var seconds = (float)(rig.Engine.Time.FixedTime - start);

        Assert.Equal(mineAtStart, mine.rb2D.Velocity.X, 3);
        // Drag makes the speed decay exponentially: a drag of 0.5 over half a second would leave
        // exp(-0.25), about 78 percent. The ratio to the starting speed makes the throw's strength
        // and direction drop out.
        Assert.Equal(MathF.Exp(-drag * seconds), theirs.rb2D.Velocity.X / theirsAtStart, 2);
    }

    /// <summary>
    /// Compares by distance, so that rounding in the normalized directions does not fail the test.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values need equal hashes, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
