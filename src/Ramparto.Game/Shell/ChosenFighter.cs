using Microsoft.Extensions.Logging;
using Ramparto.Art;
using Ramparto.Duel;
using Ramparto.Platform.Device;

namespace Ramparto.Shell;

/// <summary>
/// The fighter the player last chose on the menu, kept in the desktop settings so the next start offers it
/// again. Its own key, beside the profile's: the profile's stored keys stay as they are.
/// </summary>
public static class ChosenFighter
{
    public const string SettingKey = "chosen_fighter";

    /// <summary>Dresses <paramref name="player"/> in the stored choice; no choice, or one that names no skin, leaves the record as it is.</summary>
    public static void Restore(StoredSettings settings, PlayerProperties player, ILogger log)
    {
        if (!settings.HasKey(SettingKey)) return;
        var skin = settings.GetInt(SettingKey, -1);
        if ((uint)skin >= FighterArt.SkinCount)
        {
            log.LogWarning("The stored setting {Key} names no fighter; keeping fighter {Skin}", SettingKey, player.skinID);
            return;
        }
        Dress(player, skin);
    }

    /// <summary>Dresses <paramref name="player"/> in <paramref name="skin"/>, fighter and throwable alike; false when the record has no throwable.</summary>
    public static bool Dress(PlayerProperties player, int skin)
    {
        player.skinID = skin;
        if (player.throwableProperties is not { } throwable) return false;
        throwable.skinID = skin;
        return true;
    }

    public static void Remember(StoredSettings settings, int skin)
    {
        settings.SetInt(SettingKey, skin);
        settings.Save();
    }
}
