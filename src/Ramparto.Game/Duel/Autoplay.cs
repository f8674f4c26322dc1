using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Art;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.UI;
using Ramparto.Screens;

namespace Ramparto.Duel;

/// <summary>
/// Plays the game unattended, through the same pointer and keys a person uses, for the whole run: it
/// presses START or PLAY in the menu, confirms the tutorial's how-to-play panel, aims the tutorial's
/// first shot inside the green window, then fights — pressing on the play area, pulling back to aim at
/// the opponent and letting go, raising the shield or jumping when the opponent throws — and at a match's
/// end presses CONTINUE after the tutorial and REMATCH after any other match. How well it fights is its
/// <see cref="Skill"/>: how far its aim strays, how long it takes to throw once it can, how often and how
/// quickly it answers a throw. Online it presses ONLINE instead of PLAY and waits out the search, and goes
/// HOME from a match the other player has left. It lives for the whole run, counts the rounds each side
/// wins and logs the tally when the run ends; every button is found on screen through its layout rectangle.
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>Where a pull starts, in normalised screen coordinates (y up): inside the play area, clear of the buttons.</summary>
    private static readonly Vector2 PressPoint = new(0.55f, 0.55f);

    private const int ScatterSeed = 12345;
    private const int DragFrames = 12;
    private const int HoldFrames = 4;
    private const int FramesAfterClick = 30;

    /// <summary>A middling player: aims with some error, throws and defends late, misses some throws coming at it.</summary>
    public const float DefaultSkill = 0.5f;

    /// <summary>How far (radians, either way) the launch angle strays at skill 0; none at skill 1.</summary>
    private const float WorstAimError = 0.3f;

    /// <summary>Mean seconds from being able to throw to the start of the pull, at skill 0 and at skill 1.</summary>
    private const float SlowestThrow = 2.6f;
    private const float QuickestThrow = 0.1f;

    /// <summary>Mean seconds from the opponent's release to the shield or the jump, at skill 0 and at skill 1.</summary>
    private const float SlowestDefence = 1f;
    private const float QuickestDefence = 0.1f;

    /// <summary>The share of the opponent's throws answered at skill 1 (none at skill 0).</summary>
    private const float MostDefended = 0.6f;

    /// <summary>Of the throws answered, the share answered with the shield; the rest with a jump.</summary>
    private const float ShieldShare = 0.6f;

    /// <summary>Seconds a button shows before it is pressed, roughly a person's reading time.</summary>
    private const float MenuDelay = 1f;

    private const float ConfirmDelay = 1f;
    private const float EndScreenDelay = 2f;

    // Cached: a lambda over the chosen key would allocate its closure on every frame Defend runs.
    private static readonly Action<ScriptedInput> RaiseShield = static s => s.PressKey(Key.S);
    private static readonly Action<ScriptedInput> Jump = static s => s.PressKey(Key.J);

    private readonly ScriptedInput _pointer = new();

    // The player's own dice, apart from the game's random source: a draw from that would change what the
    // game draws next, and a replay, which has no autoplay, would draw differently.
    private readonly Random _random = new(ScatterSeed);
    private bool _online;
    private float _skill = DefaultSkill;
    private GameObject? _shown;
    private double _shownSince;
    private double? _throwAt;
    private ThrowableObject? _answered;
    private PlayerController? _tallied;
    private readonly int[] _seen = new int[2];
    private int _roundsWon;
    private int _roundsLost;
    private int _matches;

    /// <summary>0 (aims wildly, throws slowly, never defends) to 1 (aims true, throws at once, answers most throws quickly).</summary>
    public float Skill => _skill;

    /// <summary>Rounds this run: won by the autoplay's fighter, and by its opponent.</summary>
    public int RoundsWon => _roundsWon;

    public int RoundsLost => _roundsLost;

    /// <summary>Matches this run played to the end.</summary>
    public int Matches => _matches;

    /// <summary>The autoplay's scripted pointer, overlaid on the device's input while it plays.</summary>
    public ScriptedInput Pointer => _pointer;

    /// <summary>Puts the run's one autoplay into the scene being built, unless the run already has it.</summary>
    public static void AddTo(SceneBuilder scene, bool online = false, float skill = DefaultSkill)
    {
        if (scene.Engine.FindObjectOfType<Autoplay>(includeInactive: true) is not null) return;
        if (!(skill is >= 0f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(skill), skill, "The autoplay's skill runs from 0 to 1.");
        scene.CreateObject("Autoplay").AddComponent(new Autoplay { _online = online, _skill = skill });
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void OnEnable() => Engine.Input.Overlay = _pointer;

    protected override void OnDisable()
    {
        if (Engine.Input.Overlay == _pointer) Engine.Input.Overlay = null;
    }

    protected override void OnApplicationQuit()
    {
        var rounds = _roundsWon + _roundsLost;
        Log.LogInformation("Unattended run over: the opponent won {Lost} of {Rounds} rounds ({Share:0} %) in {Matches} finished matches; skill {Skill}",
            _roundsLost, rounds, rounds == 0 ? 0 : 100.0 * _roundsLost / rounds, _matches, _skill.ToString("0.##", CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        Tally();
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
        if (flow.state != GameplayStates.Gameplay || roster.myPlayer is not { } me) return;
        if (OpponentOf(me, roster) is not { } opponent) return;
        if (Defend(opponent)) return;
        if (!roster.canThrow || !me.CanAttack())
        {
            _throwAt = null;
            return;
        }
        // A person takes a moment to see that the next throw is ready.
        var now = Time.UnscaledTime;
        _throwAt ??= now + Lerp(SlowestThrow, QuickestThrow) * (0.5f + _random.NextSingle());
        if (now < _throwAt) return;
        _throwAt = null;
        Throw(me, opponent);
    }

    // A loop, not a predicate: a lambda over `me` would allocate its closure on every frame of a match.
    private static NetworkPlayer? OpponentOf(NetworkPlayer me, PlayerController roster)
    {
        foreach (var fighter in roster.players)
        {
            if (fighter != me) return fighter;
        }
        return null;
    }

    private float Lerp(float atZero, float atOne) => atZero + (atOne - atZero) * _skill;

    /// <summary>Answers a throw the opponent has just released, now and then and a little late; true when it queued an answer.</summary>
    private bool Defend(NetworkPlayer opponent)
    {
        if (PlayerProfile.inTutorial) return false; // the tutorial hides jump and shield
        if (opponent.throwableInHand is not { IsAlive: true, state: ThrowableObjectState.Thrown } incoming || incoming == _answered) return false;
        _answered = incoming;
        var random = _random;
        if (random.NextSingle() >= _skill * MostDefended) return false;
        var answer = random.NextSingle() < ShieldShare ? RaiseShield : Jump;
        var seconds = Lerp(SlowestDefence, QuickestDefence) * (0.7f + 0.6f * random.NextSingle());
        // In frames of the current length (a window's first frames can report none).
        var frames = (int)MathF.Round(seconds / MathF.Max(Time.UnscaledDeltaTime, 1f / 240f));
        _pointer.Wait(Math.Max(0, frames - 1)).Then(answer);
        return true;
    }

    /// <summary>Counts the rounds each side wins, from the fighters' round wins, match by match.</summary>
    private void Tally()
    {
        if (PlayerController.instance is not { IsAlive: true } roster || roster.myPlayer is not { } me) return;
        if (roster != _tallied)
        {
            _tallied = roster;
            Array.Clear(_seen);
        }
        foreach (var fighter in roster.players)
        {
            if (fighter.playerID is not (0 or 1)) continue;
            var won = fighter.roundWon - _seen[fighter.playerID];
            if (won <= 0) continue;
            _seen[fighter.playerID] = fighter.roundWon;
            if (fighter == me) _roundsWon += won;
            else _roundsLost += won;
            if (GameplayController.instance is { } flow && fighter.roundWon >= flow.maxRound) _matches++;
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
    }

    /// <summary>The pull-back whose aim force lands in the middle of the tutorial's green window.</summary>
    private static Vector2 TutorialPull(NetworkPlayer me)
    {
        var aiming = PlayerController.instance!.projectileController;
        // Force is the pull direction × power × throw speed, and power the pull's length × the multiplier.
        var pull = ThrowArc.TutorialWindowCentre / (me.properties!.throwableProperties!.speed * aiming.powerMultiplier);
        if (me.isFlipped) pull.X = -pull.X; // the aiming mirrors x back for a flipped fighter
        return pull;
    }

    /// <summary>
    /// The pull-back (normalised screen units) aimed at one of the opponent's body parts: a throw speed
    /// within the aiming's power range, the flat launch angle that carries it there, the skill's error, all
    /// turned back through the aiming's rules. Null when that speed cannot reach.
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
        var angle = MathF.Atan(slope) + (2f * random.NextSingle() - 1f) * Lerp(WorstAimError, 0f);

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
