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
    public bool ShowHelp { get; init; }
}
