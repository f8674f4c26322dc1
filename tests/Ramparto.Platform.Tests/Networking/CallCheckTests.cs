/*
 * Checks the client's own limits on calls, room names and nicknames against a running rig. A
 * refused call or room shows as a false result and as no recorded event. Each test starts its own
 * rig, and those that need a second client to see what was sent use a pair.
 */
using System.Numerics;
using Ramparto.Net.Contract;
using Ramparto.Platform.Networking;

namespace Ramparto.Platform.Tests.Networking;

/// <summary>Calls the service would cut a client off for are refused before they leave.</summary>
public sealed class CallCheckTests
{
    /// <summary>
    /// Rows cover the name, the argument types, non-finite numbers, the argument count and the
    /// size. The last row's strings are each shorter than the 8193 characters refused just above
    /// it, but together they come to 40000.
    /// </summary>
    public static readonly TheoryData<string, object?[]> Refused = new()
    {
        { "", [0] },
        { "Make Jump", [0] },
        { "1Jump", [] },
        { new string('a', 65), [] },
        { "Jump", [1.5] },
        { "Jump", [1L] },
        { "Jump", [true] },
        { "Jump", [null] },
        { "Jump", [float.NaN] },
        { "Jump", [float.PositiveInfinity] },
        { "Jump", [new Vector2(0f, float.NegativeInfinity)] },
        { "Jump", [.. Enumerable.Range(0, 9).Cast<object?>()] },
        { "Jump", [new string('x', 8 * 1024 + 1)] },
        { "Jump", [new string('x', 8000), new string('x', 8000), new string('x', 8000), new string('x', 8000), new string('x', 8000)] },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task Refused_calls_are_not_sent(string name, object?[] arguments)
    {
        await using var rig = await Rig.StartAsync("loopback");
        var (ann, bob) = await rig.PairAsync();

        Assert.False(ann.Net.SendCall(name, RpcTarget.All, arguments));

        // A valid call follows the refused one as a marker. Had the refused call gone out, it
        // would be listed beside the marker at one of the two clients.
        Assert.True(ann.Net.SendCall("Marker", RpcTarget.All));
        Assert.Equal(["Call 1 Marker()"], bob.Take());
        Assert.Equal(["Call 1 Marker()"], ann.Take());
    }

    [Fact]
    public async Task Calls_outside_a_room_are_not_sent()
    {
        await using var rig = await Rig.StartAsync("loopback");
        var ann = await rig.ConnectAsync("Ann,1");

        // The client is connected but has joined no room, so there is nobody to deliver the call
        // to.
        Assert.False(ann.Net.SendCall("MakePlayerJump", RpcTarget.All, 0));
        Assert.Empty(ann.Take());
    }

    [Theory]
    [InlineData("Room", true)]
    [InlineData("", false)]
    [InlineData("Room\n1", false)]
    public async Task Room_names_the_service_would_refuse_are_not_sent(string roomName, bool sent)
    {
        await using var rig = await Rig.StartAsync("loopback");
        var ann = await rig.ConnectAsync("Ann,1");

        Assert.Equal(sent, ann.Net.CreateRoom(roomName, new RoomOptions()));
        // The name is fine here, so in the rows where no room was made before, the limit of three
        // players is what gets refused.
        Assert.False(ann.Net.CreateRoom("Room", new RoomOptions(MaxPlayers: 3)));
        Assert.Equal(sent ? ["CreatedRoom", "JoinedRoom"] : [], ann.Take());
    }

    [Fact]
    public async Task A_nickname_the_service_would_refuse_is_kept_locally_but_not_sent()
    {
        await using var rig = await Rig.StartAsync("loopback");
        var (ann, bob) = await rig.PairAsync();

        // This makes 42 characters. Ann's own view must show the new name at once, while Bob gets
        // no event and still sees the old one.
        var tooLong = new string('n', 40) + ",1";
        ann.Net.NickName = tooLong;

        Assert.Equal(tooLong, ann.Net.NickName);
        Assert.Equal(tooLong, ann.Net.PlayerList[0].NickName);
        Assert.Empty(bob.Take());
        Assert.Equal("Ann,1", bob.Net.PlayerListOthers[0].NickName);
    }
}
