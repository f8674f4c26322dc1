using System.Collections;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>Runs its configured actions once, a fixed time after it starts.</summary>
public sealed class TimedEvent : Component
{
    /// <summary>Seconds of game time after the start.</summary>
    public float time = 2f;

    public UIEvent OnTimerUp { get; } = new();

    protected override void Start() => StartRoutine(Fire());

    private IEnumerator Fire()
    {
        yield return new WaitForSeconds(time);
        OnTimerUp.Invoke();
    }
}
