using System.Numerics;
using Ramparto.Art;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Rendering;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Duel;

/// <summary>
/// The gameplay scene: the arena (sky, hills, ground, two towers with their platforms), the start points,
/// the camera, the registries, the match flow, the roster with its aiming, the input and the match screen.
/// The numbers a designer tunes come from the tuning file; the layout is here.
/// </summary>
public static class GamePlayScene
{
    public static readonly Vector2 CameraPosition = Vector2.Zero;

    /// <summary>Fighters start this far above their platform and settle onto it.</summary>
    private const float StartGap = 0.02f;

    public static void Build(SceneBuilder scene, GameOptions options)
    {
        var tuning = DuelTuning.Current;
        DuelLayers.Configure(scene.Engine.Physics);
        scene.Engine.Physics.Gravity = new Vector2(0f, -tuning.Gravity);

        // The shell first: offline mode and the player's name are set before the match starts. Then, before
        // anything of the match draws a random number, the recording starts with the random source's seed.
        MatchReplay.Begin(scene);
        scene.CreateObject("Replay Keeper").AddComponent<ReplayKeeper>();

        var camera = scene.CreateObject("Main Camera", CameraPosition);
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { OrthographicSize = tuning.CameraSize, Background = ArenaArt.SkyTop });
        var cameraShake = camera.AddComponent(new Animator { Controller = CameraAnimations.Build() });

        ArenaArt.BuildBackdrop(scene, ArenaArt.GroundLevel);
        var ground = scene.CreateObject("Ground Body");
        ground.Layer = DuelLayers.Ground;
        ground.AddComponent(DuelTemplates.Box(ArenaArt.GroundCollider(ArenaArt.GroundLevel)));
        var towerX = tuning.TowerSpacing / 2f;
        // The computer's tower stands taller, which shapes how its throws fall; two players online (in a
        // room, not offline) meet on level towers. A match booted straight into is the computer's.
        var network = scene.Engine.Network;
        var online = !network.OfflineMode && network.State == NetworkClientState.InRoom;
        var rise = online ? 0f : tuning.OpponentRise;
        var leftTower = Tower(scene, "Left Tower", -towerX, tuning.PlatformHeight);
        var rightTower = Tower(scene, "Right Tower", towerX, tuning.PlatformHeight + rise);
        // Hits lower and rounds put back the whole towers, which stand on the ground at the same height
        // whatever their own, so a reset to the first one's starting height keeps each tower's height.
        // A hit on fighter 0 lowers entry 1, a hit on fighter 1 entry 0. Online (both peers build the same
        // arena) entry 1 is fighter 0's (left) tower: a hit lowers the struck fighter's tower. Against the
        // computer the tuning may turn them round, so that a hit lowers the thrower's, and give the steps a
        // size of their own: its aim drifts with the hits, and this way the towers' steps offset the drift
        // rather than add to it.
        var throwerSinks = !online && tuning.HitLowersThrowersTower;
        scene.CreateObject("Towers").AddComponent(new TowerController
        {
            platforms = throwerSinks ? [leftTower.Transform, rightTower.Transform] : [rightTower.Transform, leftTower.Transform],
            changeValue = online ? tuning.ChangeValue : tuning.SinglePlayerChangeValue,
            maxHeight = (online ? tuning.MaxHeight : tuning.SinglePlayerMaxHeight) - tuning.PlatformHeight + ArenaArt.GroundLevel,
        });

        var leftStart = scene.CreateObject("Start Point 0", new Vector2(-towerX, tuning.PlatformHeight + StartGap));
        var rightStart = scene.CreateObject("Start Point 1", new Vector2(towerX, tuning.PlatformHeight + rise + StartGap));

        scene.CreateObject("PrefabManager").AddComponent(new PrefabManager
        {
            playerPrefab = DuelTemplates.Fighter,
            throwableObject = DuelTemplates.Throwables,
            explosionFx = DuelTemplates.Explosion,
        });
        scene.CreateObject("SpriteManager").AddComponent(new SpriteManager
        {
            throwableObjectSprites = Enumerable.Range(0, ThrowableArt.Count).Select(ThrowableArt.Sprite).ToArray(),
        });
        scene.CreateObject("AudioManager").AddComponent(new AudioManager { sounds = Sounds() });

        scene.CreateObject("GameplayController").AddComponent(new GameplayController
        {
            roundWaitTime = tuning.RoundWaitTime,
            slowMoTime = tuning.SlowMoTime,
            maxRound = tuning.MaxRound,
        });

        var arc = scene.CreateObject("Aim Arc").AddComponent(new LineRenderer
        {
            StartWidth = 0.14f,
            EndWidth = 0.05f,
            SortingOrder = ArtOrder.Impact - 1,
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

        var (hud, playArea) = GamePlayHud.Build(scene);
        var input = scene.CreateObject("InputManager");
        input.AddComponent(new InputManager { inputZone = playArea });
        input.AddComponent<InputEnable>();
        scene.CreateObject("TutorialAimController").AddComponent<TutorialAimController>();

        // After everything that moves the camera, so that during a replay its frames have the last word.
        scene.CreateObject("Kill Cam").AddComponent(new KillCam { caption = hud.ReplayCaption, endScreen = hud.EndingScreen });

        // Last, so that a match already lost while the scene loaded is told after the screen has set itself up.
        scene.CreateObject("Match Connection").AddComponent<MatchConnectionWatch>();
        if (options.Autoplay) Autoplay.AddTo(scene, options.AutoplayOnline, options.AutoplaySkill);
    }

    /// <summary>A tower on the ground with its platform top at <paramref name="platformHeight"/>; returns the tower, which hits lower and rounds put back.</summary>
    private static GameObject Tower(SceneBuilder scene, string name, float x, float platformHeight)
    {
        var site = scene.CreateObject(name, new Vector2(x, ArenaArt.GroundLevel));
        var rig = ArenaArt.BuildTower(site, platformHeight - ArenaArt.GroundLevel);
        rig.Platform.Layer = DuelLayers.Ground;
        var top = DuelTemplates.Box(rig.PlatformCollider);
        top.Friction = DuelTemplates.Grip;
        rig.Platform.AddComponent(top);
        rig.Column.Layer = DuelLayers.Ground;
        rig.Column.AddComponent(DuelTemplates.Box(rig.ColumnCollider));
        return rig.Tower;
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
