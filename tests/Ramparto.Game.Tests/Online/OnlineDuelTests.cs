using System.Numerics;
using Ramparto.Duel;

namespace Ramparto.Game.Tests.Online;

/// <summary>Two whole games through the real room service: matchmaking, the duel's remote calls, rematch, and a match that cannot go on.</summary>
public class OnlineDuelTests
{
    [Fact]
    public async Task Two_games_meet_and_each_plays_its_own_fighter_with_the_others_record()
    {
        await using var duel = await Duel.StartAsync();

        duel.Meet();

        Assert.Equal(["Connecting...", "Joining...", "Creating...", Duel.Waiting, "Starting Match.."], duel.AnnStatus);
        // Idle until he searches; a room was waiting, so he joins it and creates none.
        Assert.Equal(["", "Connecting...", "Joining...", Duel.Waiting, "Starting Match.."], duel.BobStatus);
        Assert.Matches("^Room[0-9]{1,4}$", (string)duel.Ann.RoomName);
        Assert.Equal((string)duel.Ann.RoomName, (string)duel.Bob.RoomName);
        // The loading card named the opponent from the nickname.
        Assert.Equal("Bob,1", (string)duel.Ann.OpponentShown);
        Assert.Equal("Ann,2", (string)duel.Bob.OpponentShown);

        Assert.Equal((1, 0, true), ((int)duel.Ann.Actor, (int)duel.Ann.MyFighter, (bool)duel.Ann.IsMaster));
        Assert.Equal((2, 1, false), ((int)duel.Bob.Actor, (int)duel.Bob.MyFighter, (bool)duel.Bob.IsMaster));
        foreach (var game in new[] { duel.Ann, duel.Bob })
        {
            Assert.Equal(("Ann", 2), ((string)game.FighterName(0), (int)game.FighterSkin(0)));
            Assert.Equal(("Bob", 1), ((string)game.FighterName(1), (int)game.FighterSkin(1)));
        }
    }

    [Fact]
    public async Task A_match_that_starts_later_on_the_other_side_is_waited_for_until_its_record_arrives()
    {
        await using var duel = await Duel.StartAsync();
        OnlineGame ann = duel.Ann, bob = duel.Bob;
        ann.Search();
        duel.RunUntil(() => ann.Status == Duel.Waiting, "Ann waiting");
        bob.Search();
        duel.RunUntil(() => ann.Scene == "GamePlay" || bob.Scene == "GamePlay", "a match loaded");
        var early = ann.Scene == "GamePlay" ? ann : bob;
        var late = early == ann ? bob : ann;
        int other = 1 - early.MyFighter;

        // The other game stalls for three seconds, well past the usual second and a half of the records' exchange.
        Duel.RunOnly(early, 180);
        Assert.Equal("Loading", (string)early.Flow);
        Assert.False((bool)early.HasRecord(other));

        duel.RunUntil(() => Duel.Started(ann) && Duel.Started(bob), "both matches started");
        Assert.Equal(((string)late.FighterName(other), (int)late.FighterSkin(other)), ((string)early.FighterName(other), (int)early.FighterSkin(other)));
        Assert.Equal(("Bob", 1), ((string)ann.FighterName(1), (int)ann.FighterSkin(1)));
        Assert.Equal(0, (int)early.Warnings("never arrived"));
    }

    [Fact]
    public async Task Throws_and_hits_land_alike_on_both_sides_and_commands_nobody_may_send_are_dropped()
    {
        await using var duel = await Duel.StartAsync();
        duel.Meet();
        duel.ReachPlay();
        OnlineGame ann = duel.Ann, bob = duel.Bob;
        // Two players meet on level towers; only the computer's stands taller.
        foreach (var game in new[] { ann, bob }) Assert.Equal(game.Standing(0), game.Standing(1), 2);

        ann.Throw(0.6f, 0.4f);
        duel.RunUntil(() => ann.HasThrown(0) && bob.HasThrown(0), "Ann's throw on both sides");
        ann.Hit(1, 50f, "Body");
        duel.RunUntil(() => ann.Health(1) < 300f && bob.Health(1) < 300f, "Ann's hit on both sides");
        Assert.Equal(250f, (float)ann.Health(1));
        Assert.Equal(250f, (float)bob.Health(1));
        // Online a hit lowers the struck fighter's tower, on both sides alike.
        duel.Run(60);
        foreach (var game in new[] { ann, bob })
        {
            var lowered = (float)game.Standing(0) - DuelTuning.Current.ChangeValue;
            Assert.InRange((float)game.Standing(1), lowered - 0.02f, lowered + 0.02f);
        }

        // Bob speaks for Ann's fighter, strikes as if he were the master client, and throws harder than any aim can.
        bob.SendRaw(nameof(PlayerController.MakePlayerJump), true, new object[] { 0 });
        bob.SendRaw(nameof(PlayerController.MakePlayerDeflect), true, new object[] { 0 });
        bob.SendRaw(nameof(PlayerController.SetPlayerProperties), false, new object[] { 0, "{\"name\":\"Forged\"}" });
        bob.SendRaw(nameof(PlayerController.MakePlayerThrow), true, new object[] { 1, new Vector2(40f, 40f) });
        // His own record once more, at full health.
        bob.SendRaw(nameof(PlayerController.SetPlayerProperties), false, new object[] { 1, PlayerPropertiesJson.ToJson(DuelTuning.Current.LocalPlayer()) });
        bob.Hit(0, 50f, "Head");
        // Calls arrive in the order sent: once his own jump is seen, the forged calls have been dealt with.
        bob.Jump();
        duel.RunUntil(() => !ann.Grounded(1) && !bob.Grounded(1), "Bob's own jump on both sides");

        foreach (var game in new[] { ann, bob })
        {
            Assert.True((bool)game.Grounded(0));
            Assert.Equal(300f, (float)game.Health(0));
            Assert.Equal("Ann", (string)game.FighterName(0));
            Assert.False((bool)game.HasThrown(1));
        }
        Assert.Equal(250f, (float)ann.Health(1));
        Assert.Equal(1, (int)ann.Warnings("already has its record"));
        Assert.Equal(5, (int)ann.Warnings("dropped"));
        Assert.Equal(4, (int)bob.Warnings("dropped")); // the properties went to the others only
    }

    [Fact]
    public async Task A_won_match_is_lost_on_the_other_side_and_a_rematch_starts_only_when_both_ask()
    {
        await using var duel = await Duel.StartAsync();
        duel.Meet();
        OnlineGame ann = duel.Ann, bob = duel.Bob;

        for (var round = 1; round <= 3; round++)
        {
            duel.ReachPlay();
            ann.Hit(1, 1000f, "Head");
            duel.RunUntil(() => ann.RoundsWon(0) == round && bob.RoundsWon(0) == round, $"round {round} to Ann on both sides");
        }
        duel.RunUntil(() => ann.Flow == "Win" && bob.Flow == "Lose", "the match end");
        Assert.Equal(["won"], (List<string>)ann.Results);
        Assert.Equal(["lost"], (List<string>)bob.Results);

        bob.Rematch();
        duel.RunUntil(() => ann.ReadyRemoteShown && bob.ReadyLocalShown, "Bob's request on both sides");
        duel.Run(60);
        Assert.Equal((1, 1), ((int)ann.Matches, (int)bob.Matches));

        ann.Rematch();
        duel.RunUntil(() => ann.Matches == 2 && bob.Matches == 2, "the rematch on both sides");
        duel.RunUntil(() => Duel.Started(ann) && Duel.Started(bob), "the rematch under way");
        Assert.Equal(0, (int)ann.RoundsWon(0));
        Assert.Equal("Bob", (string)ann.FighterName(1));
        Assert.Equal("Ann", (string)bob.FighterName(0));
    }

    [Theory]
    [InlineData("goes home", false)]
    [InlineData("vanishes", false)]
    [InlineData("vanishes", true)]
    public async Task An_opponent_who_leaves_is_reported_the_way_home_offered_and_the_room_freed(string how, bool whileLoading)
    {
        await using var duel = await Duel.StartAsync();
        var ann = duel.Ann;
        if (whileLoading)
        {
            ann.Search();
            duel.RunUntil(() => ann.Status == Duel.Waiting, "Ann waiting");
            duel.Bob.Search();
            duel.RunUntil(() => ann.Status == "Starting Match..", "Ann starting the match");
        }
        else
        {
            duel.Meet();
            duel.ReachPlay();
        }

        if (how == "goes home") duel.Bob.Home();
        else duel.Bob.Vanish();
        duel.RunUntil(() => ann.Abandoned, "Ann told");

        Assert.Equal("Opponent left", (string)ann.EndingText);
        Assert.Equal("The match cannot go on.", (string)ann.WinnerText);
        Assert.True((bool)ann.HomeShown);
        Assert.False((bool)ann.RematchShown);
        duel.RunUntil(() => duel.Server.RoomCount() == 0, "the room freed");
        ann.Home();
        duel.Run(2);
        Assert.Equal(("MainMenu", "Disconnected"), ((string)ann.Scene, (string)ann.NetworkState));
    }

    [Fact]
    public async Task A_connection_that_drops_mid_match_is_reported_on_both_sides()
    {
        await using var duel = await Duel.StartAsync();
        duel.Meet();
        duel.ReachPlay();

        await duel.Server.StopAsync();
        duel.RunUntil(() => duel.Ann.Abandoned && duel.Bob.Abandoned, "both told");

        Assert.Equal("Connection lost", (string)duel.Ann.EndingText);
        Assert.Equal("Connection lost", (string)duel.Bob.EndingText);
        Assert.True((bool)duel.Bob.HomeShown);
    }

    [Fact]
    public async Task Cancel_during_the_wait_loads_nothing_even_when_someone_searches_later()
    {
        await using var duel = await Duel.StartAsync();
        OnlineGame ann = duel.Ann, bob = duel.Bob;
        ann.Search();
        duel.RunUntil(() => ann.Status == Duel.Waiting, "Ann waiting");

        ann.Cancel();
        Assert.Equal("", (string)ann.Status);
        bob.Search();
        duel.RunUntil(() => bob.Status == Duel.Waiting, "Bob waiting");
        duel.Run(180);

        Assert.Contains("Creating...", duel.BobStatus); // Ann's room went with her
        Assert.Equal(("MainMenu", "", "Disconnected"), ((string)ann.Scene, (string)ann.Status, (string)ann.NetworkState));
        Assert.Equal("MainMenu", (string)bob.Scene);
        Assert.Equal(1, duel.Server.RoomCount());
    }

    [Fact]
    public async Task Two_games_that_search_at_the_same_moment_meet_in_one_room()
    {
        await using var duel = await Duel.StartAsync();

        duel.Ann.Search();
        duel.Bob.Search();
        duel.RunUntil(() => Duel.Started(duel.Ann) && Duel.Started(duel.Bob), "both matches started");

        // Usually both random joins find nothing and both go on to create, where they meet. On a busy machine
        // one game's join can reach the service after the other's room exists and find it at once; either
        // way they must end up in one room, never in two rooms waiting alone.
        Assert.True(duel.AnnStatus.Contains("Creating...") || duel.BobStatus.Contains("Creating..."), $"Ann: {string.Join(", ", duel.AnnStatus)}; Bob: {string.Join(", ", duel.BobStatus)}");
        Assert.Equal(3, (int)duel.Ann.Actor + (int)duel.Bob.Actor);
        Assert.Equal(1, duel.Server.RoomCount());
    }

    [Fact]
    public async Task Two_autoplaying_games_finish_online_matches_and_agree_on_every_winner()
    {
        await using var duel = await Duel.StartAsync(autoplay: true);

        duel.RunUntil(() => duel.Ann.Results.Count >= 2 && duel.Bob.Results.Count >= 2, "two matches on both sides", seconds: 120);

        List<string> ann = duel.Ann.Results, bob = duel.Bob.Results;
        for (var i = 0; i < 2; i++) Assert.NotEqual(ann[i], bob[i]);
    }

    [Fact]
    public async Task Two_autoplaying_games_on_two_nodes_of_one_room_space_meet_and_agree_on_every_winner()
    {
        await using var duel = await Duel.StartOnTwoNodesAsync(autoplay: true);

        duel.RunUntil(() => duel.Ann.Results.Count >= 2 && duel.Bob.Results.Count >= 2, "two matches on both sides", seconds: 120);

        List<string> ann = duel.Ann.Results, bob = duel.Bob.Results;
        for (var i = 0; i < 2; i++) Assert.NotEqual(ann[i], bob[i]);
        // One of them crossed to the other's node by a reserved seat.
        Assert.Contains("outcome=\"taken\"} 1", duel.Server.Metrics() + duel.SecondServer!.Metrics());
    }
}
