using System.Numerics;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.UI;

/// <summary>How a canvas turns reference pixels into window pixels.</summary>
public enum CanvasScaling
{
    /// <summary>min(width / reference width, height / reference height): the reference layout always fits.</summary>
    FitInside,

    /// <summary>height / reference height: sizes follow the window height, wide windows get more room at the sides.</summary>
    MatchHeight,
}

/// <summary>
/// Root of a UI tree drawn over the game, covering the whole window. Elements are the objects below it;
/// canvases with a higher <see cref="SortingOrder"/> are drawn later and take the pointer first.
/// A canvas inside another canvas is drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280f, 720f);

    private Vector2 _referenceResolution = DefaultReferenceResolution;
    private CanvasScaling _scaling = CanvasScaling.FitInside;
    private Vector2 _laidOutFor = new(-1f, -1f);
    private LayoutFrame _frame;
    private UISystem? _system;

    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Reference resolution must be positive.");
            _referenceResolution = value;
            _laidOutFor = new Vector2(-1f, -1f);
        }
    }

    public CanvasScaling Scaling
    {
        get => _scaling;
        set
        {
            _scaling = value;
            _laidOutFor = new Vector2(-1f, -1f);
        }
    }

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => Frame.Scale;

    /// <summary>The whole window.</summary>
    public ScreenRect ScreenRect => Frame.Rect;

    /// <summary>False when another canvas sits above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            }
            return true;
        }
    }

    internal LayoutFrame Frame
    {
        get
        {
            var screen = Engine.Input.ScreenSize;
            if (screen != _laidOutFor)
            {
                _laidOutFor = screen;
                var scale = _scaling == CanvasScaling.MatchHeight
                    ? screen.Y / _referenceResolution.Y
                    : MathF.Min(screen.X / _referenceResolution.X, screen.Y / _referenceResolution.Y);
                _frame = new LayoutFrame(new ScreenRect(Vector2.Zero, screen), scale, LayoutFrame.NextVersion());
            }
            return _frame;
        }
    }

    protected internal override void OnEnable()
    {
        _system = UISystem.For(Engine);
        _system.Register(this);
    }

    protected internal override void OnDisable() => _system?.Unregister(this);

    // Every canvas asks; the first one each frame does the work, whatever the time scale.
    protected internal override void Update() => _system?.ProcessFrame();
}
