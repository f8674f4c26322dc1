/*
 * Checks the nickname format that carries a player's name and skin number as one string. Parse
 * splits it and Compose builds it within a length limit, and the tests hold the two to each other.
 */
using Ramparto.Opponents;

namespace Ramparto.Game.Tests.Screens;

public class PlayerNicknameTests
{
    /// <summary>
    /// The part after the last comma counts as a skin when it is digits alone. Otherwise, as with
    /// "-1" or " 2", the whole string stays the name and the skin is 0.
    /// </summary>
    [Theory]
    [InlineData("Rampa,2", "Rampa", 2)]
    [InlineData("Sir, the Bold,3", "Sir, the Bold", 3)]
    [InlineData("a,b,,c,1", "a,b,,c", 1)]
    [InlineData(",3", "", 3)]
    [InlineData("Rampa,007", "Rampa", 7)]
    [InlineData("Rampa", "Rampa", 0)]
    [InlineData("Rampa,", "Rampa,", 0)]
    [InlineData("Keep, Kim", "Keep, Kim", 0)]
    [InlineData("Rampa,-1", "Rampa,-1", 0)]
    [InlineData("Rampa, 2", "Rampa, 2", 0)]
    [InlineData("", "", 0)]
    public void The_skin_is_read_after_the_last_comma_and_the_name_is_everything_before(string nickname, string name, int skin)
    {
        Assert.Equal((name, skin), PlayerNickname.Parse(nickname));
    }

    [Theory]
    [InlineData("Rampa", 2, "Rampa,2")]
    [InlineData("Sir, the Bold", 3, "Sir the Bold,3")]
    [InlineData(",,", 0, ",0")]
    [InlineData(null, 1, ",1")]
    public void Composing_drops_commas_from_the_name_so_it_reads_back(string? name, int skin, string nickname)
    {
        Assert.Equal(nickname, PlayerNickname.Compose(name, skin, 32));
        Assert.Equal(((name ?? "").Replace(",", ""), skin), PlayerNickname.Parse(nickname));
    }

    /// <summary>
    /// The name gives way, never the skin: of 32 characters ",3" takes 2, leaving 30. In the third
    /// row the cut would split a surrogate pair, so the whole pair goes and 29 remain.
    /// </summary>
    [Theory]
    [InlineData("Boulderdash the Magnificent of the Keep", 3, 32, "Boulderdash the Magnificent of,3")]
    [InlineData("Boulderdash the Magnificent of the Keep", 12345, 32, "Boulderdash the Magnificen,12345")]
    [InlineData("Trebuchette the Thirtieth Cha\uD83C\uDFF0x", 1, 32, "Trebuchette the Thirtieth Cha,1")]
    [InlineData("Boulderdash", 3, 8, "Boulde,3")]
    public void A_name_too_long_for_the_room_service_is_shortened_so_the_skin_still_arrives(string name, int skin, int maxLength, string nickname)
    {
        var composed = PlayerNickname.Compose(name, skin, maxLength);
        Assert.Equal(nickname, composed);
        Assert.Equal(skin, PlayerNickname.Parse(composed).SkinID);
    }
}
