/*
 * Boots an engine on an empty scene with a tagged main camera, so that a test only has to create
 * objects, run frames and read Graphics. Create places an object, Frames ticks the engine by a
 * given step, and Dispose ends the engine and removes the temporary folder its device services
 * were given.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

/// <summary>
/// A headless engine drawing into a <see cref="RecordingGraphics"/> through a main camera of size 5 on a
/// 1280×720 window: 72 pixels per unit, the camera's position at pixel (640, 360).
/// </summary>
internal sealed class RenderFixture : IDisposable
{
    /// <summary>
    /// 720 pixels of window height over the 2 × 5 units that a camera size of 5 spans.
    /// </summary>
    public const float PixelsPerUnit = 72f;
    public static readonly Vector2 ScreenCentre = new(640f, 360f);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-tests", Guid.NewGuid().ToString("N"));

    public RenderFixture(int seed = 1)
    {
        Engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [new SceneDefinition("Empty", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(_root), NullLoggerFactory.Instance),
            Graphics = Graphics,
            Seed = seed,
        });
        Engine.BootScene(0);
        var cameraObject = Engine.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        Camera = cameraObject.AddComponent<Camera>();
    }

    public RecordingGraphics Graphics { get; } = new();
    public Engine Engine { get; }
    public Camera Camera { get; }

    public GameObject Create(string name, Vector2 position = default)
    {
        var obj = Engine.CreateObject(name);
        obj.Transform.Position = position;
        return obj;
    }

    public void Frames(int count = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Engine.Tick(seconds);
    }

    public void Dispose()
    {
        // The engine goes before the folder it was given. An IOException is swallowed, including
        // the DirectoryNotFoundException for a folder that does not exist, so that such a cleanup
        // cannot fail a test.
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
