using System.Text.Json.Nodes;
using Lumenfold;
using Lumenfold.Analytics;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Core;

namespace Ramparto.Game.Tests.Analytics;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTime start) : IAnalyticsClock
{
    public DateTime UtcNow { get; set; } = start;

    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>One event as the front handed it to its listeners: route, name and a copy of the parameters.</summary>
public sealed record LoggedEvent(bool IsGame, string Name, Dictionary<string, object?> Parameters)
{
    public override string ToString() => (IsGame ? "game " : "platform ") + Name;
}

/// <summary>
/// A fresh install on a headless engine with the analytics clock under the test's hand, and every event
/// the front dispatches recorded as it arrives (before the configured parameters are added).
/// </summary>
public sealed class AnalyticsRig : IDisposable
{
    public const string Game = "Ramparto";
    public const string Platform = LFConstants.PlatformAppName;

    public static readonly DateTime Start = new(2024, 1, 31, 13, 45, 10, DateTimeKind.Utc);

    private readonly List<LoggedEvent> _events = new();

    public AnalyticsRig(IReadOnlyList<SceneDefinition>? scenes = null)
    {
        Env = new GameTestEnvironment(scenes: scenes);
        AnalyticsParameterTracking.Clock = Clock;
        GameAnalyticEvents.OnLogEvent += (isGame, name, parameters) => _events.Add(new LoggedEvent(isGame, name, new(parameters)));
    }

    public GameTestEnvironment Env { get; }
    public ManualClock Clock { get; } = new(Start);
    public IReadOnlyList<LoggedEvent> Events => _events;

    /// <summary>"game name" / "platform name" of every event since the last <see cref="ClearEvents"/>.</summary>
    public string[] EventNames => _events.Select(e => e.ToString()).ToArray();

    public void ClearEvents() => _events.Clear();

    public LoggedEvent Single(string name) => Assert.Single(_events, e => e.Name == name);

    public void StartTracking() =>
        GameAnalyticsEventTracker.StartTracking(Game, "fh_ramparto", EventParameterMapping.GetParameterValue);

    /// <summary>Ends this run's tracker and stores, as a restart does; the save files stay.</summary>
    public void Restart()
    {
        Env.Engine.Destroy(GameAnalyticsEventTracker.Instance.GameObject);
        Env.Frames(1);
        Env.Relaunch();
    }

    /// <summary>Writes an event configuration into the cache directory, where it overrides the shipped one.</summary>
    public void PutEventConfiguration(string product, JsonObject document)
    {
        var directory = Path.Combine(Env.Directories.TemporaryCachePath, product);
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, "Events"), document.ToJsonString());
    }

    public void Dispose() => Env.Dispose();
}
