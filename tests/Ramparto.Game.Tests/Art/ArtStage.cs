/*
 * Provides the headless engine that the art tests run in. ArtStage boots one scene, either the
 * caller's or a bare one with a camera, and advances it by fixed ticks through Run or DrawFrame.
 * Drawing goes to a CircleRecorder, which keeps circle centres and radii for tests to measure, and
 * log output goes to a WarningLog, whose list shows whether anything complained. Dispose the stage
 * to shut the engine down and remove its data folder.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Rendering;

namespace Ramparto.Game.Tests.Art;

/// <summary>A headless engine with a camera at the origin, drawing into <see cref="Graphics"/>, and warnings collected.</summary>
internal sealed class ArtStage : IDisposable
{
    /// <summary>
    /// A fresh folder name for each stage keeps tests that run at the same time out of each other's
    /// data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-art-tests", Guid.NewGuid().ToString("N"));

    public ArtStage(float cameraSize = 2f, SceneDefinition? scene = null)
    {
        // Graphics and Logs can be passed here because property initialisers run before the
        // constructor body.
        Engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [scene ?? new SceneDefinition("Stage", s => AddCamera(s, cameraSize))],
            Device = new DeviceServices(DataDirectories.UnderRoot(_root), Logs),
            Logs = Logs,
            Graphics = Graphics,
            Seed = 1,
        });
        // The engine is entered before the scene boots and left in Dispose, so scene set-up and
        // the test body both run inside the scope.
        _scope = Engine.Enter();
        Engine.BootScene(0);
        // A scene passed in without a camera leaves this null despite the declared type.
        Camera = Engine.FindObjectOfType<Camera>()!;
    }

    private readonly IDisposable _scope;

    public Engine Engine { get; }
    public Camera Camera { get; }
    public CircleRecorder Graphics { get; } = new();
    public WarningLog Logs { get; } = new();

    public GameObject Create(string name, Vector2 position = default)
    {
        var obj = Engine.CreateObject(name);
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>
    /// Ticks until the summed steps reach the requested time, so Run(1f / 60f) is exactly one tick
    /// and zero seconds is none. A time that is not a multiple of the step is rounded up to a whole
    /// tick.
    /// </summary>
    public void Run(float seconds, float step = 1f / 60f)
    {
        for (var t = 0f; t < seconds; t += step) Engine.Tick(step);
    }

    /// <summary>Draws one frame and returns the circles drawn in it.</summary>
    public IReadOnlyList<(Vector2 Centre, float Radius)> DrawFrame()
    {
        // Cleared first, since circles from earlier ticks stay in the list.
        Graphics.Circles.Clear();
        Engine.Tick(1f / 60f);
        // A copy, so that the next DrawFrame does not empty a result the test still holds.
        return Graphics.Circles.ToList();
    }

    public void Dispose()
    {
        // The engine goes first, while its scope is still entered, and the folder is deleted last,
        // once the engine has been disposed.
        Engine.Dispose();
        _scope.Dispose();
        try
        {
            // A folder that is missing or still in use raises an IOException, which is swallowed
            // so that cleanup does not fail a test.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void AddCamera(SceneBuilder scene, float size)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { OrthographicSize = size });
    }
}

/// <summary>A drawing backend that keeps the circles of the last frames and ignores the rest.</summary>
internal sealed class CircleRecorder : IGraphics
{
    /// <summary>
    /// Grows with every frame drawn; BeginFrame does not clear it, DrawFrame does.
    /// </summary>
    public List<(Vector2 Centre, float Radius)> Circles { get; } = new();

    /// <summary>
    /// Tests that convert world units to pixels depend on this fixed 1280 by 720 size.
    /// </summary>
    public int Width => 1280;
    public int Height => 720;

    public void FillCircle(Vector2 center, float radius, Color color) => Circles.Add((center, radius));

    public void BeginFrame(Color clear)
    {
    }

    public void EndFrame()
    {
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
    }

    public void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
    }

    public void FillRectangle(Vector2 topLeft, Vector2 size, Color color)
    {
    }

    public void FillVerticalGradient(Vector2 topLeft, Vector2 size, Color top, Color bottom)
    {
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
    }

    public void DrawTexture(Texture2D texture, Vector2 topLeft, Vector2 size, Color tint)
    {
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
    }

    public Vector2 MeasureText(string text, float size) => Vector2.Zero;

    public void BeginClip(Vector2 topLeft, Vector2 size)
    {
    }

    public void EndClip()
    {
    }
}

/// <summary>Collects every warning or worse that any logger writes.</summary>
internal sealed class WarningLog : ILoggerFactory
{
    /// <summary>
    /// Shared by the loggers of every category, so one empty check covers the whole run.
    /// </summary>
    public List<string> Warnings { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(WarningLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The level is tested again here because a caller may log without asking IsEnabled
            // first. The category is put in front to show where a warning came from.
            if (IsEnabled(logLevel)) log.Warnings.Add($"{category}: {formatter(state, exception)}");
        }
    }
}
