using Ramparto.Opponents;
using Ramparto.Platform.Core;

namespace Ramparto.Screens;

/// <summary>The menu's match buttons follow the online search: the choices when idle, only its cancel while it runs.</summary>
public sealed class SearchControls : Component
{
    public MatchmakingController? matchmaking;

    /// <summary>PLAY and ONLINE.</summary>
    public GameObject? choices;

    /// <summary>CANCEL.</summary>
    public GameObject? searching;

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        var busy = matchmaking is { IsSearching: true };
        choices?.SetActive(!busy);
        searching?.SetActive(busy);
    }
}
