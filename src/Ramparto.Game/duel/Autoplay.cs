using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Art;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.UI;

namespace Ramparto;

/// <summary>
/// Plays the local fighter unattended, through the same pointer and keys a person uses: it presses on
/// the play area, pulls back to aim at the opponent with a little seeded scatter, and lets go; now and
/// then it jumps or raises the shield; at the match end it presses rematch.
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>Where a pull starts, in normalised screen coordinates (y up): inside the play area, clear of the buttons.</summary>
    private static readonly Vector2 PressPoint = new(0.55f, 0.55f);

    private const int DragFrames = 12;
    private const int HoldFrames = 4;
    private const float ChanceOfJump = 0.12f;
    private const float ChanceOfShield = 0.08f;

    /// <summary>Seconds the end screen shows before rematch is pressed.</summary>
    private const float RematchDelay = 2f;

    private readonly ScriptedInput _pointer = new();
    private double _endScreenSince = -1;

    /// <summary>The autoplay's scripted pointer, overlaid on the device's input while it plays.</summary>
    public ScriptedInput Pointer => _pointer;

    protected override void Awake()
    {
        // The tutorial waits for a person; unattended play goes straight to ordinary matches.
        if (PlayerProfile.isTutorial)
        {
            PlayerProfile.isTutorial = false;
            Log.LogInformation("Autoplay skips the tutorial");
        }
        PlayerProfile.inTutorial = false;
    }

    protected override void OnEnable() => Engine.Input.Overlay = _pointer;

    protected override void OnDisable()
    {
        if (Engine.Input.Overlay == _pointer) Engine.Input.Overlay = null;
    }

    protected override void Update()
    {
        if (_pointer.Pending > 0) return; // a gesture is under way
        if (GameplayController.instance is not { } flow || PlayerController.instance is not { } roster) return;
        if (flow.state is GameplayStates.Win or GameplayStates.Lose)
        {
            PressRematchWhenShown();
            return;
        }
        _endScreenSince = -1;
        if (flow.state != GameplayStates.Gameplay || roster.myPlayer is not { } me || !roster.canThrow || !me.CanAttack()) return;
        foreach (var fighter in roster.players)
        {
            if (fighter == me) continue;
            Throw(me, fighter);
            return;
        }
    }

    private void Throw(NetworkPlayer me, NetworkPlayer opponent)
    {
        if (PullFor(me, opponent) is not { } pull) return;
        var from = ToPixels(PressPoint);
        var to = ToPixels(PressPoint - pull);
        _pointer.Press(from);
        for (var i = 1; i <= DragFrames; i++) _pointer.MoveTo(Vector2.Lerp(from, to, i / (float)DragFrames));
        _pointer.Wait(HoldFrames).Release();

        var roll = Engine.Random.NextSingle();
        if (roll < ChanceOfJump) _pointer.Wait(20).Then(static s => s.PressKey(Key.J));
        else if (roll < ChanceOfJump + ChanceOfShield) _pointer.Wait(5).Then(static s => s.PressKey(Key.S));
        _pointer.Wait(Engine.Random.Next(10, 40));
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
        var random = Engine.Random;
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

    private void PressRematchWhenShown()
    {
        if (GamePlayUIController.instance?.RematchButton is not { ActiveInHierarchy: true } button) return;
        var now = Time.UnscaledTime;
        if (_endScreenSince < 0) _endScreenSince = now;
        if (now - _endScreenSince < RematchDelay) return;
        var at = button.RequireComponent<UIRect>().ScreenRect.Center;
        _pointer.Press(at).Release().Wait(30);
    }

    private Vector2 ToPixels(Vector2 normalised)
    {
        var screen = Engine.Input.ScreenSize;
        return new Vector2(normalised.X * screen.X, (1f - normalised.Y) * screen.Y);
    }
}
