namespace Ramparto.Desktop;

/// <summary>What the command line asked of this run.</summary>
public sealed record CommandLineOptions
{
    /// <summary>Root of both data directories; null keeps the user's usual places.</summary>
    public string? DataDirectory { get; init; }

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Seed { get; init; }

    /// <summary>The game plays itself through the pointer, from the menu through the tutorial into match after match.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the matches after the tutorial are online ones.</summary>
    public bool AutoplayOnline { get; init; }

    /// <summary>With <see cref="Autoplay"/>: how well it fights, 0 to 1; null for the game's middling default.</summary>
    public float? AutoplaySkill { get; init; }

    /// <summary>The room service to meet online players through; null for the stored setting or the default.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Where this game hosts the room service for others (an http URL with host and port); null hosts only on demand, on loopback.</summary>
    public string? HostAddress { get; init; }
    /// <summary>A replay file to play, or "latest" for the newest kept one; null plays the game.</summary>
    public string? Replay { get; init; }

    /// <summary>An exception from the game's hooks ends the run (exit code 1) rather than being logged and passed over.</summary>
    public bool FailFast { get; init; }

    public bool ShowHelp { get; init; }
}
