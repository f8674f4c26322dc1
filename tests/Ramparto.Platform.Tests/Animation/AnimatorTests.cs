/*
 * Drives the animator through a real engine fixture and checks which state it ends in, how far
 * that state has played and what it has written to the scene. The state-machine tests share one
 * controller from FighterAnimation: Fighter creates it on a fresh object and Run turns a short
 * text script into parameter changes and frames. The tests for tracks, camera shake, authoring
 * faults and allocation build small controllers of their own. Parameters take effect only when a
 * frame or an Advance runs, so the order of sets and ticks within a test is part of what it
 * checks.
 */
using System.Globalization;
using System.Numerics;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.Tests.Rendering;

namespace Ramparto.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which is why the tests wrap it in
    /// a using block. The animator starts in Idle before any frame has run, as the empty script in
    /// the transition test shows.
    /// </summary>
    private static (RenderFixture Fixture, Animator Animator) Fighter()
    {
        var f = new RenderFixture();
        var animator = f.Create("Fighter").AddComponent(new Animator { Controller = FighterAnimation.Build() });
        return (f, animator);
    }

    /// <summary>
    /// Runs a script of space-separated steps: "tick" or "tick*N" (frames of 1/60 s), "Name!" (set a trigger),
    /// "~Name" (reset it), "Name=value" (set an integer, float or bool).
    /// </summary>
    private static void Run(RenderFixture f, Animator animator, string script)
    {
        // Steps run strictly left to right, and setting a parameter does not advance time. "Hit!
        // ~Hit tick" therefore withdraws the trigger before a frame can see it.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The tick check comes first, so a parameter whose name begins with "tick" cannot be
            // scripted. In "tick*25" the count starts at index 5, after the star; a bare "tick" is
            // four characters long and means one frame.
            if (step.StartsWith("tick", StringComparison.Ordinal))
                f.Frames(step.Length > 4 ? int.Parse(step[5..], CultureInfo.InvariantCulture) : 1);
            else if (step.EndsWith('!')) animator.SetTrigger(step[..^1]);
            else if (step.StartsWith('~')) animator.ResetTrigger(step[1..]);
            else
            {
                var (name, value) = (step[..step.IndexOf('=')], step[(step.IndexOf('=') + 1)..]);
                // The declared type picks the setter, because the text alone is ambiguous: "1"
                // could be an integer or a float. It matters since a setter of the wrong type
                // changes nothing, and the script would then fail silently.
                var type = animator.Controller!.Parameters[animator.Controller.FindParameter(name)].Type;
                if (type == AnimatorParameterType.Int) animator.SetInteger(name, int.Parse(value, CultureInfo.InvariantCulture));
                else if (type == AnimatorParameterType.Float) animator.SetFloat(name, float.Parse(value, CultureInfo.InvariantCulture));
                else animator.SetBool(name, bool.Parse(value));
            }
        }
    }

    /// <summary>
    /// Reload and Hit last 0.5 s, which is 30 frames, and the first tick is spent entering them.
    /// That is why 25 further frames leave Reload in place while 35 bring Idle back. In "Hit!
    /// tick*10 Hit! tick*25" the second hit restarts the clock at the eleventh tick, so only 24 of
    /// 30 frames have passed at the end; without the restart the state would have ended already. In
    /// the last case both any-state transitions are ready, and Death wins because it is declared
    /// before Hit.
    /// </summary>
    [Theory]
    [InlineData("", "Idle")]
    [InlineData("aim=0.5 tick", "Aim")]
    [InlineData("aim=0.5 tick aim=0 tick", "Idle")]
    [InlineData("States=1 tick", "Reload")]
    [InlineData("aim=0.5 tick States=1 tick", "Reload")]
    [InlineData("States=1 tick States=0 tick*25", "Reload")] // exit time not reached
    [InlineData("States=1 tick States=0 tick*35", "Idle")]
    [InlineData("States=1 tick*40", "Reload")] // exit time passed, condition false
    [InlineData("Hit! tick", "Hit")]
    [InlineData("Hit! tick*35", "Idle")] // the trigger was used up: no second hit
    [InlineData("Hit! tick*10 Hit! tick*25", "Hit")] // a new hit restarts the state
    [InlineData("Hit! ~Hit tick", "Idle")]
    [InlineData("Hit! States=1 tick", "Hit")] // any-state transitions come first
    [InlineData("isGrounded=false tick", "Jump")]
    [InlineData("isGrounded=false tick isGrounded=true tick", "Idle")]
    [InlineData("Deflect=true tick", "Shield")]
    [InlineData("Deflect=true tick Deflect=false tick", "Idle")]
    [InlineData("Death=true Hit! tick", "Death")]
    public void Transitions_follow_the_parameters(string script, string expected)
    {
        var (f, animator) = Fighter();
        using (f)
        {
            Run(f, animator, script);
            Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo().Name);
        }
    }

    [Fact]
    public void State_info_reports_tags_and_time_and_a_paused_animator_keeps_its_triggers()
    {
        var (f, animator) = Fighter();
        using (f)
        {
            Run(f, animator, "tick*30");
            var idle = animator.GetCurrentAnimatorStateInfo(0);
            Assert.True(idle.IsTag("canAttack"));
            Assert.True(idle.IsName("Idle"));
            // Idle sets no length and lasts one second, so 30 frames of 1/60 s give 0.5. The
            // tolerance is smaller than one frame (about 0.017), so a single frame too many or too
            // few fails.
            Assert.Equal(0.5f, idle.NormalizedTime, 0.01f);

            Run(f, animator, "Death=true tick*20");
            var death = animator.GetCurrentAnimatorStateInfo();
            Assert.False(death.IsTag("canAttack"));
            // Of the 20 frames the first enters Death and the other 19 play it. Death stays true
            // throughout, so a transition that re-entered its own state would hold this near zero.
            Assert.Equal(19f / 60f, death.NormalizedTime, 0.01f); // entered once, not restarted each frame

            // While time stands still no transition fires, so a trigger waits for the game to resume.
            f.Engine.Time.TimeScale = 0f;
            Run(f, animator, "Hit! tick*5");
            Assert.Equal("Death", animator.GetCurrentAnimatorStateInfo().Name);
            // A pending trigger reads as true through GetBool, which lets the test tell a trigger
            // that is waiting from one that has been used up.
            Assert.True(animator.GetBool("Hit"));
            f.Engine.Time.TimeScale = 1f;
            Run(f, animator, "tick");
            // Death is still true here, but its any-state transition does not lead back to itself,
            // so the waiting Hit is free to fire from Death.
            Assert.Equal("Hit", animator.GetCurrentAnimatorStateInfo().Name);
            Assert.False(animator.GetBool("Hit"));
            Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
        }
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_change_nothing()
    {
        var (f, animator) = Fighter();
        using (f)
        {
            // Three kinds of misuse: a name that was never declared, a float written to the
            // integer States, and a trigger set on the bool Death. Had the last one been accepted,
            // the following tick would have moved the fighter to Death.
            animator.SetBool("Nope", true);
            animator.SetFloat("States", 1f);
            animator.SetTrigger("Death");
            Run(f, animator, "tick");

            Assert.False(animator.GetBool("Nope"));
            Assert.Equal(0, animator.GetInteger("States"));
            Assert.False(animator.GetBool("Death"));
            Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo().Name);
        }
    }

    /// <summary>
    /// Expected progress is 30 frames / 60 × time scale × speed over Idle's one second. For 0.4 and
    /// 2 that is 0.5 × 0.4 × 2 = 0.4, and a time scale of 0 stops the animation altogether.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.4f, 1f, 0.2f)]
    [InlineData(0.4f, 2f, 0.4f)]
    [InlineData(0f, 1f, 0f)]
    public void Animation_runs_in_scaled_time_times_its_speed(float timeScale, float speed, float expected)
    {
        var (f, animator) = Fighter();
        using (f)
        {
            f.Frames();
            // Progress is measured from here, so the frame already played at normal speed does not
            // count.
            var start = animator.GetCurrentAnimatorStateInfo().NormalizedTime;
            f.Engine.Time.TimeScale = timeScale;
            animator.Speed = speed;
            f.Frames(30);
            Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo().NormalizedTime - start, 0.001f);
        }
    }

    [Fact]
    public void Tracks_pose_named_children_and_other_states_put_them_back_at_rest()
    {
        using var f = new RenderFixture();
        var fighter = f.Create("Fighter");
        var arm = fighter.CreateChild("Body").CreateChild("Arm");
        // A rest angle other than zero shows that leaving Wave restores the child's own value and
        // does not merely reset it to 0.
        arm.Transform.LocalRotation = 10f;
        var armSprite = arm.AddComponent(new SpriteRenderer());
        var poses = new List<float>();
        var controller = new AnimatorControllerBuilder("Waver")
            .Bool("wave")
            .State("Idle", s => s.Loop())
            .State("Wave", s => s
                .Length(2f)
                .Rotation("Body/Arm", (0f, 0f), (1f, 90f))
                .Tint("Body/Arm", (0f, Color.White), (1f, new Color(255, 0, 0)))
                .Position("Body", (0f, Vector2.Zero), (0.5f, new Vector2(0f, 1f)))
                .Pose((_, t) => poses.Add(t)))
            .State("Broken", s => s.Rotation("Missing/Child", (0f, 5f)))
            .Transition("Idle", "Wave", t => t.If("wave"))
            .Transition("Wave", "Idle", t => t.IfNot("wave"))
            .Build();
        var animator = fighter.AddComponent(new Animator { Controller = controller });
        f.Frames();

        // Play poses the children at once, with no frame in between. Key times are fractions of
        // the state's length, so 0.5 is halfway: rotation 0 to 90 gives 45, green and blue go from
        // 255 to 127.5 and round to 128, and the position has just reached its last key.
        animator.Play("Wave", 0.5f);
        Assert.Equal(45f, arm.Transform.LocalRotation, 0.001f);
        Assert.Equal(new Color(255, 128, 128), armSprite.Color);
        Assert.Equal(new Vector2(0f, 1f), arm.Transform.Parent!.LocalPosition);
        Assert.Equal(0.5f, Assert.Single(poses));

        // Idle has no tracks, so the values checked below can only come from the animator putting
        // back what Wave had changed.
        animator.SetBool("wave", false);
        f.Frames();
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(10f, arm.Transform.LocalRotation);
        Assert.Equal(Color.White, armSprite.Color);
        Assert.Equal(Vector2.Zero, arm.Transform.Parent!.LocalPosition);

        animator.SetBool("wave", true);
        // Wave lasts 2 s, or 120 frames, so 130 frames run past its end even after the one spent
        // on the transition.
        f.Frames(130);
        Assert.Equal(1f, poses[^1], 0.001f); // a state that does not loop holds its last pose
        Assert.Equal(90f, arm.Transform.LocalRotation, 0.001f);

        // A track whose path matches no child must not stop its state from playing, and asking for
        // an unknown state must leave the current one alone.
        animator.Play("Broken");
        animator.Play("No such state");
        Assert.Equal("Broken", animator.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void Camera_shake_trigger_jolts_the_view_and_settles_back()
    {
        using var f = new RenderFixture();
        var controller = new AnimatorControllerBuilder("Camera")
            .Trigger("Strong")
            .Trigger("Small")
            .State("Idle", s => s.Loop())
            .State("Strong", s => s.Length(0.5f).ShakeOffset("", CameraShake.Keys(0.4f)))
            .State("Small", s => s.Length(0.25f).ShakeOffset("", CameraShake.Keys(0.1f, jolts: 4)))
            .AnyStateTransition("Strong", t => t.If("Strong").ToSelf())
            .AnyStateTransition("Small", t => t.If("Small").ToSelf())
            .Transition("Strong", "Idle", t => t.ExitTime(1f))
            .Transition("Small", "Idle", t => t.ExitTime(1f))
            .Build();
        var animator = f.Camera.GameObject.AddComponent(new Animator { Controller = controller });
        f.Frames();

        animator.SetTrigger("Strong");
        // The offset swings to and fro, so the largest value over 20 frames is kept; one frame
        // alone might fall near a zero crossing. Strong lasts 30 frames, so it is still playing
        // when the loop ends.
        var largest = 0f;
        for (var i = 0; i < 20; i++)
        {
            f.Frames();
            largest = Math.Max(largest, f.Camera.ShakeOffset.Length());
        }
        Assert.Equal("Strong", animator.GetCurrentAnimatorStateInfo().Name);
        Assert.InRange(largest, 0.2f, 0.4f);
        // The point seen at the middle of the screen must move by exactly the shake offset, which
        // shows that the jolt reaches the view and is not just a stored number.
        var viewCentre = f.Camera.ScreenToWorldPoint(RenderFixture.ScreenCentre);
        Assert.Equal(f.Camera.ShakeOffset.X, viewCentre.X, 0.0001f);
        Assert.Equal(f.Camera.ShakeOffset.Y, viewCentre.Y, 0.0001f);

        f.Frames(20);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(Vector2.Zero, f.Camera.ShakeOffset);
        // Asking twice with the same strength must give the same keys, so a shake is repeatable.
        Assert.Equal(CameraShake.Keys(0.4f), CameraShake.Keys(0.4f));
    }

    /// <summary>
    /// Each entry pairs a readable name, also used as the controller's name, with an authoring step
    /// that breaks one rule and is otherwise well formed.
    /// </summary>
    public static TheoryData<string, Action<AnimatorControllerBuilder>> Faults => new()
    {
        { "unknown parameter", b => b.State("A").State("B").Transition("A", "B", t => t.If("nope")) },
        { "IfNot on a trigger", b => b.Trigger("go").State("A").State("B").Transition("A", "B", t => t.IfNot("go")) },
        { "IsEqual on a float", b => b.Float("x").State("A").State("B").Transition("A", "B", t => t.IsEqual("x", 1)) },
        { "no condition, no exit time", b => b.State("A").State("B").Transition("A", "B", _ => { }) },
        { "unknown state", b => b.Bool("go").State("A").Transition("A", "B", t => t.If("go")) },
        { "no states", _ => { } },
        { "same property twice", b => b.State("A", s => s.Rotation("", (0f, 0f)).Rotation("", (1f, 1f))) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Controllers_with_authoring_faults_are_refused_when_built(string fault, Action<AnimatorControllerBuilder> author)
    {
        var builder = new AnimatorControllerBuilder(fault);
        // Authoring runs outside the assertion: the builder has to accept the faulty description
        // and refuse it only in Build, so an earlier throw fails the test.
        author(builder);
        Assert.Throws<InvalidOperationException>(builder.Build);
    }

    [Fact]
    public void Stepping_an_animator_allocates_nothing_once_warm()
    {
        using var f = new RenderFixture();
        var fighter = f.Create("Fighter");
        fighter.CreateChild("Arm").AddComponent(new SpriteRenderer());
        var controller = new AnimatorControllerBuilder("Busy")
            .Float("aim")
            .Trigger("Hit")
            .State("Idle", s => s.Loop().Rotation("Arm", (0f, 0f), (0.5f, 20f), (1f, 0f)).Pose(static (go, t) => go.Transform.LocalScale = new Vector2(1f + t, 1f)))
            .State("Hit", s => s.Length(0.1f).Tint("Arm", (0f, Color.White), (1f, Color.Black)))
            .AnyStateTransition("Hit", t => t.If("Hit"))
            .Transition("Hit", "Idle", t => t.ExitTime(1f))
            .Build();
        var animator = fighter.AddComponent(new Animator { Controller = controller });

        // Advance is called directly so that the engine's own frame work stays out of the
        // measurement. A hit comes every tenth frame and lasts 0.1 s, about 6 frames, so both
        // states and the transitions between them are exercised.
        void Frame(int i)
        {
            animator.SetFloat("aim", i);
            if (i % 10 == 0) animator.SetTrigger("Hit");
            animator.Advance(1f / 60f);
            _ = animator.GetCurrentAnimatorStateInfo().IsTag("x");
        }

        // The warm-up lets one-time costs such as first-use setup happen before the counter is
        // read. The counter covers this thread only, so tests running in parallel do not disturb
        // it.
        for (var i = 0; i < 100; i++) Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
