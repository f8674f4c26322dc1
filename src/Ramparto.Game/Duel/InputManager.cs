using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Duel;

/// <summary>
/// Turns the primary pointer into press, drag and release events in normalised screen coordinates:
/// x and y run from 0 to 1 across the screen, y upwards as in the world, so pulling down aims up.
/// Nothing is raised while the pointer is over the user interface.
/// </summary>
public sealed class InputManager : Component
{
    public event Action<Vector3>? OnDragEvent;
    public event Action? OnDownEvent;
    public event Action? OnUpEvent;

    public Vector3 startMousePosition;
    public Vector3 mousePosition;

    private static readonly EngineLocal<InputManager?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static InputManager? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>The play area.</summary>
    public Image? inputZone;

    /// <summary>Whether the current press began inside the play area; recorded, not acted on.</summary>
    public bool EnableInput;

    /// <summary>The play area in normalised screen coordinates: left, bottom, width, height.</summary>
    public Vector4 noramlRect;

    private UISystem? _ui;

    protected override void Awake()
    {
        instance = this;
        _ui = UISystem.For(Engine);
        if (inputZone is not null)
        {
            var zone = inputZone.ScreenRect;
            noramlRect = new Vector4(zone.X, zone.Y, zone.Width, zone.Height);
        }
    }

    protected override void Update()
    {
        if (_ui!.IsPointerOverUI) return;
        var input = Engine.Input;
        if (input.PointerDown)
        {
            startMousePosition = NormalizeInput(input.PointerPosition);
            mousePosition = startMousePosition;
            InputEnable();
            OnDownEvent?.Invoke();
        }
        if (input.PointerHeld)
        {
            mousePosition = NormalizeInput(input.PointerPosition);
            OnDrag();
        }
        if (input.PointerUp)
        {
            OnUpEvent?.Invoke();
            EnableInput = false;
        }
    }

    /// <summary>A window position (pixels, origin top-left) in normalised screen coordinates (origin bottom-left).</summary>
    public Vector3 NormalizeInput(Vector2 position)
    {
        var screen = Engine.Input.ScreenSize;
        return new Vector3(position.X / screen.X, (screen.Y - position.Y) / screen.Y, 0f);
    }

    public void OnDown() => OnDownEvent?.Invoke();

    public void OnUp() => OnUpEvent?.Invoke();

    public void OnDrag() => OnDragEvent?.Invoke(mousePosition);

    public void InputEnable()
    {
        if (inputZone is null) return;
        var screen = Engine.Input.ScreenSize;
        var zone = inputZone.ScreenRect;
        noramlRect = new Vector4(zone.X / screen.X, (screen.Y - zone.Bottom) / screen.Y, zone.Width / screen.X, zone.Height / screen.Y);
        EnableInput = OverlapPoint(noramlRect, mousePosition);
    }

    /// <summary>Whether <paramref name="point"/> lies strictly inside <paramref name="rect"/> (left, bottom, width, height).</summary>
    public static bool OverlapPoint(Vector4 rect, Vector3 point) =>
        point.X > rect.X && point.X < rect.X + rect.Z && point.Y > rect.Y && point.Y < rect.Y + rect.W;
}
