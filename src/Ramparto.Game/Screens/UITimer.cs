using System.Collections;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>The local fighter's reload indicator: a fill that runs up after each throw, then hides.</summary>
public sealed class UITimer : Component
{
    public Image? fillImage;
    public float waitTime;
    public CanvasGroup? cg;

    public void Init(float time)
    {
        waitTime = time;
        cg = GetComponent<CanvasGroup>();
        if (cg is not null) cg.Alpha = 0f;
    }

    public void StartLoadTimer(float time)
    {
        // Hidden with the HUD there is nothing to show, and a hidden object runs no routines.
        if (!GameObject.ActiveInHierarchy) return;
        if (cg is not null) cg.Alpha = 1f;
        StartRoutine(Fill(time));
    }

    // Fills in two thirds of the time it is given, then hides one step later.
    private IEnumerator Fill(float time)
    {
        if (fillImage is null) yield break;
        fillImage.FillAmount = 0f;
        while (true)
        {
            if (fillImage.FillAmount >= 1f)
            {
                if (cg is not null) cg.Alpha = 0f;
                yield break;
            }
            fillImage.FillAmount = MathF.Min(1f, fillImage.FillAmount + 1.5f * Time.DeltaTime / time);
            yield return null;
        }
    }
}
