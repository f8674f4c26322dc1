using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Tutorial;

/// <summary>A first-time player's way through the tutorial into ordinary matches, on the headless engine from the menu.</summary>
public class TutorialFlowTests
{
    private const float Step = 1f / 60f;

    /// <summary>The middle of the tutorial's green window of aim forces.</summary>
    private static readonly Vector2 GreenWindow = new(19f, 3.25f);

    private static readonly Vector2 PressPoint = new(0.55f, 0.55f);

    private static void RunUntil(Engine engine, Func<bool> condition, float maxSeconds, string what)
    {
        for (var i = 0; i < (int)(maxSeconds / Step); i++)
        {
            if (condition()) return;
            engine.Tick(Step);
        }
        Assert.Fail($"Not reached within {maxSeconds} s: {what}");
    }

    /// <summary>Presses and lets go on <paramref name="button"/> where the layout puts it on screen, as a person would.</summary>
    private static void Click(Engine engine, ScriptedInput input, GameObject button)
    {
        Assert.True(button.ActiveInHierarchy, $"{button.Name} should be showing");
        input.Press(button.RequireComponent<UIRect>().ScreenRect.Center).Release();
        while (input.Pending > 0) engine.Tick(Step);
        engine.Tick(Step);
    }

    private static GameObject ButtonIn(GameObject? screen, string name)
    {
        var buttons = new List<Button>();
        screen!.GetComponentsInChildren(buttons);
        return buttons.Single(b => b.Name == name).GameObject;
    }

    private static Vector2 Pixels(ScriptedInput input, Vector2 normalised) =>
        new(normalised.X * input.ScreenWidth, (1f - normalised.Y) * input.ScreenHeight);

    [Fact]
    public void A_fresh_install_plays_the_guided_match_once_and_the_next_match_is_its_second()
    {
        var input = new ScriptedInput();
        using var env = new GameTestEnvironment(scenes: GameBuild.Scenes, input: input);
        var engine = env.Engine;
        engine.BootScene(GameBuild.MenuSceneIndex);
        engine.Tick(Step);

        // The start screen instead of the menu.
        var menu = MatchmakingController.instance!;
        Assert.True(PlayerProfile.inTutorial);
        Assert.True(menu.Splash!.ActiveInHierarchy);
        Assert.False(menu.Menu!.ActiveSelf);
        Click(engine, input, ButtonIn(menu.Splash, "Start"));
        RunUntil(engine, () => GameplayController.instance is { IsAlive: true }, 5f, "the tutorial match");

        // One round, the tutorial's own screen, no ability buttons; the guide has asked the player to hold.
        engine.Tick(Step);
        var flow = GameplayController.instance!;
        var hud = GamePlayUIController.instance!;
        var roster = PlayerController.instance!;
        Assert.Equal(1, flow.maxRound);
        Assert.False(hud.AbilitiesPanel!.ActiveSelf);
        Assert.Equal((3, "fh_ramparto_03_prompt_shown_hold_the_player"), (PlayerProfile.ftue_step_no, PlayerProfile.ftue_step_name));

        // Play begins with both fighters waiting for the how-to-play panel's confirmation.
        var confirm = hud.TutorialVideoPanel!.Transform.GetChild(1).GameObject;
        RunUntil(engine, () => flow.state == GameplayStates.Gameplay, 10f, "play");
        var me = roster.myPlayer!;
        var ai = roster.GetPlayer(1)!;
        Assert.Equal((PlayerState.Wait, PlayerState.Wait), (me.state, ai.state));
        RunUntil(engine, () => confirm.ActiveInHierarchy, 10f, "the confirmation button");
        Click(engine, input, confirm);
        Assert.False(hud.TutorialVideoPanel.ActiveSelf);
        Assert.Equal((PlayerState.Ready, PlayerState.Ready), (me.state, ai.state));
        Assert.True(hud.tutorialLR!.Enabled);

        // A pull inside the green window snaps to the taught shot, turns the arc green and hides the help arc.
        RunUntil(engine, me.CanAttack, 3f, "the fighter ready to throw");
        var from = Pixels(input, PressPoint);
        var to = Pixels(input, PressPoint - GreenWindow / me.properties!.throwableProperties!.speed);
        input.Press(from);
        for (var i = 1; i <= 10; i++) input.MoveTo(Vector2.Lerp(from, to, i / 10f));
        while (input.Pending > 0) engine.Tick(Step);
        var aiming = roster.projectileController;
        Assert.Equal(new Vector3(19f, 3.5f, 0f), aiming.force);
        Assert.Equal(new Color(60, 220, 90), aiming.lr!.StartColor);
        Assert.False(hud.tutorialLR.Enabled);

        // Let go: the taught shot strikes the passive opponent and the combat phase begins.
        input.Release();
        RunUntil(engine, () => PlayerProfile.tutorialCombat, 3f, "the first hit on the opponent");
        Assert.Equal("AWESOME!\nDEFEAT THE ENEMY", hud.InfoText!.Value);
        Assert.Equal((6, "fh_ramparto_06_first_shot_hit"), (PlayerProfile.ftue_step_no, PlayerProfile.ftue_step_name));

        // The one round decides the match: continue instead of rematch and home, and the tutorial is over for good.
        roster.MakePlayerDamageRPC(1, 10000f, "Body");
        Assert.Equal(GameplayStates.Win, flow.state);
        Assert.Equal((7, "fh_ramparto_07_first_round_complete_won"), (PlayerProfile.ftue_step_no, PlayerProfile.ftue_step_name));
        Assert.True(hud.ContinueButton!.ActiveInHierarchy);
        Assert.False(hud.RematchButton!.ActiveSelf || hud.HomeButton!.ActiveSelf);
        Assert.False(PlayerProfile.inTutorial || PlayerProfile.tutorialCombat || PlayerProfile.firstTimeUser);
        var save = env.ReadSave("Ramparto");
        Assert.Contains("\"v1.1_is_tutorial\":0", save);
        Assert.Contains("\"v1.1_round_count\":2", save);

        // Continue leads to the menu itself, and PLAY to the installation's second match.
        Click(engine, input, hud.ContinueButton);
        RunUntil(engine, () => MatchmakingController.instance is { IsAlive: true }, 3f, "the menu");
        menu = MatchmakingController.instance!;
        engine.Tick(Step);
        Assert.True(menu.Menu!.ActiveInHierarchy);
        Assert.False(menu.Splash!.ActiveSelf);
        Click(engine, input, ButtonIn(menu.Menu, "Play"));
        RunUntil(engine, () => GameplayController.instance is { IsAlive: true, state: GameplayStates.StartRound }, 10f, "the second match's round start");
        Assert.Equal(3, GameplayController.instance!.maxRound);
        Assert.Equal(2, PlayerProfile.iRoundCount);
        Assert.Equal((9, "fh_ramparto_08_second_round_start"), (PlayerProfile.ftue_step_no, PlayerProfile.ftue_step_name));
        var opponent = PlayerController.instance!.GetPlayer(1)!.RequireComponent<AIPlayer>();
        Assert.Equal((AIState.Attack, 0.5f), (opponent.state, opponent.maxHitProbability));
        Assert.DoesNotContain(env.Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Unattended_play_from_a_fresh_install_finishes_the_tutorial_then_rematches_match_after_match()
    {
        using var env = new GameTestEnvironment(scenes: GameBuild.ScenesFor(new GameOptions { Autoplay = true }));
        var engine = env.Engine;
        var scenes = new List<string>();
        var guidedHit = false;
        engine.SceneLoaded += scene => scenes.Add(scene.Name);
        engine.BootScene(GameBuild.MenuSceneIndex);

        // Tutorial plus two ordinary matches, within a frame budget.
        RunUntil(engine, () =>
        {
            guidedHit |= PlayerProfile.inTutorial && PlayerProfile.tutorialCombat;
            return PlayerProfile.iRoundCount >= 4;
        }, 600f, "the tutorial and two matches");

        Assert.True(guidedHit, "the tutorial's taught shot should have hit the passive opponent");
        Assert.Equal(["MainMenu", "GamePlay", "MainMenu", "GamePlay", "GamePlay"], scenes.Take(5));
        Assert.Contains("\"v1.1_is_tutorial\":0", env.ReadSave("Ramparto"));
        Assert.DoesNotContain(env.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
