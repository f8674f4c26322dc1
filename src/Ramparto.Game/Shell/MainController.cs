/*
 * Applies the launch settings in Start and holds a state machine that reloads or switches scenes.
 * Start fills a table with one handler per SceneState, and Step calls the handler of the current
 * state. A switch goes from Reset through Preload, Load, Unload, Postload and Ready to Run, which
 * rests until nextSceneName differs from currentSceneName. The two scenes named here take a detour
 * through a routine before loading and before activation, while stopStates is true.
 */
using System.Collections;
using Ramparto.Duel;
using Ramparto.Platform.Core;

namespace Ramparto.Shell;

/// <summary>
/// Applies the run-wide settings at start-up (frame rate, tutorial flags, the local player's name,
/// offline mode) and carries the scene-switch machine.
/// </summary>
public sealed class MainController : Component
{
    public const string GamePlaySceneName = "GamePlay";
    public const string MainMenuSceneName = "MainMenu";

    /// <summary>
    /// Held per engine rather than per process, so engines running side by side do not share a
    /// controller.
    /// </summary>
    private static readonly EngineLocal<MainController?> s_mainController = new();

    private static MainController? mainController
    {
        get => s_mainController.Value;
        set => s_mainController.Value = value;
    }

    public string? currentSceneName;
    public string? nextSceneName;
    public ResourceUnloadOperation? resourceUnloadTask;
    public SceneLoadOperation? sceneLoadTask;
    public SceneState sceneState;
    public UpdateDelegate?[]? updateDelegates;
    public GameObject? loadingScreen;
    public GameObject? LoadingCanvas;
    public bool stopStates;
    public bool oldDevice;

    /// <summary>
    /// Stands for a controller that started earlier in the run (the playback of a match played from the
    /// menu): it takes its place without applying the launch settings again.
    /// </summary>
    internal bool resumed;

    /// <summary>The registered controller; registers the first one found when none is.</summary>
    public static MainController? instance
    {
        // Start does not register the controller; the first read of this property does, by
        // searching the running engine.
        get
        {
            mainController ??= Engine.Running.FindObjectOfType<MainController>();
            return mainController;
        }
    }

    public static void SwitchScene(string nextSceneName)
    {
        // Reads the registered controller without searching, so the call does nothing until
        // instance has been read.
        if (mainController is null) return;
        // A different name is only noted here and picked up by the Run state. Asking for the
        // current scene would leave the names equal and Run idle, so Reset is set directly to
        // reload it.
        if (mainController.currentSceneName != nextSceneName) mainController.nextSceneName = nextSceneName;
        else mainController.sceneState = SceneState.Reset;
    }

    public void LoadingScreen(bool status) { }

    public void ProcessingScreen(bool status) { }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        // Count is the number of real states, so it sizes the table and has no handler itself.
        updateDelegates = new UpdateDelegate?[(int)SceneState.Count];
        updateDelegates[(int)SceneState.Reset] = UpdateSceneReset;
        updateDelegates[(int)SceneState.Preload] = UpdateScenePreload;
        updateDelegates[(int)SceneState.Load] = UpdateSceneLoad;
        updateDelegates[(int)SceneState.Unload] = UpdateSceneUnload;
        updateDelegates[(int)SceneState.Postload] = UpdateScenePostload;
        updateDelegates[(int)SceneState.Ready] = UpdateSceneReady;
        updateDelegates[(int)SceneState.Run] = UpdateSceneRun;

        // Set ahead of the resumed check, so a resumed controller gets the frame rate too.
        Engine.Device.VSyncCount = 0;
        Engine.Device.TargetFrameRate = 60;
        if (resumed)
        {
            // Equal names in the Run state mean no switch is pending, so the match already under
            // way is not reloaded.
            currentSceneName = nextSceneName = GamePlaySceneName;
            sceneState = SceneState.Run;
            return;
        }

        if (PlayerProfile.isTutorial)
        {
            PlayerProfile.firstTimeUser = true;
            PlayerProfile.inTutorial = true;
            PlayerProfile.tutorialCombat = false;
        }

        // Needs a PlayerManager to exist by now; ShellObjects.AddTo adds one before it adds this
        // controller.
        var player = PlayerManager.instance!.properties;
        player.name = PlayerProfile.PlayerName;
        ChosenFighter.Restore(Engine.Device.Settings, player, Log);
        Engine.Device.Settings.Save();
        Engine.Network.OfflineMode = true;

        stopStates = false;
        sceneState = SceneState.Reset;
        // currentSceneName stays unset until Postload, so the first pass counts as a switch to
        // GamePlay.
        nextSceneName = GamePlaySceneName;
    }

    /// <summary>Runs the step of the current state once; nothing in the game calls it.</summary>
    internal void Step() => updateDelegates?[(int)sceneState]?.Invoke();

    protected override void OnDestroy()
    {
        if (updateDelegates is not null)
        {
            // With the table gone, a later Step does nothing.
            Array.Clear(updateDelegates);
            updateDelegates = null;
        }
        if (mainController is not null) mainController = null;
    }

    private static bool HasLoadingScreen(string? scene) => scene is GamePlaySceneName or MainMenuSceneName;

    private void UpdateSceneReset()
    {
        GC.Collect();
        sceneState = SceneState.Preload;
    }

    private void UpdateScenePreload()
    {
        if (HasLoadingScreen(nextSceneName))
        {
            stopStates = true;
            StartRoutine(LoadingScreenIn());
            return;
        }
        BeginLoad();
    }

    private IEnumerator LoadingScreenIn()
    {
        yield return new WaitForSeconds(0f);
        BeginLoad();
        stopStates = false;
    }

    private void BeginLoad()
    {
        // nextSceneName must be set by now. Activation is held back here and allowed later from
        // the Load state.
        sceneLoadTask = Engine.LoadSceneAsync(nextSceneName!);
        sceneLoadTask.AllowSceneActivation = false;
        sceneState = SceneState.Load;
    }

    private void UpdateSceneLoad()
    {
        // The state stays at Load until a step finds the operation done; a null operation also
        // counts as done and moves on.
        if (sceneLoadTask is { IsDone: false })
        {
            if (HasLoadingScreen(nextSceneName))
            {
                stopStates = true;
                StartRoutine(LoadingScreenOut());
            }
            else
            {
                sceneLoadTask.AllowSceneActivation = true;
            }
            return;
        }
        sceneState = SceneState.Unload;
    }

    private IEnumerator LoadingScreenOut()
    {
        yield return new WaitForSeconds(0f);
        if (sceneLoadTask is not null) sceneLoadTask.AllowSceneActivation = true;
        stopStates = false;
    }

    private void UpdateSceneUnload()
    {
        // Takes at least two steps: the first starts the unload, later ones wait for it. Clearing
        // the field afterwards lets the next switch start a fresh unload.
        if (resourceUnloadTask is null)
        {
            resourceUnloadTask = Engine.UnloadUnusedResources();
            return;
        }
        if (!resourceUnloadTask.IsDone) return;
        resourceUnloadTask = null;
        sceneState = SceneState.Postload;
    }

    private void UpdateScenePostload()
    {
        sceneState = SceneState.Ready;
        // Makes the names equal, which is what lets Run rest; without it Run would go back to
        // Reset.
        currentSceneName = nextSceneName;
    }

    private void UpdateSceneReady()
    {
        GC.Collect();
        sceneState = SceneState.Run;
    }

    private void UpdateSceneRun()
    {
        if (currentSceneName != nextSceneName) sceneState = SceneState.Reset;
    }
}
