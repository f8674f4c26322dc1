using System.Collections;
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto;

/// <summary>
/// The "how to throw" hint: the match only ever shows it, so it puts itself away — after a few seconds,
/// or as soon as the player presses to aim. While up, its pointer picture nods at the play area.
/// </summary>
public sealed class HintPrompt : Component
{
    /// <summary>Seconds of game time the hint stays up.</summary>
    public float showTime = 4f;

    public UIRect? pointer;

    private Vector2 _pointerRest;

    protected override void Awake()
    {
        if (pointer is not null) _pointerRest = pointer.AnchoredPosition;
    }

    protected override void OnEnable() => StartRoutine(HideLater());

    protected override void Update()
    {
        if (Engine.Input.PointerDown && !UISystem.For(Engine).IsPointerOverUI)
        {
            GameObject.SetActive(false);
            return;
        }
        if (pointer is not null) pointer.AnchoredPosition = _pointerRest + new Vector2(0f, 6f * MathF.Sin((float)Time.UnscaledTime * 6f));
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(showTime);
        GameObject.SetActive(false);
    }
}
