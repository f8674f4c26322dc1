using System.Numerics;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;
using Ramparto.Platform.Rendering;

namespace Ramparto;

/// <summary>
/// The gameplay scene: the arena (sky, hills, ground, two towers with their platforms), the start points,
/// the camera, the registries, the match flow, the roster with its aiming, the input and the match screen.
/// The numbers a designer tunes come from the tuning file; the layout is here.
/// </summary>
public static class GamePlayScene
{
    /// <summary>Distance of each tower from the middle of the arena.</summary>
    public const float TowerX = 7.5f;

    /// <summary>The platform a fighter stands on: its top is the tower's origin.</summary>
    public static readonly Vector2 PlatformSize = new(2.8f, 0.4f);

    public const float GroundY = -4.6f;
    public const float GroundWidth = 80f;
    public static readonly Vector2 CameraPosition = new(0f, 0.8f);

    /// <summary>Fighters start this far above their platform and settle onto it.</summary>
    private const float StartGap = 0.02f;

    public static void Build(SceneBuilder scene, GameOptions options)
    {
        var tuning = DuelTuning.Current;
        DuelLayers.Define();
        scene.Engine.Physics.Gravity = new Vector2(0f, -tuning.Gravity);

        // The shell first: offline mode and the player's name are set before the match starts.
        ShellObjects.AddTo(scene);

        var camera = scene.CreateObject("Main Camera", CameraPosition);
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { OrthographicSize = tuning.CameraSize, Background = new Color(80, 160, 235) });
        var cameraShake = camera.AddComponent(new Animator { Controller = StandInArt.CameraShakes });

        StandInArt.BuildBackdrop(scene);
        var ground = scene.CreateObject("Ground", new Vector2(0f, GroundY));
        ground.Layer = DuelLayers.Ground;
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(GroundWidth, 6f), Offset = new Vector2(0f, -3f) });
        StandInArt.BuildGround(ground, GroundWidth);
        var leftTower = Tower(scene, "Left Tower", -TowerX, tuning.PlatformHeight);
        var rightTower = Tower(scene, "Right Tower", TowerX, tuning.PlatformHeight);
        // A hit on fighter 0 lowers entry 1, so entry 1 is fighter 0's (left) platform.
        scene.CreateObject("Towers").AddComponent(new TowerController
        {
            platforms = [rightTower.Transform, leftTower.Transform],
            changeValue = tuning.ChangeValue,
            maxHeight = tuning.MaxHeight,
        });

        var startHeight = tuning.PlatformHeight + DuelTemplates.FighterFeet + StartGap;
        var leftStart = scene.CreateObject("Start Point 0", new Vector2(-TowerX, startHeight));
        var rightStart = scene.CreateObject("Start Point 1", new Vector2(TowerX, startHeight));

        scene.CreateObject("PrefabManager").AddComponent(new PrefabManager
        {
            playerPrefab = DuelTemplates.Fighter,
            throwableObject = DuelTemplates.Throwables,
            explosionFx = DuelTemplates.Explosion,
        });
        scene.CreateObject("SpriteManager").AddComponent(new SpriteManager { throwableObjectSprites = StandInArt.ThrowableSprites });
        scene.CreateObject("AudioManager").AddComponent(new AudioManager { sounds = Sounds() });

        scene.CreateObject("GameplayController").AddComponent(new GameplayController
        {
            roundWaitTime = tuning.RoundWaitTime,
            slowMoTime = tuning.SlowMoTime,
            maxRound = tuning.MaxRound,
        });

        var arc = scene.CreateObject("Aim Arc").AddComponent(new LineRenderer
        {
            StartWidth = 0.12f,
            EndWidth = 0.04f,
            SortingOrder = StandInArt.EffectOrder - 5,
        });
        scene.CreateObject("PlayerController").AddComponent(new PlayerController
        {
            startPoints =
            [
                new StartPosition { startTransform = leftStart.Transform },
                new StartPosition { startTransform = rightStart.Transform, isFlipped = true, isBot = true },
            ],
            camAnim = cameraShake,
            projectileController = new ProjectileController
            {
                lr = arc,
                lineResolution = tuning.LineResolution,
                minPower = tuning.MinPower,
                maxPower = tuning.MaxPower,
                powerMultiplier = tuning.PowerMultiplier,
            },
        });

        var (_, playArea) = GamePlayHud.Build(scene);
        var input = scene.CreateObject("InputManager");
        input.AddComponent(new InputManager { inputZone = playArea });
        input.AddComponent<InputEnable>();
        scene.CreateObject("TutorialAimController").AddComponent<TutorialAimController>();

        if (options.Autoplay) Autoplay.AddTo(scene);
    }

    private static GameObject Tower(SceneBuilder scene, string name, float x, float platformHeight)
    {
        var tower = scene.CreateObject(name, new Vector2(x, platformHeight));
        tower.Layer = DuelLayers.Ground;
        tower.AddComponent(new BoxCollider2D { Size = PlatformSize, Offset = new Vector2(0f, -PlatformSize.Y / 2f), Friction = DuelTemplates.Grip });
        StandInArt.BuildTower(tower, PlatformSize);
        return tower;
    }

    private static SoundClip[] Sounds()
    {
        var sounds = GameSounds.Instance;
        return
        [
            new SoundClip { name = "Throw", clip = sounds.Throw, volume = 0.8f },
            new SoundClip { name = "Hit", clip = sounds.Hit, volume = 1f },
            new SoundClip { name = "Shield", clip = sounds.Sheild, volume = 0.8f },
            new SoundClip { name = "GameWon", clip = sounds.GameWon, volume = 1f },
            new SoundClip { name = "GameLose", clip = sounds.GameLose, volume = 1f },
            new SoundClip { name = "MatchStart", clip = sounds.MatchStart, volume = 0.9f },
            new SoundClip { name = "ButtonTap", clip = sounds.ButtonTap, volume = 0.7f },
        ];
    }
}
