using Ramparto.Duel;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;

namespace Ramparto.Shell;

/// <summary>The application shell's objects, placed in every scene a run can start from.</summary>
public static class ShellObjects
{
    /// <summary>Effect channels on the manager; the last one is kept free, so four effects can overlap.</summary>
    public const int EffectChannels = 5;

    public static readonly string[] PlayerNames =
    [
        "Bricktop", "Slingo", "Catapaul", "Rampa", "Turret Tom", "Lobster", "Boulderdash", "Mortimer",
        "Ballista Bo", "Parapet Pat", "Keep Kim", "Moat Mo", "Archie Arc", "Trebuchette", "Flinger",
        "Crenel", "Sir Hurl", "Lady Lob", "Tossy", "Big Swing",
    ];

    public static readonly ObjectTemplate GameManager = new(MyGameManager.ObjectName, root =>
    {
        var sounds = GameSounds.Instance;
        root.AddComponent(new AudioSource { Loop = true });
        var channels = root.CreateChild("Effect Channels");
        var effectChannels = new AudioSource[EffectChannels];
        for (var i = 0; i < EffectChannels; i++) effectChannels[i] = channels.AddComponent(new AudioSource());
        root.AddComponent(new MyGameManager
        {
            MenuSound = sounds.MenuMusic,
            m_AudioSource = effectChannels,
            ButtonTapSound = sounds.ButtonTap,
            Throw = sounds.Throw,
            Hit = sounds.Hit,
            Sheild = sounds.Sheild,
            GameWon = sounds.GameWon,
            GameLose = sounds.GameLose,
            MatchStart = sounds.MatchStart,
        });
    });

    /// <summary>
    /// Adds the initializer, and the player manager (with the tuned records) and start-up controller unless
    /// a run already has them: both are persistent, and a second player manager would replace the first and
    /// lose the player's choices (such as the skin) made in the menu.
    /// </summary>
    public static void AddTo(SceneBuilder scene)
    {
        scene.CreateObject("Game Initializer").AddComponent(new MyGameInitializer { m_GameManager = GameManager });
        if (scene.Engine.FindObjectOfType<PlayerManager>(includeInactive: true) is null)
        {
            var tuning = DuelTuning.Current;
            scene.CreateObject("PlayerManager").AddComponent(new PlayerManager
            {
                PlayerNames = PlayerNames,
                properties = tuning.LocalPlayer(),
                propertiesAI = tuning.AIPlayer(),
                speechBubbleTexts = tuning.SpeechBubbleTexts(),
            });
        }
        if (scene.Engine.FindObjectOfType<MainController>(includeInactive: true) is null)
            scene.CreateObject("MainController").AddComponent<MainController>();
    }
}
