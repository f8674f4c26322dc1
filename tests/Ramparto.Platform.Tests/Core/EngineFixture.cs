/*
 * Gives the core tests a running engine and a way to see its hooks: TestEngine boots the first
 * scene it is given and advances by hand through Frames, while Journal components record the order
 * in which their hooks arrive.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Core;

/// <summary>An engine over a throw-away data directory, with scenes built by the test.</summary>
internal sealed class TestEngine : IDisposable
{
    /// <summary>
    /// A fresh GUID for each instance keeps tests that run at the same time out of each other's
    /// saved data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-tests", Guid.NewGuid().ToString("N"));

    public TestEngine(params SceneDefinition[] scenes) : this(null, scenes)
    {
    }

    public TestEngine(IImageDecoder? images, params SceneDefinition[] scenes)
    {
        // Hook failures are set to fail fast, so an exception in a component surfaces in the test.
        // The fixed seed makes runs repeatable.
        Engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = scenes.Length > 0 ? scenes : [new SceneDefinition("Empty", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(_root), NullLoggerFactory.Instance),
            Seed = 1,
            Images = images,
        });
        Engine.BootScene(0);
    }

    public Engine Engine { get; }

    public void Frames(int count, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Engine.Tick(seconds);
    }

    public void Dispose()
    {
        // The engine goes first because it works on the directory deleted next. An IOException,
        // which includes a missing directory, is ignored so that cleanup cannot fail a test.
        Engine.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Writes every hook it receives into a shared journal.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// Passing one list to several journals shows the order across objects, as entries like
    /// "Name.Awake".
    /// </summary>
    public List<string> Entries { get; init; } = new();

    private void Note(string hook) => Entries.Add($"{Name}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("Quit");
    protected internal override void OnApplicationFocus(bool hasFocus) => Note(hasFocus ? "Focus" : "Blur");
}
