using System.Numerics;
using System.Runtime.CompilerServices;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.UI;

/// <summary>
/// The UI of one engine: walks the canvases once per frame to lay them out, routes the pointer and
/// shortcut keys to the top-most control, and draws them over the world. Works headless: layout, hit
/// testing and clicks need no drawing backend. Nothing here reads the time, so a time scale of 0 pauses
/// the game and not its menus.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<Engine, UISystem> Systems = new();

    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Hit> _hits = new();
    private readonly List<Shortcut> _shortcuts = new();
    private readonly PictureCaches _pictures = new();
    private long _processedFrame = -1;
    private Selectable? _pressed;
    private Selectable? _hovered;
    private GameObject? _pointerTarget;
    private bool _pressStartedOverUI;

    private UISystem(Engine engine)
    {
        _engine = engine;
        engine.Rendering.DrawOverlay += Draw;
    }

    public static UISystem For(Engine engine) => Systems.GetValue(engine, static e => new UISystem(e));

    /// <summary>Whether the pointer is over an element that catches it, as of this frame.</summary>
    public bool IsPointerOverUI
    {
        get
        {
            ProcessFrame();
            return _pointerTarget is not null;
        }
    }

    /// <summary>The top-most object under the pointer that catches it, or null.</summary>
    public GameObject? PointerTarget
    {
        get
        {
            ProcessFrame();
            return _pointerTarget;
        }
    }

    /// <summary>
    /// Whether the current press (or the last one, once released) began over the UI; gameplay uses it to
    /// ignore a drag that starts on a button even after the pointer leaves it.
    /// </summary>
    public bool PressStartedOverUI
    {
        get
        {
            ProcessFrame();
            return _pressStartedOverUI;
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Handles this frame's pointer and keys once, whoever asks first.</summary>
    internal void ProcessFrame()
    {
        var frame = _engine.Time.FrameCount;
        if (_processedFrame == frame) return;
        // A press that began in a frame nobody looked at cannot be trusted to end in a click.
        if (_processedFrame != frame - 1) _pressed = null;
        _processedFrame = frame;

        Collect(graphics: null);
        var input = _engine.Input;
        var position = input.PointerPosition;
        var hit = HitTest(position);
        _pointerTarget = hit?.Target;
        var handler = hit?.Handler;

        if (input.PointerDown)
        {
            _pressStartedOverUI = hit is not null;
            _pressed = handler is { IsInteractableNow: true } ? handler : null;
            _pressed?.OnPointerDown(position);
        }
        else if (_pressed is not null)
        {
            var pressed = _pressed;
            if (!pressed.IsInteractableNow) _pressed = null;
            else if (input.PointerUp)
            {
                _pressed = null;
                pressed.OnPointerUp(position, handler == pressed);
            }
            else pressed.OnPointerDrag(position);
        }
        _hovered = handler;
        ProcessShortcuts(input);
    }

    private void ProcessShortcuts(InputSystem input)
    {
        var taken = new KeySet();
        for (var i = _shortcuts.Count - 1; i >= 0; i--)
        {
            var (button, visible) = _shortcuts[i];
            if (button.Shortcut is not { } key || !input.KeyPressed(key) || taken.Contains(key)) continue;
            if (!visible || !button.IsInteractableNow) continue;
            taken.Add(key);
            button.ClickFromShortcut();
        }
    }

    private Hit? HitTest(Vector2 position)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            if (_hits[i].Rect.Contains(position) && PassesTouchFilters(_hits[i].Target, position)) return _hits[i];
        }
        return null;
    }

    private static bool PassesTouchFilters(GameObject target, Vector2 position)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ITouchFilter filter && components[i].IsActiveAndEnabled && !filter.IsRaycastLocationValid(position, null)) return false;
        }
        return true;
    }

    private void Draw(IGraphics graphics) => Collect(graphics);

    /// <summary>Lays out every canvas in drawing order, noting what catches the pointer; draws too when given a backend.</summary>
    private void Collect(IGraphics? graphics)
    {
        _hits.Clear();
        _shortcuts.Clear();
        OrderCanvases();
        var frame = _engine.Time.FrameCount;
        if (graphics is not null) _pictures.BeginFrame();
        for (var i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            Visit(canvas.GameObject, canvas.Frame, isRoot: true, new Inherited(1f, true, true, null), graphics, frame, cached: false);
        }
        if (graphics is not null) _pictures.EndFrame();
    }

    // Stable insertion sort: equal orders keep the order the canvases were enabled in, and it allocates nothing.
    private void OrderCanvases()
    {
        _ordered.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].SortingOrder > canvas.SortingOrder) at--;
            _ordered.Insert(at, canvas);
        }
    }

    /// <param name="cached">True inside a <see cref="CachedGroup"/>, whose picture this subtree's drawing already goes to.</param>
    private void Visit(GameObject obj, LayoutFrame frame, bool isRoot, Inherited inherited, IGraphics? graphics, long frameNo, bool cached)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        if (graphics is not null && !cached && HasCachedGroup(components))
        {
            var picture = _pictures.Next();
            Visit(obj, frame, isRoot, inherited, picture.Begin(graphics), frameNo, cached: true);
            picture.End(graphics);
            return;
        }

        UIRect? rect = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UIRect r:
                    rect ??= r;
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    inherited = inherited with
                    {
                        Alpha = inherited.Alpha * group.Alpha,
                        Interactable = inherited.Interactable && group.Interactable,
                        BlocksRaycasts = inherited.BlocksRaycasts && group.BlocksRaycasts,
                    };
                    break;
            }
        }
        if (rect is not null)
        {
            rect.ResolveIn(frame, fillsCanvas: isRoot);
            frame = rect.Frame;
        }

        // Controls first, so their graphics on the same object draw with this frame's state tint.
        var catchesPointer = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Selectable { IsActiveAndEnabled: true } selectable) continue;
            var interactable = inherited.Interactable && selectable.Interactable;
            selectable.Visited(frameNo, inherited.Interactable, StateOf(selectable, interactable));
            inherited = inherited with { Handler = selectable };
            catchesPointer = true;
            if (selectable is Button { Shortcut: not null } button) _shortcuts.Add(new Shortcut(button, inherited.Alpha > 0f));
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic) continue;
            if (graphics is not null && inherited.Alpha > 0f) graphic.Draw(graphics, frame, inherited.Alpha);
            catchesPointer |= graphic.RaycastTarget;
        }
        if (catchesPointer && inherited.BlocksRaycasts) _hits.Add(new Hit(frame.Rect, obj, inherited.Handler));

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Visit(transform.GetChild(i).GameObject, frame, isRoot: false, inherited, graphics, frameNo, cached);
        }
    }

    private static bool HasCachedGroup(IReadOnlyList<Component> components)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CachedGroup { IsActiveAndEnabled: true }) return true;
        }
        return false;
    }

    private SelectionState StateOf(Selectable selectable, bool interactable)
    {
        if (!interactable) return SelectionState.Disabled;
        if (_pressed == selectable) return _hovered == selectable && _engine.Input.PointerHeld ? SelectionState.Pressed : SelectionState.Normal;
        return _hovered == selectable && _pressed is null ? SelectionState.Highlighted : SelectionState.Normal;
    }

    /// <summary>What a subtree takes from its ancestors: groups multiply and lock, the nearest control receives its pointer.</summary>
    private readonly record struct Inherited(float Alpha, bool Interactable, bool BlocksRaycasts, Selectable? Handler);

    private readonly record struct Hit(ScreenRect Rect, GameObject Target, Selectable? Handler);

    private readonly record struct Shortcut(Button Button, bool Visible);
}
