using System.Numerics;
using Ramparto.Duel;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>A row of round-win marks: one per round needed, shown as the fighter wins rounds.</summary>
public sealed class WinIndicator : Component
{
    public int playerID;
    public ObjectTemplate? indicationPrefab;
    public int winCount;

    /// <summary>Distance between marks in reference pixels; negative runs the row leftwards.</summary>
    public float spacing = 34f;

    /// <summary>An empty place drawn under each mark, so the row shows how many rounds are still to win.</summary>
    public ObjectTemplate? slotPrefab;

    /// <summary>Where the empty places go: beside the indicator, not in it, as every child of the indicator is a mark.</summary>
    public Transform? slotRow;

    public void InitIndicator(int playerid, int maxRound)
    {
        playerID = playerid;
        if (indicationPrefab is null) return;
        for (var i = 0; i < maxRound; i++)
        {
            var mark = Instantiate(indicationPrefab, Placement.Origin, Transform);
            PlaceInRow(mark, Transform.ChildCount - 1);
            mark.SetActive(false);
            if (slotPrefab is not null && slotRow is not null) PlaceInRow(Instantiate(slotPrefab, Placement.Origin, slotRow), slotRow.ChildCount - 1);
        }
    }

    public void SetWinCount()
    {
        winCount = PlayerController.instance?.GetPlayer(playerID)?.roundWon ?? 0;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(i < winCount);
    }

    private void PlaceInRow(GameObject item, int index)
    {
        if (item.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition += new Vector2(index * spacing, 0f);
    }
}
