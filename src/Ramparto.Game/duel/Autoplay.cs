using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Art;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.UI;

namespace Ramparto;

/// <summary>
/// Plays the game unattended, through the same pointer and keys a person uses, for the whole run: it
/// presses START or PLAY in the menu, confirms the tutorial's how-to-play panel, aims the tutorial's
/// first shot inside the green window, then fights — pressing on the play area, pulling back to aim at
/// the opponent with a little seeded scatter and letting go, now and then jumping or raising the shield —
/// and at a match's end presses CONTINUE after the tutorial and REMATCH after any other match.
/// Online it presses ONLINE instead of PLAY and waits out the search, and goes HOME from a match the
/// other player has left. It lives for the whole run; every button is found on screen through its layout rectangle.
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>Where a pull starts, in normalised screen coordinates (y up): inside the play area, clear of the buttons.</summary>
    private static readonly Vector2 PressPoint = new(0.55f, 0.55f);

    /// <summary>The middle of the tutorial's green window of aim forces, where the aim snaps to the taught shot.</summary>
    private static readonly Vector2 TutorialWindowCentre = new(19f, 3.25f);

    private const int ScatterSeed = 12345;
    private const int DragFrames = 12;
    private const int HoldFrames = 4;
    private const int FramesAfterClick = 30;
    private const float ChanceOfJump = 0.12f;
    private const float ChanceOfShield = 0.08f;

    /// <summary>Seconds a button shows before it is pressed, roughly a person's reading time.</summary>
    private const float MenuDelay = 1f;

    private const float ConfirmDelay = 1f;
    private const float EndScreenDelay = 2f;

    private readonly ScriptedInput _pointer = new();

    // The player's own dice, apart from the game's random source: a draw from that would change what the
    // game draws next, and a replay, which has no autoplay, would draw differently.
    private readonly Random _random = new(ScatterSeed);
    private bool _online;
    private GameObject? _shown;
    private double _shownSince;

    /// <summary>The autoplay's scripted pointer, overlaid on the device's input while it plays.</summary>
    public ScriptedInput Pointer => _pointer;

    /// <summary>Puts the run's one autoplay into the scene being built, unless the run already has it.</summary>
    public static void AddTo(SceneBuilder scene, bool online = false)
    {
        if (scene.Engine.FindObjectOfType<Autoplay>(includeInactive: true) is not null) return;
        scene.CreateObject("Autoplay").AddComponent(new Autoplay { _online = online });
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void OnEnable() => Engine.Input.Overlay = _pointer;

    protected override void OnDisable()
    {
        if (Engine.Input.Overlay == _pointer) Engine.Input.Overlay = null;
    }

    protected override void Update()
    {
        if (_pointer.Pending > 0) return; // a gesture is under way
        if (MatchmakingController.instance is { IsAlive: true } menu) PlayMenu(menu);
        else if (GameplayController.instance is { IsAlive: true } flow && PlayerController.instance is { IsAlive: true } roster) PlayMatch(flow, roster);
    }

    private void PlayMenu(MatchmakingController menu)
    {
        // A running search shows only its cancel, which is not pressed: the search is waited out.
        var button = menu.Splash is { ActiveInHierarchy: true } splash ? FindButton(splash, "Start")
            : menu.Menu is { ActiveInHierarchy: true } main ? FindButton(main, _online ? "Online" : "Play")
            : null;
        PressWhenShown(button, MenuDelay);
    }

    private void PlayMatch(GameplayController flow, PlayerController roster)
    {
        var hud = GamePlayUIController.instance;
        if (hud?.TutorialVideoPanel is { ActiveInHierarchy: true } panel)
        {
            var confirm = panel.Transform.ChildCount > 1 ? panel.Transform.GetChild(1).GameObject : null;
            PressWhenShown(confirm is { ActiveInHierarchy: true } ? confirm : null, ConfirmDelay);
            return;
        }
        if (flow.IsAbandoned)
        {
            PressWhenShown(hud?.HomeButton is { ActiveInHierarchy: true } home ? home : null, EndScreenDelay);
            return;
        }
        if (flow.state is GameplayStates.Win or GameplayStates.Lose)
        {
            // Continue after the tutorial, rematch after any other match.
            var next = hud?.ContinueButton is { ActiveInHierarchy: true } onward ? onward
                : hud?.RematchButton is { ActiveInHierarchy: true } again ? again
                : null;
            PressWhenShown(next, EndScreenDelay);
            return;
        }
        PressWhenShown(null, 0f);
        if (flow.state != GameplayStates.Gameplay || roster.myPlayer is not { } me || !roster.canThrow || !me.CanAttack()) return;
        foreach (var fighter in roster.players)
        {
            if (fighter == me) continue;
            Throw(me, fighter);
            return;
        }
    }

    private static GameObject? FindButton(GameObject root, string name)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        return buttons.Find(b => b.Name == name)?.GameObject;
    }

    /// <summary>Presses and releases the pointer on <paramref name="button"/> once it has shown for <paramref name="delay"/> seconds.</summary>
    private void PressWhenShown(GameObject? button, float delay)
    {
        var now = Time.UnscaledTime;
        if (button != _shown)
        {
            _shown = button;
            _shownSince = now;
        }
        if (button is null || now - _shownSince < delay) return;
        var at = button.RequireComponent<UIRect>().ScreenRect.Center;
        _pointer.Press(at).Release().Wait(FramesAfterClick);
    }

    private void Throw(NetworkPlayer me, NetworkPlayer opponent)
    {
        var guided = PlayerProfile.inTutorial && !PlayerProfile.tutorialCombat;
        if ((guided ? TutorialPull(me) : PullFor(me, opponent)) is not { } pull) return;
        var from = ToPixels(PressPoint);
        var to = ToPixels(PressPoint - pull);
        _pointer.Press(from);
        for (var i = 1; i <= DragFrames; i++) _pointer.MoveTo(Vector2.Lerp(from, to, i / (float)DragFrames));
        _pointer.Wait(HoldFrames).Release();

        // The tutorial hides jump and shield.
        if (!PlayerProfile.inTutorial)
        {
            var roll = _random.NextSingle();
            if (roll < ChanceOfJump) _pointer.Wait(20).Then(static s => s.PressKey(Key.J));
            else if (roll < ChanceOfJump + ChanceOfShield) _pointer.Wait(5).Then(static s => s.PressKey(Key.S));
        }
        _pointer.Wait(_random.Next(10, 40));
    }

    /// <summary>The pull-back whose aim force lands in the middle of the tutorial's green window.</summary>
    private static Vector2 TutorialPull(NetworkPlayer me)
    {
        var aiming = PlayerController.instance!.projectileController;
        // Force is the pull direction × power × throw speed, and power the pull's length × the multiplier.
        var pull = TutorialWindowCentre / (me.properties!.throwableProperties!.speed * aiming.powerMultiplier);
        if (me.isFlipped) pull.X = -pull.X; // the aiming mirrors x back for a flipped fighter
        return pull;
    }

    /// <summary>
    /// The pull-back (normalised screen units) whose throw lands on one of the opponent's body parts: a
    /// throw speed within the aiming's power range, the flat launch angle that carries it there, a little
    /// scatter, all turned back through the aiming's rules. Null when that speed cannot reach.
    /// </summary>
    private Vector2? PullFor(NetworkPlayer me, NetworkPlayer opponent)
    {
        var aiming = PlayerController.instance!.projectileController;
        var record = me.properties!.throwableProperties!;
        var random = _random;
        var part = random.NextSingle() switch
        {
            < 0.25f => FighterArt.HeadCollider.Centre,
            < 0.8f => FighterArt.BodyCollider.Centre,
            _ => FighterArt.LegsCollider.Centre,
        };
        var start = me.AimPivot.Position;
        var delta = opponent.Transform.Position + new Vector2(0f, part.Y) - start;
        var dx = MathF.Abs(delta.X);
        var g = Engine.Physics.Gravity.Length();

        // Velocity is force ÷ mass and force is pull direction × power × throw speed.
        var power = aiming.minPower + (aiming.maxPower - aiming.minPower) * 0.15f * random.NextSingle();
        var v = power * record.speed / record.mass;
        // Height at the target for launch slope u: dx·u − k·(1 + u²) with k = g·dx² / (2v²); the flatter root.
        var k = g * dx * dx / (2f * v * v);
        var discriminant = dx * dx - 4f * k * (k + delta.Y);
        if (discriminant < 0f) return null;
        var slope = (dx - MathF.Sqrt(discriminant)) / (2f * k);
        var angle = MathF.Atan(slope) + (random.NextSingle() - 0.5f) * 0.02f;

        var pull = new Vector2(MathF.Cos(angle) * MathF.Sign(delta.X), MathF.Sin(angle));
        if (me.isFlipped) pull.X = -pull.X; // the aiming mirrors x back for a flipped fighter
        return pull * (power / aiming.powerMultiplier);
    }

    private Vector2 ToPixels(Vector2 normalised)
    {
        var screen = Engine.Input.ScreenSize;
        return new Vector2(normalised.X * screen.X, (1f - normalised.Y) * screen.Y);
    }
}
