using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto;

/// <summary>A row of round-win marks: one per round needed, shown as the fighter wins rounds.</summary>
public sealed class WinIndicator : Component
{
    public int playerID;
    public ObjectTemplate? indicationPrefab;
    public int winCount;

    /// <summary>Distance between marks in reference pixels; negative runs the row leftwards.</summary>
    public float spacing = 34f;

    public void InitIndicator(int playerid, int maxRound)
    {
        playerID = playerid;
        if (indicationPrefab is null) return;
        for (var i = 0; i < maxRound; i++)
        {
            var mark = Instantiate(indicationPrefab, Placement.Origin, Transform);
            if (mark.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition += new Vector2((Transform.ChildCount - 1) * spacing, 0f);
            mark.SetActive(false);
        }
    }

    public void SetWinCount()
    {
        winCount = PlayerController.instance?.GetPlayer(playerID)?.roundWon ?? 0;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(i < winCount);
    }
}
