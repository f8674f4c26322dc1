using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;
using Ramparto.Shell;

namespace Ramparto.Screens;

/// <summary>
/// The main menu's screen: switches its panels, shows the matchmaking status, takes the skin choice and
/// the sound switch, and asks before quitting when the back key is pressed.
/// </summary>
public sealed class MainMenuUIController : Component
{
    public UIPanel[] panels = [];

    /// <summary>Where the matchmaking status shows; without it status messages are dropped.</summary>
    public Text? MPconnectionStatus;

    public GameObject? QuitScreen;

    /// <summary>The sound switch's picture for sound switched off.</summary>
    public GameObject? muteButton;

    /// <summary>The sound switch; it is locked, showing the muted picture, when the machine has no audio device.</summary>
    public Button? soundButton;

    /// <summary>Says why the sound switch is locked.</summary>
    public GameObject? noSoundNote;

    private static readonly EngineLocal<MainMenuUIController?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static MainMenuUIController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    protected override void Awake()
    {
        instance = this;
        // A match left from its pause popup may have stopped time.
        Time.TimeScale = 1f;
    }

    protected override void Start()
    {
        var soundOn = PlayerProfile.SoundFX;
        MyGameManager.Instance?.MuteSound(!soundOn);
        // Without a device the switch would seem to work and change nothing: it shows silence and says why.
        var device = Engine.Audio.IsAvailable;
        muteButton?.SetActive(!soundOn || !device);
        if (soundButton is not null) soundButton.Interactable = device;
        noSoundNote?.SetActive(!device);
        PlayerProfile.last_round_result = PlayerProfile.round_result;
        ReportScreen(GameConfig.scr_main);
    }

    protected override void Update()
    {
        if (Engine.Input.BackPressed && QuitScreen is not null) QuitScreen.SetActive(!QuitScreen.ActiveSelf);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Quits the application, or with <paramref name="isQuit"/> false closes the quit confirmation.</summary>
    public void ExitGame(bool isQuit)
    {
        if (isQuit) Engine.Quit();
        else QuitScreen?.SetActive(false);
    }

    /// <summary>Shows exactly the panels whose key is <paramref name="key"/>.</summary>
    public void EnablePanel(string key)
    {
        ReportScreen(GameConfig.scr_mainscreen_loading);
        foreach (var entry in panels) entry.panel?.SetActive(entry.key == key);
    }

    public void SetStatusText(string text)
    {
        if (MPconnectionStatus is not null) MPconnectionStatus.Value = text;
    }

    /// <summary>
    /// Dresses the local player in skin <paramref name="charID"/>, fighter and throwable alike,
    /// republishes the nickname and remembers the choice for the next start.
    /// </summary>
    public void SetSkin(int charID)
    {
        var players = PlayerManager.instance ?? throw new InvalidOperationException("The menu needs a player manager.");
        var properties = players.properties;
        if (!ChosenFighter.Dress(properties, charID))
            Log.LogWarning("The local player's record has no throwable record; only the fighter's skin was set to {Skin}", charID);
        Engine.Network.NickName = PlayerNickname.Compose(properties.name, charID, Engine.Network.MaxNickNameLength);
        ChosenFighter.Remember(Engine.Device.Settings, charID);
    }

    /// <summary>Switches sound effects (and with them the music) off or on.</summary>
    public void SetSoundOnOFF()
    {
        var manager = MyGameManager.Instance;
        manager?.PlaySoundFX(manager.ButtonTapSound, false);
        var turnOff = PlayerProfile.SoundFX;
        PlayerProfile.SoundFX = !turnOff;
        muteButton?.SetActive(turnOff);
        manager?.MuteSound(turnOff);
    }

    private static void ReportScreen(string name) => ScreenView.Report(ScreenView.Screen, name);
}
