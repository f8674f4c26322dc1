using System.Globalization;
using Ramparto.Platform.Networking;

namespace Ramparto.Opponents;

/// <summary>
/// The networking nickname through which the two players learn each other's name and skin: the name,
/// a comma, and the skin number in decimal ("Rampa,2").
/// </summary>
public static class PlayerNickname
{
    /// <summary>
    /// The nickname for a name and skin. Commas are dropped from the name, so a reader always finds the
    /// skin after the last comma, and a name too long for the service is shortened to
    /// <paramref name="maxLength"/> (the networking service's <see cref="INetworkService.MaxNickNameLength"/>;
    /// a longer one would not be sent at all), so the skin always fits.
    /// </summary>
    public static string Compose(string? name, int skinID, int maxLength)
    {
        var skin = "," + skinID.ToString(CultureInfo.InvariantCulture);
        var plain = (name ?? "").Replace(",", "", StringComparison.Ordinal);
        var room = Math.Max(0, maxLength - skin.Length);
        if (plain.Length > room)
        {
            // Never half a character.
            if (room > 0 && char.IsHighSurrogate(plain[room - 1])) room--;
            plain = plain[..room];
        }
        return plain + skin;
    }

    /// <summary>
    /// Reads a nickname: the skin from the field after the last comma, the name from everything before
    /// it, so a name that itself holds commas (from an older or foreign writer) stays whole. A nickname
    /// whose last field is not a skin number is all name, with skin 0.
    /// </summary>
    public static (string Name, int SkinID) Parse(string? nickname)
    {
        nickname ??= "";
        var comma = nickname.LastIndexOf(',');
        if (comma >= 0 && int.TryParse(nickname.AsSpan(comma + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var skin))
            return (nickname[..comma], skin);
        return (nickname, 0);
    }
}
