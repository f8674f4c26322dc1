/*
 * Turns pointer events into an aimed throw for the local fighter. Init subscribes to the input
 * manager, after which a press starts an aim in OnDown, each drag recomputes power, force and arc
 * in OnDrag, and the release in OnUp throws or lets go. These handlers share the fields aiming,
 * canShoot and force, so OnUp throws what the last drag left there. Each handler asks again
 * whether the fighter can attack, since that may change during a pull. Init must run while the
 * camera is at rest, because its size at that moment is the one restored later.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;
using Ramparto.Screens;

namespace Ramparto.Duel;

/// <summary>
/// The local player's slingshot aim: the pull-back from the press gives power and direction, turns the
/// local fighter, zooms the camera out and draws the predicted arc; a release with enough power throws.
/// Owned by the roster.
/// </summary>
[Serializable]
public sealed class ProjectileController
{
    /// <summary>Depth of the arc's points, in front of the arena.</summary>
    private const float ArcDepth = -2f;

    public float power;
    public float angle;
    /// <summary>
    /// The pull's direction times power times the throwable's speed, with X mirrored for a flipped
    /// fighter; the arc and the throw both start from it.
    /// </summary>
    public Vector3 force;
    public LineRenderer? lr;
    public int lineResolution = 80;
    public float minPower = 0.3f;
    public float maxPower = 1f;
    public float powerMultiplier = 1f;
    public Vector3 prevMousePosition;
    public Vector3 currentLinePosition;
    public bool aiming;
    public bool canShoot;
    public float defalutcamSize;
    public Vector3 playerScale;

    private InputManager? _input;
    private Camera? _camera;
    private Vector2[] _arc = [];

    /// <summary>Listens to the input manager and notes the camera's resting size.</summary>
    public void Init(InputManager input, Camera camera)
    {
        _input = input;
        _camera = camera;
        input.OnDragEvent += OnDrag;
        input.OnDownEvent += OnDown;
        input.OnUpEvent += OnUp;
        defalutcamSize = camera.OrthographicSize;
    }

    /// <summary>Stops listening; the roster calls it when it is destroyed.</summary>
    public void Release()
    {
        // Makes a second call, or one without Init, do nothing.
        if (_input is null) return;
        _input.OnDragEvent -= OnDrag;
        _input.OnDownEvent -= OnDown;
        _input.OnUpEvent -= OnUp;
        _input = null;
    }

    private static NetworkPlayer? Fighter => PlayerController.instance?.myPlayer;

    public void OnDown()
    {
        var fighter = Fighter;
        if (fighter is null || !fighter.CanAttack())
        {
            // A press that comes too early clears the flag, so even if the fighter becomes able to
            // attack during the same drag, OnDrag ignores it until a new press.
            aiming = false;
            return;
        }
        TutorialAimController.instance?.OnDown();
        aiming = true;
        fighter.upperbody!.Transform.Rotation = 0f;
        fighter.OnOffAimSprite(true);
        prevMousePosition = _input!.startMousePosition;
    }

    public void OnDrag(Vector3 mousePosition)
    {
        var fighter = Fighter;
        if (fighter is null || !fighter.CanAttack())
        {
            ClearArc();
            canShoot = false;
            SetCameraSize(defalutcamSize);
            aiming = false;
            return;
        }
        if (!aiming) return;

        // Points from the pointer back to the press, as with a slingshot: pressing at (5, 5) and
        // dragging to (4, 5) gives (1, 0), a throw to the right. With a multiplier of 1 and a
        // speed of 20 the force becomes (20, 0).
        var d = _input!.startMousePosition - mousePosition;
        power = MathF.Min(d.Length() * powerMultiplier, maxPower);
        var throwable = fighter.properties!.throwableProperties!;
        // Normalizing a zero vector would give NaN, so a pointer still at the press point yields
        // zero force instead.
        force = (d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero) * power * throwable.speed;

        if (power >= minPower)
        {
            var ini = fighter.iniScale;
            playerScale = ini with { X = ini.X * (force.X >= 0f ? 1f : -1f) };
            fighter.Transform.LocalScale = new Vector2(playerScale.X, playerScale.Y);
            fighter.Aim(new Vector2(force.X, force.Y));
        }
        // Must follow the turning and Aim above, which use the unmirrored pull; the tutorial test,
        // the arc and the throw use the mirrored X.
        if (fighter.isFlipped) force.X = -force.X;

        var tutorialLine = GamePlayUIController.instance?.tutorialLR;
        if (PlayerProfile.inTutorial && !PlayerProfile.tutorialCombat)
        {
            if (ThrowArc.IsNearTutorialShot(new Vector2(force.X, force.Y)))
            {
                // Replaces the force itself, not just the drawing, so the throw on release is the
                // taught one too: an aim of (18.4, 3.1) becomes (19, 3.5).
                force = new Vector3(ThrowArc.TutorialShot, force.Z);
                SetArcColour(new Color(60, 220, 90));
                if (tutorialLine is not null) tutorialLine.Enabled = false;
            }
            else
            {
                if (tutorialLine is not null) tutorialLine.Enabled = true;
                SetArcColour(Color.White);
            }
        }
        else
        {
            SetArcColour(Color.White);
        }
        TutorialAimController.instance?.OnDrag(mousePosition);

        if (power >= minPower)
        {
            SetCameraSize(defalutcamSize + 2f * power);
            // An impulse changes velocity by impulse divided by mass, and ThrowableObject.Throw
            // applies its force as an impulse. A force of (20, 0) on mass 2 therefore starts the
            // arc at (10, 0).
            DrawArc(new Vector3(fighter.AimPivot.Position, 0f), force / throwable.mass);
            canShoot = true;
        }
        else
        {
            ClearArc();
            canShoot = false;
            // Undoes the turn that an earlier, stronger part of the same pull may have made.
            fighter.Transform.LocalScale = new Vector2(fighter.iniScale.X, fighter.iniScale.Y);
        }
    }

    public void OnUp()
    {
        var fighter = Fighter;
        if (fighter is null || !fighter.CanAttack())
        {
            aiming = false;
            return;
        }
        if (aiming && canShoot)
        {
            // The speed is divided out because ThrowableObject.Throw multiplies its direction by
            // it again; left in, it would count twice.
            var speed = fighter.properties!.throwableProperties!.speed;
            PlayerController.instance!.MakeMyPlayerThrow(new Vector2(force.X, force.Y) / speed);
        }
        else
        {
            fighter.GetCurrentSkin()?.SetFloat("aim", 0f);
        }
        ClearArc();
        angle = 0f;
        aiming = false;
        SetCameraSize(defalutcamSize);
        TutorialAimController.instance?.OnUp();
        fighter.OnOffAimSprite(false);
        fighter.Transform.LocalScale = new Vector2(fighter.iniScale.X, fighter.iniScale.Y);
        // Input goes off after a release that gets this far, thrown or not, and nothing in this
        // class turns it back on.
        _input!.EnableInput = false;
    }

    /// <summary>Drops an aim in progress without throwing: no arc, the camera at rest, the fighter as before the pull.</summary>
    public void CancelAim()
    {
        ClearArc();
        SetCameraSize(defalutcamSize);
        // Remembered before the flag is cleared: the arc and camera are reset in any case, the
        // fighter only if an aim was under way.
        var wasAiming = aiming;
        aiming = false;
        canShoot = false;
        if (!wasAiming || Fighter is not { } fighter) return;
        fighter.GetCurrentSkin()?.SetFloat("aim", 0f);
        fighter.OnOffAimSprite(false);
        fighter.Transform.LocalScale = new Vector2(fighter.iniScale.X, fighter.iniScale.Y);
    }

    /// <summary>The drag-free flight from <paramref name="start"/> at <paramref name="velocity"/>, 0.1 s between points.</summary>
    public void DrawArc(Vector3 start, Vector3 velocity)
    {
        var gravity = PlayerController.instance!.Engine.Physics.Gravity;
        // The buffer is reused between drags and replaced only when the resolution changes. At 80
        // points the arc covers 0 to 7.9 seconds.
        if (_arc.Length != lineResolution) _arc = new Vector2[lineResolution];
        ThrowArc.Fill(_arc, new Vector2(start.X, start.Y), new Vector2(velocity.X, velocity.Y), gravity, 0.1f);
        // With a resolution of 0 there is no last point, so the start stands in for it.
        var last = _arc.Length > 0 ? _arc[^1] : new Vector2(start.X, start.Y);
        currentLinePosition = new Vector3(last, ArcDepth);
        lr?.SetPositions(_arc);
    }

    private void ClearArc()
    {
        // Zero points hide the arc while the renderer stays enabled for the next SetPositions.
        if (lr is not null) lr.PositionCount = 0;
    }

    private void SetArcColour(Color colour)
    {
        if (lr is null) return;
        lr.StartColor = colour;
        lr.EndColor = colour;
    }

    private void SetCameraSize(float size)
    {
        if (_camera is not null) _camera.OrthographicSize = size;
    }
}
