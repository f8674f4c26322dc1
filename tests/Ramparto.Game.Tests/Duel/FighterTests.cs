/*
 * Checks one fighter's jump, aim and damage inside a running match. Each test boots its own
 * MatchRig and calls ReachPlay first, so that the fighters are ready to act. It then drives the
 * roster or the fighter directly, without the pointer. Time passes only through Frames, at 1/60 s
 * a frame, so frame counts stand for durations.
 */
using System.Numerics;
using Ramparto.Duel;

namespace Ramparto.Game.Tests.Duel;

public class FighterTests
{
    [Fact]
    public void A_jump_lifts_about_one_and_a_half_and_lands_no_sooner_than_the_ground_test_allows()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var me = rig.Me;
        var standing = me.Transform.Position.Y;

        rig.Roster.MakePlayerJump(me.playerID);
        Assert.False(me.isGrounded);
        Assert.False(me.GetCurrentSkin()!.GetBool("isGrounded"));
        rig.Frames(3);
        rig.Roster.MakePlayerJump(me.playerID); // airborne: ignored

        var peak = standing;
        var airborneFrames = 0;
        // The cap of 300 frames is 5 s: a fighter that never lands leaves the loop and fails the
        // flight time check below.
        while (!me.isGrounded && airborneFrames < 300)
        {
            rig.Frames(1);
            airborneFrames++;
            peak = MathF.Max(peak, me.Transform.Position.Y);
        }

        Assert.InRange(peak - standing, 1.3f, 1.7f);
        Assert.InRange(airborneFrames / 60f, 1f, 1.6f); // the flight time of that height, not the 0.2 s before the first test
        Assert.True(me.GetCurrentSkin()!.GetBool("isGrounded"));
        rig.Frames(30);
        Assert.InRange(me.Transform.Position.Y, standing - 0.01f, standing + 0.01f); // back on the platform
    }

    [Fact]
    public void The_ground_test_waits_a_fifth_of_a_second_even_when_the_fighter_never_left_the_ground()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var me = rig.Me;
        me.properties!.jumpHeight = 0f; // no lift at all

        rig.Roster.MakePlayerJump(me.playerID);
        // 11 frames are 0.183 s, just short of the wait; the 3 more below make 0.233 s, just past
        // it.
        rig.Frames(11);
        Assert.False(me.isGrounded);
        rig.Frames(3);
        Assert.True(me.isGrounded);
    }

    // Fighter 0 stands unmirrored and mirrors itself when the aiming turns it left; fighter 1 starts flipped.
    [Theory]
    [InlineData(0, false, 0f, 1f, 90f, 90f)]
    [InlineData(0, false, -1f, 1f, 135f, -45f)]
    [InlineData(0, true, -1f, 1f, 135f, 45f)]
    [InlineData(1, false, -1f, 0f, 0f, 0f)]
    [InlineData(1, false, -1f, 0.5f, -26.565f, 26.565f)]
    public void Aiming_turns_the_held_throwable_to_the_aim_and_the_upper_body_never_upside_down(
        int fighterId, bool faceLeft, float x, float y, float aimAngle, float upperBodyTurn)
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var fighter = rig.Roster.GetPlayer(fighterId)!;
        if (faceLeft) fighter.Transform.LocalScale = fighter.Transform.LocalScale with { X = -1f };

        fighter.Aim(new Vector2(x, y));

        // For fighter 0 the expected angle is that of the aim itself: (-1, 1) lies at 135 degrees.
        // For fighter 1 it is that angle less 180: (-1, 0.5) lies at 153.435, which gives -26.565.
        Assert.Equal(aimAngle, fighter.aimAngle.Z, 2);
        Assert.Equal(aimAngle, fighter.throwableInHand!.Transform.Rotation, 2);
        var body = fighter.upperbody!.Transform;
        Assert.Equal(upperBodyTurn, body.Rotation, 2);
        if (fighter.Transform.LocalScale.X < 0f)
        {
            // Facing left, the arm points along the aim itself.
            var arm = body.TransformDirection(Vector2.UnitX);
            // The dot product of two unit vectors is the cosine of the angle between them, so
            // 0.999 allows about 2.6 degrees.
            Assert.True(Vector2.Dot(Vector2.Normalize(arm), Vector2.Normalize(new Vector2(x, y))) > 0.999f, $"arm points {arm}");
        }
    }

    [Fact]
    public void A_hit_applies_every_matching_multiplier_and_a_lethal_one_ends_the_round()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var target = rig.Opponent;
        // Two entries share the tag Body, so one hit of 40 lands twice, as 40 * 1 and 40 * 0.5.
        // The 60 in total takes the health from 300 to 240.
        target.properties!.damageMultipliers =
        [
            new DamageMultiplier { tag = "Head", multiplier = 2f },
            new DamageMultiplier { tag = "Body", multiplier = 1f },
            new DamageMultiplier { tag = "Body", multiplier = 0.5f },
        ];
        var amounts = new List<float>();
        target.OnHit += (amount, _) => amounts.Add(amount);

        rig.Roster.MakePlayerDamageRPC(target.playerID, 40f, "Body");
        rig.Roster.MakePlayerDamageRPC(target.playerID, 40f, "Tail"); // no such part: nothing

        Assert.Equal([40f, 20f], amounts);
        Assert.Equal(240f, target.properties.health);
        Assert.Equal(GameplayStates.Gameplay, rig.Flow.state);

        // 120 * 2 is exactly the 240 left, so this also shows that a health of zero counts as
        // dead.
        rig.Roster.MakePlayerDamageRPC(target.playerID, 120f, "Head");

        Assert.Equal(GameplayStates.EndRound, rig.Flow.state);
        Assert.Equal(1, rig.Me.roundWon);
    }
}
