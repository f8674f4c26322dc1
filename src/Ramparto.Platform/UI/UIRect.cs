using System.Numerics;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in reference pixels (y down). The anchors are
/// points of the parent (0–1); equal anchors pin the element to one point, spread anchors stretch it.
/// <see cref="SizeDelta"/> is added to the span between the anchors, and <see cref="AnchoredPosition"/>
/// moves the pivot from its anchor point. Offsets and sizes are multiplied by the canvas scale, anchors
/// are not, so elements anchored to an edge stay at that edge on any window.
/// The object's <see cref="Transform"/> position is not used by the UI.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = UIAnchor.Centre;
    private Vector2 _anchorMax = UIAnchor.Centre;
    private Vector2 _pivot = UIAnchor.Centre;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private LayoutFrame _frame;
    private long _parentVersion = LayoutFrame.Uncached;
    private bool _dirty = true;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The point of the element (0–1 of its own size) that <see cref="AnchoredPosition"/> places.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size added to the anchor span; with equal anchors it is simply the size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The computed rectangle in window pixels.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            Refresh();
            return _frame.Rect;
        }
    }

    /// <summary>Window pixels per reference pixel for this element.</summary>
    public float Scale
    {
        get
        {
            Refresh();
            return _frame.Scale;
        }
    }

    /// <summary>Pins the element to one point of its parent.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Fills the parent, less the given margins in reference pixels.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = UIAnchor.TopLeft;
        AnchorMax = UIAnchor.BottomRight;
        Pivot = UIAnchor.Centre;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
    }

    /// <summary>Moves the element so that its pivot lies on <paramref name="screenPoint"/> (window pixels).</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        var parent = ParentFrameOf(GameObject);
        var scale = parent.Scale > 0f ? parent.Scale : 1f;
        AnchoredPosition = (screenPoint - AnchorPoint(parent.Rect)) / scale;
    }

    /// <summary>Forces a recomputation, for changes the element cannot see (none of its own setters).</summary>
    public void MarkDirty() => _dirty = true;

    internal LayoutFrame Frame => _frame;

    /// <summary>Lays the element out in <paramref name="parent"/> unless the cached result still holds.</summary>
    internal void ResolveIn(in LayoutFrame parent, bool fillsCanvas)
    {
        if (!_dirty && parent.Version >= 0 && parent.Version == _parentVersion) return;
        if (fillsCanvas)
        {
            _frame = parent with { Version = LayoutFrame.NextVersion() };
        }
        else
        {
            var spanMin = parent.Rect.Position + parent.Rect.Size * _anchorMin;
            var spanMax = parent.Rect.Position + parent.Rect.Size * _anchorMax;
            var size = Vector2.Max(Vector2.Zero, spanMax - spanMin + _sizeDelta * parent.Scale);
            var pivotPoint = AnchorPoint(parent.Rect) + _anchoredPosition * parent.Scale;
            _frame = new LayoutFrame(new ScreenRect(pivotPoint - size * _pivot, size), parent.Scale, LayoutFrame.NextVersion());
        }
        _parentVersion = parent.Version;
        _dirty = false;
    }

    /// <summary>The layout frame an object's contents use: its own rectangle, else the one it sits in.</summary>
    internal static LayoutFrame FrameOf(GameObject obj)
    {
        var rect = obj.GetComponent<UIRect>();
        if (rect is null) return ParentFrameOf(obj);
        rect.Refresh();
        return rect._frame;
    }

    /// <summary>The frame an object's own rectangle is laid out in.</summary>
    private static LayoutFrame ParentFrameOf(GameObject obj)
    {
        if (obj.GetComponent<Canvas>() is { IsRootCanvas: true } canvas) return canvas.Frame;
        var parent = obj.Transform.Parent;
        if (parent is not null) return FrameOf(parent.GameObject);
        // Outside any canvas: nothing draws it, but queries still get the window at reference scale.
        return new LayoutFrame(new ScreenRect(Vector2.Zero, obj.Engine.Input.ScreenSize), 1f, LayoutFrame.Uncached);
    }

    private void Refresh()
    {
        var canvas = GetComponent<Canvas>();
        var fillsCanvas = canvas is { IsRootCanvas: true };
        ResolveIn(fillsCanvas ? canvas!.Frame : ParentFrameOf(GameObject), fillsCanvas);
    }

    private Vector2 AnchorPoint(in ScreenRect parent)
    {
        var spanMin = parent.Position + parent.Size * _anchorMin;
        var spanMax = parent.Position + parent.Size * _anchorMax;
        return Vector2.Lerp(spanMin, spanMax, _pivot);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
    }
}
