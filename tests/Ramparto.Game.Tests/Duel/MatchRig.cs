using System.Numerics;
using Ramparto.Art;
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.UI;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Duel;

/// <summary>The gameplay scene on a headless engine with a scripted pointer, booted straight into a match.</summary>
public sealed class MatchRig : IDisposable
{
    public const float Step = 1f / 60f;

    public MatchRig(bool autoplay = false, bool tutorial = false, float autoplaySkill = Autoplay.DefaultSkill)
    {
        Env = new GameTestEnvironment(scenes: GameBuild.ScenesFor(new GameOptions { Autoplay = autoplay, AutoplaySkill = autoplaySkill }), input: Input);
        PlayerProfile.isTutorial = tutorial;
        Engine.BootScene(GameBuild.GamePlaySceneIndex);
    }

    public GameTestEnvironment Env { get; }
    public ScriptedInput Input { get; } = new();
    public Engine Engine => Env.Engine;

    public GameplayController Flow => GameplayController.instance!;
    public PlayerController Roster => PlayerController.instance!;
    public NetworkPlayer Me => Roster.myPlayer!;
    public NetworkPlayer Opponent => Roster.GetPlayer(1)!;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Tick(Step);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 30f, string? what = null)
    {
        var frames = (int)(maxSeconds / Step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return;
            Engine.Tick(Step);
        }
        Assert.Fail($"Not reached within {maxSeconds} s: {what ?? "condition"}");
    }

    /// <summary>Up to the first frame of play in which the local fighter can throw.</summary>
    public void ReachPlay() => RunUntil(() => GameplayController.instance is { state: GameplayStates.Gameplay } && Me.CanAttack(), what: "play");

    /// <summary>In the tutorial: waits for the explanation's button and presses it, which readies the fighters.</summary>
    public void ReadHowToPlay()
    {
        RunUntil(() => GamePlayUIController.instance?.TutorialVideoPanel?.Transform.GetChild(1).GameObject.ActiveInHierarchy == true, what: "the tutorial's button");
        var at = GamePlayUIController.instance!.TutorialVideoPanel!.Transform.GetChild(1).GameObject.RequireComponent<UIRect>().ScreenRect.Center;
        Input.Press(at).Release();
        Play();
        Frames(2);
    }

    /// <summary>Window pixels of a point given in normalised screen coordinates (y up).</summary>
    public Vector2 Pixels(Vector2 normalised) => new(normalised.X * Input.ScreenWidth, (1f - normalised.Y) * Input.ScreenHeight);

    /// <summary>Where a pull starts, in normalised screen coordinates: on the play area, clear of the buttons.</summary>
    public static readonly Vector2 PressPoint = new(0.55f, 0.55f);

    public static Vector2 BodyOf(NetworkPlayer fighter) => fighter.Transform.Position + new Vector2(0f, FighterArt.BodyCollider.Centre.Y);

    public static Vector2 HeadOf(NetworkPlayer fighter) => fighter.Transform.Position + new Vector2(0f, FighterArt.HeadCollider.Centre.Y);

    /// <summary>
    /// The throw direction (impulse ÷ throw speed) that carries <paramref name="thrower"/>'s throw, launched
    /// from its hand at <paramref name="power"/>, onto <paramref name="target"/> along the flatter of the two arcs.
    /// </summary>
    public Vector2 DirectionFor(NetworkPlayer thrower, Vector2 target, float power)
    {
        var record = thrower.properties!.throwableProperties!;
        var delta = target - thrower.AimPivot.Position;
        var dx = MathF.Abs(delta.X);
        var v = power * record.speed / record.mass;
        var k = Engine.Physics.Gravity.Length() * dx * dx / (2f * v * v);
        var slope = (dx - MathF.Sqrt(dx * dx - 4f * k * (k + delta.Y))) / (2f * k);
        return Vector2.Normalize(new Vector2(MathF.Sign(delta.X), slope)) * power;
    }

    /// <summary>Queues a press on the play area and a pull back (one frame per step) that aims fighter 0's throw at <paramref name="target"/>.</summary>
    public (Vector2 From, Vector2 To) QueuePull(Vector2 target, float power, int frames = 10)
    {
        var pull = DirectionFor(Me, target, power) / Roster.projectileController.powerMultiplier;
        return QueuePull(PressPoint, PressPoint - pull, frames);
    }

    /// <summary>Queues a press at <paramref name="from"/> and a drag to <paramref name="to"/> (normalised), without the release.</summary>
    public (Vector2 From, Vector2 To) QueuePull(Vector2 from, Vector2 to, int frames = 10)
    {
        var a = Pixels(from);
        var b = Pixels(to);
        Input.Press(a);
        for (var i = 1; i <= frames; i++) Input.MoveTo(Vector2.Lerp(a, b, i / (float)frames));
        return (from, to);
    }

    /// <summary>Runs every queued pointer step, one frame each.</summary>
    public void Play()
    {
        while (Input.Pending > 0) Engine.Tick(Step);
    }

    public void Dispose() => Env.Dispose();
}

/// <summary>
/// Compares a launch velocity with one read a frame later: x as it was, y allowing for the gravity of the
/// physics steps (at most two) run in the launch frame.
/// </summary>
public sealed class LaunchVelocity : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 launched, Vector2 measured) =>
        MathF.Abs(launched.X - measured.X) < 1e-3f && launched.Y - measured.Y is > -1e-3f and < 0.27f;

    public int GetHashCode(Vector2 v) => 0;
}
