using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Tests;

public sealed class GuardTests
{
    private static readonly Dictionary<string, Func<HubConnection, Task>> Offences = new()
    {
        ["message over the size limit"] = c => Call(c, new StringArgument(new string('x', WireLimits.MaxMessageBytes))),
        ["string argument over its limit"] = c => Call(c, new StringArgument(new string('x', WireLimits.MaxStringArgumentLength + 1))),
        ["too many arguments"] = c => Call(c, [.. Enumerable.Range(0, WireLimits.MaxArguments + 1).Select(i => new IntArgument(i))]),
        ["missing argument"] = c => Call(c, null!),
        ["call name that is no identifier"] = c => c.SendAsync(nameof(IRoomServer.SendCall), new RemoteCallRequest("Make Player", CallTarget.All, [])),
        ["call name over its limit"] = c => c.SendAsync(nameof(IRoomServer.SendCall),
            new RemoteCallRequest(new string('M', WireLimits.MaxCallNameLength + 1), CallTarget.All, [])),
        ["unknown argument kind"] = c => c.SendAsync(nameof(IRoomServer.SendCall),
            new { name = "LogText", target = "All", arguments = new object[] { new { kind = "bool", value = true } } }),
        ["argument of the wrong type"] = c => c.SendAsync(nameof(IRoomServer.SendCall),
            new { name = "LogText", target = "All", arguments = new object[] { new { kind = "int", value = "1" } } }),
        // Read as infinity, which cannot be written to the receivers; sent past the master, as a client taking over would.
        ["float beyond 32 bits"] = c => c.SendAsync(nameof(IRoomServer.SendCall),
            new { name = "LogText", target = "Others", arguments = new object[] { new { kind = "float", value = 1e39 } } }),
        ["negative float beyond 32 bits"] = c => c.SendAsync(nameof(IRoomServer.SendCall),
            new { name = "LogText", target = "Others", arguments = new object[] { new { kind = "float", value = -1e39 } } }),
        ["vector beyond 32 bits"] = c => c.SendAsync(nameof(IRoomServer.SendCall),
            new { name = "LogText", target = "Others", arguments = new object[] { new { kind = "vector2", x = 1.5, y = 1e39 } } }),
        ["unknown call target"] = c => c.SendAsync(nameof(IRoomServer.SendCall), new { name = "LogText", target = 5, arguments = Array.Empty<object>() }),
        ["claimed sender"] = c => c.SendAsync(nameof(IRoomServer.SendCall),
            new { name = "MakePlayerJump", target = "All", arguments = new object[] { new { kind = "int", value = 1 } }, senderActorNumber = 2 }),
        ["nickname over its limit"] = c => c.SendAsync(nameof(IRoomServer.SetNickName), new NickNameRequest(new string('n', WireLimits.MaxNickNameLength + 1))),
        ["nickname with a control character"] = c => c.SendAsync(nameof(IRoomServer.SetNickName), new NickNameRequest("Eve\u0007,1")),
        ["room name with a control character"] = c => c.SendAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest("Room\n1", new RoomOptions())),
        ["room of three"] = c => c.SendAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest("Big", new RoomOptions(MaxPlayers: 3))),
        ["malformed seat token"] = c => c.SendAsync(nameof(IRoomServer.ClaimSeat), new ClaimSeatRequest("")),
        ["missing request"] = c => c.SendAsync(nameof(IRoomServer.LeaveRoom), (object?)null),
        ["wrong number of parameters"] = c => c.SendAsync(nameof(IRoomServer.SendCall)),
        ["unknown method"] = c => c.SendAsync("Teleport", 1),
        ["flood"] = async c =>
        {
            for (var i = 0; i < 100 * WireLimits.MaxCallsPerSecond && c.State == HubConnectionState.Connected; i++)
                await c.SendAsync(nameof(IRoomServer.JoinRandomRoom));
        },
    };

    public static TheoryData<string> OffenceNames => [.. Offences.Keys];

    [Theory]
    [MemberData(nameof(OffenceNames))]
    public async Task AnOffenderIsCutOffAndLoggedWhileEveryOtherRoomCarriesOn(string offence)
    {
        await using var host = await ServiceHost.StartAsync();
        var calm = await host.PairAsync("Calm");
        var rough = await host.PairAsync("Rough", "Eve,1", "Fay,2");
        var offenderId = rough.First.ConnectionId;

        // Sending may fail once the service has hung up; the outcome is what counts. The call right
        // behind the offence is already on its way when the service hangs up, and must not be carried out.
        await Record.ExceptionAsync(() => Offences[offence](rough.First.Connection));
        await Record.ExceptionAsync(() => rough.First.CallAsync("MakePlayerJump", CallTarget.All, new IntArgument(0)));

        await rough.First.Closed.WaitAsync(TestClient.Patience);
        // Nothing the offender sent reached its room; the room learns it is gone.
        Assert.Equal(new PlayerLeftMessage(1, IsInactive: false), await rough.Second.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft)));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith($"Connection {offenderId} cut off"));

        await calm.Second.CallAsync("MakePlayerJump", CallTarget.All, new IntArgument(1));
        Assert.Equal(2, (await calm.First.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).SenderActorNumber);
        Assert.Equal(2, (await calm.Second.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).SenderActorNumber);
        Assert.False(calm.First.Closed.IsCompleted || calm.Second.Closed.IsCompleted);
    }

    private static Task Call(HubConnection connection, params CallArgument[] arguments) =>
        connection.SendAsync(nameof(IRoomServer.SendCall), new RemoteCallRequest("LogText", CallTarget.All, arguments));
}
