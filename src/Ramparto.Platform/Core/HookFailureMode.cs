namespace Ramparto.Platform.Core;

/// <summary>What the engine does when game code it calls throws; see <see cref="Component"/> for where that is.</summary>
public enum HookFailureMode
{
    /// <summary>Log the failure once, naming the object and the hook, abandon that one call and go on with the frame.</summary>
    LogAndContinue,

    /// <summary>Let the exception end the frame and the run, for tests and unattended runs where no failure may pass unseen.</summary>
    FailFast,
}
