using Ramparto.Platform.Core;

namespace Ramparto.Duel;

/// <summary>
/// Holds the records the game starts from (the local player's and the computer opponent's), the
/// default player names and the speech lines. Lives on a persistent object; the newest one wins.
/// </summary>
public class PlayerManager : Component
{
    private static readonly EngineLocal<PlayerManager?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static PlayerManager? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>Fighters in a match.</summary>
    public int PlayerCount = 2;

    /// <summary>A new player's stored name is drawn from these.</summary>
    public string[] PlayerNames = [];

    /// <summary>Speech lines, indexed by skin.</summary>
    public SpeechBubbleText[] speechBubbleTexts = [];

    /// <summary>The local player's record.</summary>
    public PlayerProperties properties = new();

    /// <summary>The computer opponent's record.</summary>
    public PlayerProperties propertiesAI = new();

    protected override void Awake()
    {
        if (instance is null) instance = this;
        else if (instance != this)
        {
            Destroy(instance.GameObject);
            instance = this;
        }
        DontDestroyOnLoad(GameObject);
    }
}
