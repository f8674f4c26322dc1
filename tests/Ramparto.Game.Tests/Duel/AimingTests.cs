/*
 * Plays the aiming of a throw through real input: a press, a pull back and a release, run frame by
 * frame in a MatchRig. The pull sets the power, the arc's points and the camera's zoom while it is
 * held, and releasing it launches the held throwable if the power is high enough. One test calls
 * DrawArc directly to check the flight formula, and the last covers the tutorial, where an aim
 * near the taught shot is replaced by that shot.
 */
using System.Numerics;
using Ramparto.Duel;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;
using Ramparto.Screens;

namespace Ramparto.Game.Tests.Duel;

public class AimingTests
{
    // Presses and drags in normalised screen coordinates; the pull-back is press minus pointer, and the
    // shipped aiming gives twice its length as power.
    [Theory]
    [InlineData(0.6f, 0.6f, 0.7f, 0.6f, 0.2f, false)]   // short of the least power: no aim
    [InlineData(0.55f, 0.55f, 0.375f, 0.5f, 0.364f, true)]
    [InlineData(0.95f, 0.95f, 0.25f, 0f, 1f, true)]     // 1.18 long: capped at full power
    public void A_pull_back_aims_with_its_length_as_power_and_throws_only_past_the_least_power(
        float fromX, float fromY, float toX, float toY, float power, bool throws)
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var aim = rig.Roster.projectileController;
        // The powers in the cases rest on this factor: a pull of (0.175, 0.05) is 0.182 long and
        // gives 0.364.
        Assert.Equal(2f, aim.powerMultiplier);
        var camera = rig.Engine.Rendering.MainCamera!;
        var held = rig.Me.throwableInHand!;
        rig.QueuePull(new Vector2(fromX, fromY), new Vector2(toX, toY));
        rig.Play();

        Assert.Equal(power, aim.power, 3);
        Assert.Equal(throws, aim.canShoot);
        Assert.Equal(throws ? aim.lineResolution : 0, aim.lr!.PositionCount);
        // The view widens by up to 2 units with the power, so 0.364 adds 0.728. A pull too short
        // to aim leaves the camera as it was.
        Assert.Equal(throws ? aim.defalutcamSize + 2f * power : aim.defalutcamSize, camera.OrthographicSize, 3);

        rig.Input.Release();
        rig.Play();

        // A release below the least power keeps the object in hand, ready for another try.
        Assert.Equal(throws ? ThrowableObjectState.Thrown : ThrowableObjectState.InHand, held.state);
        if (throws)
        {
            // The throw direction is the pull's direction times the power: at full power, exactly one long.
            var record = rig.Me.properties!.throwableProperties!;
            // Launch speed is power times speed over mass, compared to the nearest whole number.
            Assert.Equal(power * record.speed / record.mass, held.rb2D!.Velocity.Length(), 0);
        }
    }

    [Fact]
    public void A_press_on_a_button_does_not_aim()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var jump = GamePlayUIController.instance!.AbilitiesPanel!.Transform.Find("Jump")!.GameObject.GetComponent<UIRect>()!;
        var at = jump.ScreenRect.Center;

        // The press starts on the button and is then dragged well away from it, so what counts is
        // where the press began, not where the pointer ends.
        rig.Input.Press(at).MoveTo(at + new Vector2(-300f, 200f)).MoveTo(at + new Vector2(-300f, 200f)).Release();
        rig.Play();

        Assert.False(rig.Roster.projectileController.aiming);
        Assert.Equal(ThrowableObjectState.InHand, rig.Me.throwableInHand!.state);
    }

    /// <summary>
    /// Point n lies at n tenths of a second. For point 5 with an upward speed of 10, t is 0.5 and
    /// the height is 5 - 4.905 * 0.25 = 3.77375.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10, 10f, -4.905f)]
    [InlineData(0f, 10f, 5, 0f, 3.77375f)]
    [InlineData(3f, 4f, 20, 6f, -11.62f)]
    public void The_arc_is_the_drag_free_flight_at_a_tenth_of_a_second_per_point(float vx, float vy, int point, float x, float y)
    {
        using var rig = new MatchRig();
        rig.Frames(1);
        // Set here so that the expected heights do not depend on the gravity the game is tuned
        // with.
        rig.Engine.Physics.Gravity = new Vector2(0f, -9.81f);
        var aim = rig.Roster.projectileController;

        aim.DrawArc(Vector3.Zero, new Vector3(vx, vy, 0f));

        Assert.Equal(aim.lineResolution, aim.lr!.PositionCount);
        Assert.Equal(Vector2.Zero, aim.lr.GetPosition(0));
        Assert.Equal(x, aim.lr.GetPosition(point).X, 3);
        Assert.Equal(y, aim.lr.GetPosition(point).Y, 3);
        // The points are placed at depth -2, although the start and the velocity passed in have a
        // depth of zero.
        Assert.Equal(-2f, aim.currentLinePosition.Z);
    }

    /// <summary>
    /// The taught shot is (19, 3.5). The first case is about 0.45 away from it and snaps; the
    /// others, about 1.12 and 0.73 away, keep the player's own aim.
    /// </summary>
    [Theory]
    [InlineData(19.2f, 3.1f, true)]
    [InlineData(18.5f, 4.5f, false)]
    [InlineData(19.2f, 4.2f, false)]
    public void In_the_tutorial_an_aim_close_to_the_taught_shot_snaps_onto_it_and_turns_green(float fx, float fy, bool snaps)
    {
        using var rig = new MatchRig(tutorial: true);
        rig.ReadHowToPlay();
        var aim = rig.Roster.projectileController;
        var speed = rig.Me.properties!.throwableProperties!.speed;
        var held = rig.Me.throwableInHand!;

        // Works back from the wanted force to the pointer position: force is pull times multiplier
        // times speed, and the pull is press minus pointer.
        rig.QueuePull(MatchRig.PressPoint, MatchRig.PressPoint - new Vector2(fx, fy) / (speed * aim.powerMultiplier));
        rig.Play();

        var expected = snaps ? new Vector2(19f, 3.5f) : new Vector2(fx, fy);
        Assert.Equal(expected.X, aim.force.X, 2);
        Assert.Equal(expected.Y, aim.force.Y, 2);
        Assert.Equal(snaps ? new Color(60, 220, 90) : Color.White, aim.lr!.StartColor);
        if (snaps)
        {
            // The snapped arc is the help arc's flight: its point after the help arc's seconds is where the help arc ends.
            var hud = GamePlayUIController.instance!;
            var help = hud.tutorialLR!;
            // The aim arc has one point every tenth of a second, so a help arc of 0.8 seconds
            // would end at point 8.
            var index = (int)MathF.Round(hud.helpArcSeconds / 0.1f);
            // Both flights are measured from their own first point, so the arcs need not start at
            // the same place.
            var helpFlight = help.GetPosition(help.PositionCount - 1) - help.GetPosition(0);
            var aimFlight = aim.lr.GetPosition(index) - aim.lr.GetPosition(0);
            Assert.Equal(helpFlight.X, aimFlight.X, 3);
            Assert.Equal(helpFlight.Y, aimFlight.Y, 3);
        }

        rig.Input.Release();
        rig.Play();
        // The release must launch with the snapped force, not the one the player pulled, divided
        // by the throwable's mass.
        Assert.Equal(expected / rig.Me.properties.throwableProperties.mass, held.rb2D!.Velocity, new LaunchVelocity());
    }
}
