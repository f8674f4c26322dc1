using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>
/// Shows the names and skin icons of both players of the coming match, once, when it starts: the local
/// player's from its own nickname, the opponent's from the computer's record in single player or from
/// the other player's nickname online.
/// </summary>
public sealed class ProfileManager : Component
{
    public Text[] myTexts = [];
    public Image[] myImages = [];
    public Text[] otherTexts = [];
    public Image[] otherImages = [];

    /// <summary>One icon per skin number.</summary>
    public Sprite[] skinIcons = [];

    public string myName = "";
    public int mySkinID;
    public string otherName = "";
    public int otherSkinID;

    protected override void Start() => UpdateSkinUI();

    public void UpdateSkinUI()
    {
        var network = Engine.Network;
        (myName, mySkinID) = PlayerNickname.Parse(network.NickName);
        Show(myTexts, myImages, myName, mySkinID);

        if (network.OfflineMode)
        {
            var ai = (PlayerManager.instance ?? throw new InvalidOperationException("The profile display needs a player manager.")).propertiesAI;
            otherName = ai.name ?? "";
            otherSkinID = ai.skinID;
        }
        else if (network.PlayerListOthers is [var opponent, ..])
        {
            (otherName, otherSkinID) = PlayerNickname.Parse(opponent.NickName);
        }
        else
        {
            // Nobody to show yet: the opponent's side keeps what it showed.
            Log.LogDebug("No opponent in the room; the opponent's name and icon are left as they are");
            return;
        }
        Show(otherTexts, otherImages, otherName, otherSkinID);
    }

    private void Show(Text[] texts, Image[] images, string name, int skinID)
    {
        foreach (var text in texts) text.Value = name;
        var icon = IconFor(skinID);
        foreach (var image in images) image.Sprite = icon;
    }

    // A skin number with no icon (a peer's newer skin, a damaged nickname) shows the first skin's.
    private Sprite? IconFor(int skinID)
    {
        if ((uint)skinID < (uint)skinIcons.Length) return skinIcons[skinID];
        Log.LogWarning("No icon for skin {Skin}; showing skin 0", skinID);
        return skinIcons.Length > 0 ? skinIcons[0] : null;
    }
}
