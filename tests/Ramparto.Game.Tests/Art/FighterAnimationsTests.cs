/*
 * Checks the fighter's animation controllers for every skin: their parameters, the states these
 * lead to, and the way back to Idle. The first test inspects a built controller alone; the others
 * build a FighterRig in an ArtStage, set parameters on the selected skin's Animator and tick until
 * the state should have changed. Idle is the one state tagged canAttack, so a state that fails to
 * return there would leave a fighter unable to attack. The last test also checks that the
 * properties posed by a state are put back.
 */
using System.Numerics;
using Ramparto.Art;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Rendering;

namespace Ramparto.Game.Tests.Art;

public sealed class FighterAnimationsTests
{
    public static TheoryData<int> Skins => new(Enumerable.Range(0, FighterArt.SkinCount));

    [Theory]
    [MemberData(nameof(Skins))]
    public void HasTheParametersTheFighterSetsAndStartsReadyToAttack(int skin)
    {
        var controller = FighterAnimations.Build(skin);

        var expected = new (string, AnimatorParameterType)[]
        {
            ("States", AnimatorParameterType.Int), ("aim", AnimatorParameterType.Float), ("HitID", AnimatorParameterType.Float),
            ("Hit", AnimatorParameterType.Trigger), ("isGrounded", AnimatorParameterType.Bool), ("Deflect", AnimatorParameterType.Bool),
            ("Death", AnimatorParameterType.Bool), ("Win", AnimatorParameterType.Bool),
        };
        // Sequences are compared in order, so moving a parameter fails as well as renaming it or
        // changing its type.
        Assert.Equal(expected, controller.Parameters.Select(p => (p.Name, p.Type)));
        // A cleared isGrounded leads to Air, so the default has to be true for a new fighter to
        // stay in Idle.
        Assert.True(controller.Parameters.Single(p => p.Name == "isGrounded").DefaultBool);
        Assert.Equal("Idle", controller.DefaultState.Name);
        Assert.True(controller.DefaultState.HasTag("canAttack"));
        Assert.Equal(["Idle"], controller.States.Where(s => s.HasTag("canAttack")).Select(s => s.Name));
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void AHitFlinchesAndComesBack(int skin)
    {
        using var stage = new ArtStage();
        var rig = FighterRig.Build(stage.Create("Fighter"));
        rig.SelectSkin(skin);
        var animator = rig.SkinAnimators[skin];
        stage.Run(0.2f);

        animator.SetTrigger("Hit");
        // One tick has to be enough to enter Hit, and the transition uses up the trigger, which is
        // why it reads false below.
        stage.Run(1f / 60f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Hit"));
        Assert.False(animator.GetCurrentAnimatorStateInfo().IsTag("canAttack"));
        Assert.False(animator.GetBool("Hit"));

        // The flinch ends by itself within this time; no parameter is changed to leave it.
        stage.Run(0.6f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"));
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsTag("canAttack"));
    }

    /// <summary>
    /// Pairs every skin with every state that lasts as long as its cause: four skins and five
    /// states give 20 cases. Hit is left out because it ends without being told to.
    /// </summary>
    public static TheoryData<int, string> Transients()
    {
        var data = new TheoryData<int, string>();
        foreach (var skin in Enumerable.Range(0, FighterArt.SkinCount))
        {
            foreach (var state in new[] { "Reload", "Air", "Deflect", "Death", "Win" }) data.Add(skin, state);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Transients))]
    public void EveryTransientStateLeavesForIdleOnceItsCauseEnds(int skin, string state)
    {
        using var stage = new ArtStage();
        var rig = FighterRig.Build(stage.Create("Fighter"));
        rig.SelectSkin(skin);
        var animator = rig.SkinAnimators[skin];
        stage.Run(0.1f);

        Set(animator, state, on: true);
        // A full second with the cause still on shows that the state holds and does not run out by
        // itself.
        stage.Run(1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName(state), $"expected {state}, in {animator.GetCurrentAnimatorStateInfo()}");
        Assert.False(animator.GetCurrentAnimatorStateInfo().IsTag("canAttack"));

        Set(animator, state, on: false);
        // Leaving is much quicker than the stay: a tenth of a second must be enough to be back in
        // Idle.
        stage.Run(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"), $"expected Idle, in {animator.GetCurrentAnimatorStateInfo()}");
    }

    [Fact]
    public void NoPoseLingersAfterDefeatAndTheAimIsLeftAlone()
    {
        using var stage = new ArtStage();
        var rig = FighterRig.Build(stage.Create("Fighter"));
        rig.SelectSkin(1);
        var animator = rig.SkinAnimators[1];
        var stars = rig.Skins[1].Transform.Find("Stars")!.GameObject.GetComponent<SpriteRenderer>()!;
        // An arbitrary aim, set by hand. If any state played below wrote to this rotation, the
        // last checks would not find 33 again.
        rig.UpperBody.Transform.LocalRotation = 33f;
        stage.Run(0.1f);

        animator.SetFloat("HitID", 2f);
        animator.SetTrigger("Hit");
        stage.Run(0.1f);
        // Defeat comes a tenth of a second after the hit was triggered, so the switch to Death is
        // tested straight after a flinch.
        animator.SetBool("Death", true);
        stage.Run(1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Death"));
        // These three checks prove that Death does change the rotation, the colour and the stars;
        // without them the reset checks further down could pass on values that never moved.
        Assert.NotEqual(0f, rig.WholeBody.Transform.LocalRotation);
        Assert.NotEqual(Color.White, rig.WholeBodyRenderer.Color);
        Assert.NotEqual(0, stars.Color.A);

        // A hit on a fallen fighter does not make it flinch back up.
        animator.SetTrigger("Hit");
        // Looks at each frame separately, because a brief flinch could start and end inside one
        // longer run.
        for (var frame = 0; frame < 6; frame++)
        {
            stage.Run(1f / 60f);
            Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Death"));
        }

        animator.SetBool("Death", false);
        stage.Run(0.6f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Idle"), animator.GetCurrentAnimatorStateInfo().ToString());
        Assert.Equal(0f, rig.WholeBody.Transform.LocalRotation);
        Assert.Equal(Vector2.Zero, rig.WholeBody.Transform.LocalPosition);
        // Idle may stretch the body slightly, up to 4 percent, so the scale is held to a range
        // where the other values must be exact.
        Assert.InRange(rig.WholeBody.Transform.LocalScale.Y, 1f, 1.04f);
        Assert.Equal(Color.White, rig.WholeBodyRenderer.Color);
        Assert.Equal(0, stars.Color.A);
        Assert.Equal(33f, rig.UpperBody.Transform.LocalRotation);
        Assert.Empty(stage.Logs.Warnings);
    }

    /// <summary>
    /// Turns the cause of a state on or off by the state's name, hiding that the causes are
    /// parameters of different types.
    /// </summary>
    private static void Set(Animator animator, string state, bool on)
    {
        switch (state)
        {
            case "Reload":
                // Reload is entered by the integer States being 1 and left by 0.
                animator.SetInteger("States", on ? 1 : 0);
                break;
            case "Air":
                // Inverted: being in the air means not being grounded.
                animator.SetBool("isGrounded", !on);
                break;
            default:
                // Deflect, Death and Win share their names with the bool that causes them.
                animator.SetBool(state, on);
                break;
        }
    }
}
