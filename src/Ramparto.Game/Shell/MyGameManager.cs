using System.Text.Json.Nodes;
using Lumenfold;
using Lumenfold.Analytics;
using Lumenfold.Core;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Platform.Services;

namespace Ramparto.Shell;

/// <summary>
/// The persistent manager of the run: owns the music channel and the sound-effect channels, starts
/// the outside services and analytics, stores the last result when focus is lost and saves both stores on quit.
/// </summary>
public sealed class MyGameManager : Component
{
    public const string ObjectName = "RP_MyGameManager";

    public AudioClip? MenuSound;
    public AudioSource[] m_AudioSource = [];
    public AudioClip? ButtonTapSound;
    public AudioClip? Throw;
    public AudioClip? Hit;
    public AudioClip? Sheild;
    public AudioClip? GameWon;
    public AudioClip? GameLose;
    public AudioClip? MatchStart;

    private static readonly EngineLocal<MyGameManager?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static MyGameManager? Instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public bool m_bIsMenuMusicPlaying;

    private AudioSource? _musicChannel;
    private Action? _onSocialInitialised;
    private Action<string, string>? _onIdsAvailable;

    /// <summary>The channel the menu music plays on; the object's own audio source, not one of the effect channels.</summary>
    public AudioSource MusicChannel => _musicChannel ??= RequireComponent<AudioSource>();

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);

        Engine.Services.Push
            .StartInit(GameConfig.PUSH_APP_ID, null)
            .HandleNotificationOpened(HandleNotificationOpened)
            .HandleNotificationReceived(HandleNotificationReceived)
            .SetInFocusDisplaying(InFocusDisplay.None)
            .EndInit();

        GameAnalyticsEventTracker.StartTracking(EventParameterMapping.APP_NAME, "fh_ramparto", EventParameterMapping.GetParameterValue);

        _onIdsAvailable ??= (_, pushToken) => SingularManager.RegisterToken(pushToken);
        Engine.Services.Push.IdsAvailable(_onIdsAvailable);
    }

    protected override void Start()
    {
        Instance?.StartMenuMusic();
        // The engine starts focused and reports only changes, so a run that keeps its focus would never activate the app.
        if (Engine.HasFocus) FocusGained();
    }

    public void StartMenuMusic()
    {
        if (!PlayerProfile.Music || m_bIsMenuMusicPlaying) return;
        MusicChannel.Volume = 0.5f;
        MusicChannel.Clip = MenuSound;
        MusicChannel.Play();
        m_bIsMenuMusicPlaying = true;
    }

    public void StopMenuMusic()
    {
        MusicChannel.Stop();
        m_bIsMenuMusicPlaying = false;
    }

    public void MuteMenuMusic(bool value) => MusicChannel.Mute = value;

    public void MuteSound(bool value)
    {
        foreach (var channel in m_AudioSource) channel.Mute = value;
        MuteMenuMusic(value);
    }

    /// <summary>Plays one effect on the first free channel; the last channel is kept free, and with none free the effect is dropped.</summary>
    public void PlaySoundFX(AudioClip? clip, bool isLoop)
    {
        if (!PlayerProfile.SoundFX) return;
        for (var i = 0; i <= m_AudioSource.Length - 2; i++)
        {
            var channel = m_AudioSource[i];
            if (channel.IsPlaying) continue;
            channel.Clip = clip;
            channel.Loop = isLoop;
            channel.Play();
            return;
        }
    }

    public static void HandleNotificationReceived(JsonObject notification) { }

    public static void HandleNotificationOpened(JsonObject result) { }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            PlayerProfile.last_round_result = PlayerProfile.round_result;
            return;
        }
        FocusGained();
    }

    private void FocusGained()
    {
        var social = Engine.Services.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
        }
        else
        {
            _onSocialInitialised ??= () => Engine.Services.Social.ActivateApp();
            social.Init(_onSocialInitialised);
        }
    }

    protected override void OnApplicationQuit()
    {
        LocalStorage.GetLocalStorage(EventParameterMapping.APP_NAME).SaveWithHash();
        LocalStorage.Instance.SaveWithHash();
    }
}
