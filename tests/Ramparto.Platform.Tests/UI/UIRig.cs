using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

/// <summary>A headless engine with scripted input and, on request, a recording backend, plus builders for UI trees.</summary>
public sealed class UIRig : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-ui-" + Guid.NewGuid().ToString("N"));

    public UIRig(int width = 1280, int height = 720, bool draw = false)
    {
        Input = new ScriptedInput(width, height);
        Graphics = draw ? new RecordingGraphics(width, height) : null;
        Engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = [new SceneDefinition("UI", static _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(_root), NullLoggerFactory.Instance),
            Seed = 1,
            Input = Input,
            Graphics = Graphics,
        });
        Engine.BootScene(0);
        Tick(); // the input system learns the window size on its first frame
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public RecordingGraphics? Graphics { get; }
    public UISystem UI => UISystem.For(Engine);

    public GameObject AddCanvas(string name = "Canvas", int sortingOrder = 0, CanvasScaling scaling = CanvasScaling.FitInside)
    {
        var obj = Engine.CreateObject(name);
        obj.AddComponent(new Canvas { SortingOrder = sortingOrder, Scaling = scaling });
        return obj;
    }

    /// <summary>A child pinned by its top-left corner at <paramref name="x"/>, <paramref name="y"/> in reference pixels.</summary>
    public static GameObject AddBox(GameObject parent, string name, float x, float y, float width, float height)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent(new UIRect
        {
            AnchorMin = UIAnchor.TopLeft,
            AnchorMax = UIAnchor.TopLeft,
            Pivot = UIAnchor.TopLeft,
            AnchoredPosition = new Vector2(x, y),
            SizeDelta = new Vector2(width, height),
        });
        return obj;
    }

    public static Image AddImage(GameObject parent, string name, float x, float y, float width, float height, Color? color = null) =>
        AddBox(parent, name, x, y, width, height).AddComponent(new Image { Color = color ?? Color.White });

    /// <summary>An image button; <paramref name="clicks"/> counts its clicks.</summary>
    public static Button AddButton(GameObject parent, string name, float x, float y, float width, float height, ClickCounter clicks)
    {
        var obj = AddBox(parent, name, x, y, width, height);
        obj.AddComponent(new Image());
        var button = obj.AddComponent(new Button());
        button.OnClick.AddListener(clicks.Count);
        return button;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Tick(1f / 60f);
    }

    /// <summary>Runs every queued input step, one frame each, and one frame more.</summary>
    public void Play()
    {
        while (Input.Pending > 0) Tick();
        Tick();
    }

    public void Click(Vector2 at)
    {
        Input.Press(at).Release();
        Play();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}

public sealed class ClickCounter
{
    public int Clicks { get; private set; }

    public void Count() => Clicks++;
}
