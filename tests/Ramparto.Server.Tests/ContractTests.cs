using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Tests;

public sealed class ContractTests
{
    // Other clients are written against this text, not against our types.
    [Fact]
    public void ACallTravelsWithNamedTargetAndArgumentsTaggedByKind()
    {
        var options = new JsonHubProtocolOptions().PayloadSerializerOptions;
        var call = new RemoteCallRequest("MakePlayerThrow", CallTarget.Others,
            [new IntArgument(1), new FloatArgument(2.5f), new StringArgument("s"), new Vector2Argument(1.5f, -2f)]);

        var json = JsonSerializer.Serialize(call, options);

        Assert.Equal(
            """{"name":"MakePlayerThrow","target":"Others","arguments":[{"kind":"int","value":1},{"kind":"float","value":2.5},{"kind":"string","value":"s"},{"kind":"vector2","x":1.5,"y":-2}]}""",
            json);
        Assert.Equal(call.Arguments, JsonSerializer.Deserialize<RemoteCallRequest>(json, options)!.Arguments);
    }

    // Both ends name the hub's methods through these interfaces; older clients, peers and the load benchmark know them by these words.
    [Fact]
    public void TheHubsMethodNamesAreTheOnesDeployedClientsSpeak()
    {
        Assert.Equal(
            ["ClaimSeat", "CreateRoom", "JoinOrCreateRoom", "JoinRandomRoom", "LeaveRoom", "RejoinRoom", "SendCall", "SetNickName"],
            typeof(IRoomServer).GetMethods().Select(m => m.Name).Order(StringComparer.Ordinal));
        Assert.Equal(
            ["MasterClientSwitched", "OperationFailed", "PlayerJoined", "PlayerLeft", "PlayerNickNameChanged", "RemoteCall", "RoomJoined", "RoomLeft", "SeatReserved"],
            typeof(IRoomClient).GetMethods().Select(m => m.Name).Order(StringComparer.Ordinal));
    }

    // Client and service must agree where a plain start listens, and it must be loopback only.
    [Fact]
    public async Task APlainStartListensOnTheDefaultLoopbackAddress()
    {
        await using var app = RoomService.Build([]);
        Assert.Equal(RoomRoutes.DefaultServerUrl, app.Configuration["Urls"]);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(new Uri(RoomRoutes.DefaultServerUrl).Host)));
    }
}
