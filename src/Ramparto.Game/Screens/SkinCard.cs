using Ramparto.Duel;
using Ramparto.Platform.Core;

namespace Ramparto.Screens;

/// <summary>Marks a skin button as chosen while the local player wears its skin.</summary>
public sealed class SkinCard : Component
{
    public int skinID;

    /// <summary>Shown while this card's skin is the chosen one.</summary>
    public GameObject? selectedMark;

    protected override void Update()
    {
        var chosen = PlayerManager.instance?.properties.skinID == skinID;
        if (selectedMark is not null && selectedMark.ActiveSelf != chosen) selectedMark.SetActive(chosen);
    }
}
