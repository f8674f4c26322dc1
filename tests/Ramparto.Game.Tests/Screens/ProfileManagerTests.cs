/*
 * Checks the versus display, which shows a name and skin icon for the local player and the
 * opponent. Build starts the component against a fake room and runs one frame, during which it
 * fills its texts and images. The local side comes from the player's nickname; the opponent's
 * comes from the computer's record in offline mode and from the room's player list online. Each
 * test sets up the room before calling Build, because the display is checked after that single
 * frame.
 */
using Ramparto.Game.Tests.Support;
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;
using Ramparto.Screens;

namespace Ramparto.Game.Tests.Screens;

public class ProfileManagerTests
{
    /// <summary>
    /// Three distinct sprites, so skins 0 to 2 have an icon and higher numbers do not. The tests
    /// compare them by reference, which tells which index was picked.
    /// </summary>
    private static readonly Sprite[] Icons = [.. Enumerable.Range(0, 3).Select(i => new SpriteBuilder().Circle(default, 1f + i, Color.White).Build("icon " + i))];

    // A room as the profile display reads it; it makes no requests, so those are refused loudly.
    private sealed class RoomNetwork : INetworkService
    {
        public NetworkClientState State => NetworkClientState.InRoom;
        public bool IsConnected => true;
        /// <summary>
        /// Decides where the opponent comes from: the computer's record when true, the other
        /// players when false.
        /// </summary>
        public bool OfflineMode { get; set; }
        public string NickName { get; set; } = "";
        public bool IsMasterClient => true;
        public int LocalActorNumber => 1;
        public List<RoomPlayer> Others { get; } = new();
        /// <summary>
        /// Built anew on each read with the local player first, so it reflects a NickName assigned
        /// after construction.
        /// </summary>
        public IReadOnlyList<RoomPlayer> PlayerList => [new RoomPlayer(1, NickName), .. Others];
        public IReadOnlyList<RoomPlayer> PlayerListOthers => Others;
        public RoomInfo? CurrentRoom => null;
        public IRemoteCallReceiver? CallReceiver { get; set; }
        public bool ConnectUsingSettings() => throw new NotSupportedException();
        public bool JoinRandomRoom() => throw new NotSupportedException();
        public bool CreateRoom(string roomName, RoomOptions options) => throw new NotSupportedException();
        public bool LeaveRoom(bool becomeInactive = true) => throw new NotSupportedException();
        public void Disconnect() => throw new NotSupportedException();
        public bool SendCall(string name, RpcTarget target, params object?[] arguments) => throw new NotSupportedException();
        public void AddCallbackTarget(INetworkCallbacks target) { }
        public void RemoveCallbackTarget(INetworkCallbacks target) { }
        public void DispatchPending() { }
        public void Dispose() { }
    }

    /// <summary>
    /// Returns the environment along with the component; the caller has to dispose it, and must
    /// keep it alive while reading the component.
    /// </summary>
    private static (ProfileManager Profile, GameTestEnvironment Env) Build(RoomNetwork network, string myNickname)
    {
        var env = new GameTestEnvironment(network: network);
        var players = env.AddPlayerManager("Default");
        // The computer's name and skin differ from those of the players in the rooms, so a value
        // taken from the wrong source shows up.
        players.propertiesAI.name = "Computer";
        players.propertiesAI.skinID = 2;
        network.NickName = myNickname;
        var obj = env.Engine.CreateObject("Versus");
        var profile = obj.AddComponent(new ProfileManager
        {
            myTexts = [obj.CreateChild("My Name").AddComponent(new Text()), obj.CreateChild("My Name Too").AddComponent(new Text())],
            myImages = [obj.CreateChild("My Icon").AddComponent(new Image())],
            otherTexts = [obj.CreateChild("Other Name").AddComponent(new Text { Value = "?" })],
            otherImages = [obj.CreateChild("Other Icon").AddComponent(new Image())],
            skinIcons = Icons,
        });
        // The component fills its labels during this frame, so everything it reads must be in
        // place by now.
        env.Frames(1);
        return (profile, env);
    }

    [Fact]
    public void In_single_player_the_opponent_comes_from_the_computers_record_not_a_nickname()
    {
        var network = new RoomNetwork { OfflineMode = true };
        // A decoy: this player is in the list, yet offline mode must ignore it.
        network.Others.Add(new RoomPlayer(2, "Stranger,1"));
        var (profile, env) = Build(network, "Sir, Lob,1");
        using var _ = env;

        // The split is at the last comma, so the name keeps its own comma and "1" becomes the
        // skin.
        Assert.Equal(("Sir, Lob", 1), (profile.myName, profile.mySkinID));
        Assert.All(profile.myTexts, t => Assert.Equal("Sir, Lob", t.Value));
        Assert.Same(Icons[1], profile.myImages[0].Sprite);
        Assert.Equal(("Computer", 2), (profile.otherName, profile.otherSkinID));
        Assert.Equal("Computer", profile.otherTexts[0].Value);
        Assert.Same(Icons[2], profile.otherImages[0].Sprite);
    }

    [Fact]
    public void Online_the_opponent_comes_from_the_first_other_players_nickname()
    {
        var network = new RoomNetwork();
        network.Others.Add(new RoomPlayer(2, "Lady, Lob,2"));
        // A second opponent with another skin proves that list order decides.
        network.Others.Add(new RoomPlayer(3, "Late,0"));
        var (profile, env) = Build(network, "Me,9");
        using var _ = env;

        Assert.Equal(("Lady, Lob", 2), (profile.otherName, profile.otherSkinID));
        Assert.Equal("Lady, Lob", profile.otherTexts[0].Value);
        Assert.Same(Icons[2], profile.otherImages[0].Sprite);
        // A skin this build has no icon for shows the first skin's.
        Assert.Equal(9, profile.mySkinID);
        Assert.Same(Icons[0], profile.myImages[0].Sprite);
    }

    [Fact]
    public void Online_with_nobody_else_in_the_room_the_opponents_side_is_left_as_it_was()
    {
        var (profile, env) = Build(new RoomNetwork(), "Me,1");
        using var _ = env;

        // An empty list of others must neither throw nor blank the opponent's side, while the
        // local side is still filled in.
        Assert.Equal("?", profile.otherTexts[0].Value);
        Assert.Null(profile.otherImages[0].Sprite);
        Assert.Equal("Me", profile.myTexts[0].Value);
    }
}
