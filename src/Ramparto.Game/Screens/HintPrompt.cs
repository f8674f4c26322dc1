using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>
/// The "how to throw" hint: the match only ever shows it, so it puts itself away as soon as the player
/// presses to aim, and the match brings it back when the player hesitates. While up, its pointer picture
/// nods at the play area.
/// </summary>
public sealed class HintPrompt : Component
{
    public UIRect? pointer;

    private Vector2 _pointerRest;

    protected override void Awake()
    {
        if (pointer is not null) _pointerRest = pointer.AnchoredPosition;
    }

    protected override void Update()
    {
        if (Engine.Input.PointerDown && !UISystem.For(Engine).IsPointerOverUI)
        {
            GameObject.SetActive(false);
            return;
        }
        if (pointer is not null) pointer.AnchoredPosition = _pointerRest + new Vector2(0f, 6f * MathF.Sin((float)Time.UnscaledTime * 6f));
    }
}
