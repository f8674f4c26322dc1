/*
 * Stages the scene once in Build, then leaves two private components to keep it moving. Arc
 * replays one throw, computing its position directly from its own clock, and Cycle steps the row
 * of four fighters through phases by setting their animators' parameters. The two fighters on the
 * towers are posed at build time and get no further input from here. Order matters in Build: the
 * towers carry the fighters, and the flights take their end points from the fighters once those
 * are placed and turned.
 */
using System.Numerics;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// A scene for looking at the art: the arena with two towers, an aiming knight facing a shielded
/// viking, throwables flying both ways with their trails and impacts, and all four skins lined up
/// on the grass, cycling through idle with shields, hit, win and death every few seconds.
/// </summary>
public static class ArtPreviewScene
{
    public const float TowerX = 10.5f;
    public const float TowerHeight = 5f;
    /// <summary>
    /// Four phases make a ten-second round. Keep this above the 0.7 s death and 0.45 s hit so that
    /// both play out before the next phase.
    /// </summary>
    public const float PhaseSeconds = 2.5f;

    public static SceneDefinition Definition { get; } = new("ArtPreview", Build);

    public static void Build(SceneBuilder scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { OrthographicSize = 8f, Background = ArenaArt.SkyBottom });
        camera.AddComponent(new Animator { Controller = CameraAnimations.Build() });

        ArenaArt.BuildBackdrop(scene);
        var arena = scene.CreateObject("Arena", new Vector2(0f, ArenaArt.GroundLevel));
        var left = arena.CreateChild("Left", new Vector2(-TowerX, 0f));
        var right = arena.CreateChild("Right", new Vector2(TowerX, 0f));
        var leftTower = ArenaArt.BuildTower(left, TowerHeight);
        var rightTower = ArenaArt.BuildTower(right, TowerHeight);

        var knight = FighterRig.Build(leftTower.Platform.CreateChild("Fighter0"));
        knight.SelectSkin(0);
        // The standing body is a single picture, so the turned torso shows only when the two
        // halves are drawn in its place.
        knight.WholeBodyRenderer.Enabled = false;
        knight.UpperBodyRenderer.Enabled = true;
        knight.LowerBodyRenderer.Enabled = true;
        // Set once is enough: the skin's pose callbacks move the upper body but leave its rotation
        // alone.
        knight.UpperBody.Transform.LocalRotation = 28f;

        var vikingRoot = rightTower.Platform.CreateChild("Fighter1");
        // Fighters are drawn facing +x; the negative scale mirrors this one, with all its
        // children, to face the knight.
        vikingRoot.Transform.LocalScale = new Vector2(-1f, 1f);
        var viking = FighterRig.Build(vikingRoot);
        viking.SelectSkin(1);
        viking.SkinAnimators[1].SetBool(FighterAnimations.DeflectParameter, true);
        viking.Shields[1].SetActive(true);
        viking.SpeechBubble.SetActive(true);
        // A second mirroring cancels the one inherited from the root, so the bubble appears the
        // right way round.
        viking.SpeechBubble.Transform.LocalScale = new Vector2(-1f, 1f);

        var lineup = new FighterRig[FighterArt.SkinCount];
        for (var i = 0; i < lineup.Length; i++)
        {
            // Centres the row on the arena: four fighters stand at x = -5.4, -1.8, 1.8 and 5.4,
            // between the towers.
            var x = (i - (lineup.Length - 1) / 2f) * 3.6f;
            var fighter = arena.CreateChild("Lineup" + i, new Vector2(x, 0f));
            lineup[i] = FighterRig.Build(fighter);
            lineup[i].SelectSkin(i);
            var held = fighter.CreateChild("Throwable", new Vector2(-0.9f, 3.0f));
            ThrowableRig.Build(held, i);
        }
        scene.CreateObject("Cycle").AddComponent(new Cycle { Lineup = lineup });

        var fromKnight = knight.AimPivot.Position;
        // Near the raised shield, whose offset of (0.95, 1.2) becomes (-0.95, 1.2) on the mirrored
        // viking.
        var atViking = viking.Root.Transform.Position + new Vector2(-1f, 1.3f);
        var fromViking = viking.AimPivot.Position;
        var atKnight = knight.Root.Transform.Position + new Vector2(0.2f, 1.6f);
        Flight(scene, 0, fromKnight, atViking, 1.7f, 0f);
        Flight(scene, 3, fromViking, atKnight, 1.9f, 0.8f);
    }

    private static void Flight(SceneBuilder scene, int skin, Vector2 from, Vector2 to, float seconds, float delay)
    {
        var obj = scene.CreateObject("Flight" + skin, from);
        var rig = ThrowableRig.Build(obj, skin);
        rig.Trail.Emitting = true;
        // A negative clock is the delay: the object waits at its start until the clock passes
        // zero. Later rounds start without it.
        obj.AddComponent(new Arc { From = from, To = to, Seconds = seconds, Clock = -delay, Trail = rig.Trail });
    }

    /// <summary>Flies its object along a thrown arc, bursts at the end, and starts again.</summary>
    private sealed class Arc : Component
    {
        private static readonly Vector2 Gravity = new(0f, -9.81f);

        public required Vector2 From { get; init; }
        public required Vector2 To { get; init; }
        public required float Seconds { get; init; }
        public required TrailRenderer Trail { get; init; }
        public float Clock { get; set; }

        protected override void Update()
        {
            Clock += Time.DeltaTime;
            if (Clock >= Seconds)
            {
                var impact = Engine.CreateObject("Impact");
                impact.Transform.Position = To;
                ImpactArt.BuildExplosion(impact);
                Engine.Destroy(impact, ImpactArt.Duration);
                // Subtracting keeps the overshoot, so 1.71 s of a 1.7 s flight restarts at 0.01 s
                // and the rhythm does not drift.
                Clock -= Seconds;
                Trail.Clear();
            }
            var t = Math.Max(0f, Clock);
            // Solves To = From + launch * T + Gravity * T² / 2 for the launch velocity, so the arc
            // ends on To whatever the distance. Seconds must be above zero, as it divides here.
            var launch = (To - From) / Seconds - Gravity * Seconds / 2f;
            var velocity = launch + Gravity * t;
            Transform.Position = From + launch * t + Gravity * (t * t / 2f);
            Transform.LocalRotation = MathF.Atan2(velocity.Y, velocity.X) * 180f / MathF.PI;
        }
    }

    /// <summary>Moves the line-up through shields up, a hit, a win and a defeat, one phase at a time.</summary>
    private sealed class Cycle : Component
    {
        /// <summary>
        /// Matches no phase, so the first Update applies phase 0.
        /// </summary>
        private int _phase = -1;
        private float _clock;

        public required FighterRig[] Lineup { get; init; }

        protected override void Update()
        {
            _clock += Time.DeltaTime;
            var phase = (int)(_clock / PhaseSeconds) % 4;
            // Acts only on a change of phase; otherwise the hit trigger would be set again on each
            // frame of phase 1.
            if (phase == _phase) return;
            _phase = phase;
            for (var i = 0; i < Lineup.Length; i++)
            {
                var rig = Lineup[i];
                var animator = rig.SkinAnimators[i];
                rig.Shields[i].SetActive(phase == 0);
                animator.SetBool(FighterAnimations.DeflectParameter, phase == 0);
                animator.SetBool(FighterAnimations.WinParameter, phase == 2);
                animator.SetBool(FighterAnimations.DeathParameter, phase == 3);
                if (phase == 1)
                {
                    // Spreads the hit areas over the row: fighters 0 to 3 get 0, 1, 2 and 0.
                    animator.SetFloat(FighterAnimations.HitIdParameter, i % 3);
                    animator.SetTrigger(FighterAnimations.HitTrigger);
                }
            }
        }
    }
}
