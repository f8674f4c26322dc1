using System.Numerics;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;

namespace Ramparto.Game.Tests.Duel;

/// <summary>The gameplay scene on a headless engine with a scripted pointer, booted straight into a match.</summary>
public sealed class MatchRig : IDisposable
{
    public const float Step = 1f / 60f;

    public MatchRig(bool autoplay = false, bool tutorial = false)
    {
        Env = new GameTestEnvironment(scenes: GameBuild.ScenesFor(new GameOptions { Autoplay = autoplay }), input: Input);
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

    /// <summary>Window pixels of a point given in normalised screen coordinates (y up).</summary>
    public Vector2 Pixels(Vector2 normalised) => new(normalised.X * Input.ScreenWidth, (1f - normalised.Y) * Input.ScreenHeight);

    /// <summary>Runs every queued pointer step, one frame each.</summary>
    public void Play()
    {
        while (Input.Pending > 0) Engine.Tick(Step);
    }

    public void Dispose() => Env.Dispose();
}
