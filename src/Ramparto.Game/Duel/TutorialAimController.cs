using System.Numerics;
using Ramparto.Platform.Core;

namespace Ramparto.Duel;

/// <summary>
/// The tutorial's aim guide in the gameplay scene. It marks the moment the player is first asked to hold
/// and pull; the aiming tells it of every touch, which the guide itself leaves to the aiming and the
/// match screen (the green window, the help arc and the hint).
/// </summary>
public sealed class TutorialAimController : Component
{
    private static readonly EngineLocal<TutorialAimController?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static TutorialAimController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (PlayerProfile.isTutorial) TutorialStep.Report(3);
    }

    public void OnDown() { }

    public void OnDrag(Vector3 position) { }

    public void OnUp() { }
}
