using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Tints of a control's graphic per state; they multiply the graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(235, 235, 235), new Color(190, 190, 190), new Color(190, 190, 190, 128));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A control the pointer can operate. It catches the pointer over its rectangle even without a graphic;
/// a graphic below it that catches the pointer forwards to it.
/// </summary>
public abstract class Selectable : UIComponent
{
    private Graphic? _targetGraphic;
    private long _treeFrame = -1;
    private bool _treeInteractable;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the state; the first graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set
        {
            if (_targetGraphic == value) return;
            if (IsAlive) ResetTint(); // may be set in an initializer, before the control has an object
            _targetGraphic = value;
        }
    }

    /// <summary>The state shown at the last layout pass.</summary>
    public SelectionState State { get; private set; }

    /// <summary>Interactable itself, enabled, on an active object and not locked by an enclosing group, as of this frame.</summary>
    internal bool IsInteractableNow => _treeInteractable && _treeFrame == Engine.Time.FrameCount && Interactable && IsActiveAndEnabled;

    internal void Visited(long frame, bool interactableInTree, SelectionState state)
    {
        _treeFrame = frame;
        _treeInteractable = interactableInTree;
        State = state;
        if (TargetGraphic is { } graphic) graphic.Tint = Colors.For(state);
    }

    internal virtual void OnPointerDown(Vector2 position) { }
    internal virtual void OnPointerDrag(Vector2 position) { }

    /// <param name="position">Where the pointer went up.</param>
    /// <param name="overThis">Whether it went up over this control (nothing else on top).</param>
    internal virtual void OnPointerUp(Vector2 position, bool overThis) { }

    protected internal override void OnDisable() => ResetTint();

    private void ResetTint()
    {
        if (TargetGraphic is { } graphic) graphic.Tint = Color.White;
    }
}
