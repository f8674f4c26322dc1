/*
 * Checks that a client breaking the contract is disconnected and logged, that its room learns it
 * left, and that another room is undisturbed. Offences maps a name to a function that commits that
 * offence on a connection, and OffencesAtEachDoor crosses the names with both protocols, so a new
 * entry is tested at both without further work. The one test sets up two pairs of clients, runs
 * the offence from the first client of one pair, then looks at the log, the offender's partner and
 * the calm pair. Offences the contract types can express are sent as those types; others go
 * through SendCall as hand-made shapes.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Tests;

public sealed class GuardTests
{
    // The same offences at both doors: what JSON refuses, MessagePack must refuse too. An offence that only
    // a hand-made message can commit is written in each protocol's own shape (a record is an array of its
    // members there, an argument [kind, [value...]], an enum its number).
    private static readonly Dictionary<string, Func<HubConnection, Door, Task>> Offences = new()
    {
        ["message over the size limit"] = (c, _) => Call(c, new StringArgument(new string('x', WireLimits.MaxMessageBytes))),
        ["string argument over its limit"] = (c, _) => Call(c, new StringArgument(new string('x', WireLimits.MaxStringArgumentLength + 1))),
        ["too many arguments"] = (c, _) => Call(c, [.. Enumerable.Range(0, WireLimits.MaxArguments + 1).Select(i => new IntArgument(i))]),
        ["missing argument"] = (c, _) => Call(c, null!),
        ["call name that is no identifier"] = (c, _) => c.SendAsync(nameof(IRoomServer.SendCall), new RemoteCallRequest("Make Player", CallTarget.All, [])),
        ["call name over its limit"] = (c, _) => c.SendAsync(nameof(IRoomServer.SendCall),
            new RemoteCallRequest(new string('M', WireLimits.MaxCallNameLength + 1), CallTarget.All, [])),
        ["unknown argument kind"] = (c, door) => SendCall(c, door,
            new { name = "LogText", target = "All", arguments = new object[] { new { kind = "bool", value = true } } },
            new object[] { "LogText", 0, new object[] { new object[] { 9, new object[] { true } } } }),
        ["argument of the wrong type"] = (c, door) => SendCall(c, door,
            new { name = "LogText", target = "All", arguments = new object[] { new { kind = "int", value = "1" } } },
            new object[] { "LogText", 0, new object[] { new object[] { 0, new object[] { "1" } } } }),
        ["argument with a member too many"] = (c, door) => SendCall(c, door,
            new { name = "LogText", target = "All", arguments = new object[] { new { kind = "int", value = 1, extra = 2 } } },
            new object[] { "LogText", 0, new object[] { new object[] { 0, new object[] { 1, 2 } } } }),
        // Read as infinity, which cannot be written to the receivers; sent past the master, as a client taking over would.
        ["float beyond 32 bits"] = (c, door) => SendCall(c, door,
            new { name = "LogText", target = "Others", arguments = new object[] { new { kind = "float", value = 1e39 } } },
            new object[] { "LogText", 1, new object[] { new object[] { 1, new object[] { 1e39 } } } }),
        ["negative float beyond 32 bits"] = (c, door) => SendCall(c, door,
            new { name = "LogText", target = "Others", arguments = new object[] { new { kind = "float", value = -1e39 } } },
            new object[] { "LogText", 1, new object[] { new object[] { 1, new object[] { -1e39 } } } }),
        ["float that is not a number"] = (c, door) => door == Door.Json
            // JSON has no way to write one: the nearest is a number it cannot read.
            ? c.SendAsync(nameof(IRoomServer.SendCall), new { name = "LogText", target = "Others", arguments = new object[] { new { kind = "float", value = "NaN" } } })
            : c.SendAsync(nameof(IRoomServer.SendCall), new object[] { "LogText", 1, new object[] { new object[] { 1, new object[] { float.NaN } } } }),
        ["vector beyond 32 bits"] = (c, door) => SendCall(c, door,
            new { name = "LogText", target = "Others", arguments = new object[] { new { kind = "vector2", x = 1.5, y = 1e39 } } },
            new object[] { "LogText", 1, new object[] { new object[] { 3, new object[] { 1.5, 1e39 } } } }),
        ["unknown call target"] = (c, door) => SendCall(c, door,
            new { name = "LogText", target = 5, arguments = Array.Empty<object>() },
            new object[] { "LogText", 5, Array.Empty<object>() }),
        ["claimed sender"] = (c, door) => SendCall(c, door,
            new { name = "MakePlayerJump", target = "All", arguments = new object[] { new { kind = "int", value = 1 } }, senderActorNumber = 2 },
            new object[] { "MakePlayerJump", 0, new object[] { new object[] { 0, new object[] { 1 } } }, 2 }),
        ["request of the wrong shape"] = (c, door) => SendCall(c, door,
            new[] { "MakePlayerJump" },
            new Dictionary<string, object> { ["name"] = "MakePlayerJump", ["target"] = 0, ["arguments"] = Array.Empty<object>() }),
        ["nickname over its limit"] = (c, _) => c.SendAsync(nameof(IRoomServer.SetNickName), new NickNameRequest(new string('n', WireLimits.MaxNickNameLength + 1))),
        ["nickname with a control character"] = (c, _) => c.SendAsync(nameof(IRoomServer.SetNickName), new NickNameRequest("Eve\u0007,1")),
        ["room name with a control character"] = (c, _) => c.SendAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest("Room\n1", new RoomOptions())),
        ["room of three"] = (c, _) => c.SendAsync(nameof(IRoomServer.CreateRoom), new CreateRoomRequest("Big", new RoomOptions(MaxPlayers: 3))),
        ["malformed seat token"] = (c, _) => c.SendAsync(nameof(IRoomServer.ClaimSeat), new ClaimSeatRequest("")),
        ["missing request"] = (c, _) => c.SendAsync(nameof(IRoomServer.LeaveRoom), (object?)null),
        ["wrong number of parameters"] = (c, _) => c.SendAsync(nameof(IRoomServer.SendCall)),
        ["unknown method"] = (c, _) => c.SendAsync("Teleport", 1),
        ["flood"] = async (c, _) =>
        {
            // The upper bound ends the loop even if the service fails to cut the client off, and
            // the state check ends it once the connection is down. SendAsync does not wait for the
            // hub method to finish, so the calls can outrun the limit. A send that fails in
            // between is absorbed by the test's Record.ExceptionAsync.
            for (var i = 0; i < 100 * WireLimits.MaxCallsPerSecond && c.State == HubConnectionState.Connected; i++)
                await c.SendAsync(nameof(IRoomServer.JoinRandomRoom));
        },
    };

    /// <summary>
    /// Hands over the dictionary key and not the function, so a failing case is reported by a
    /// readable name; 25 offences at two doors make 50 cases.
    /// </summary>
    public static TheoryData<string, Door> OffencesAtEachDoor()
    {
        var cases = new TheoryData<string, Door>();
        foreach (var offence in Offences.Keys)
        {
            cases.Add(offence, Door.Json);
            cases.Add(offence, Door.MessagePack);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(OffencesAtEachDoor))]
    public async Task AnOffenderIsCutOffAndLoggedWhileEveryOtherRoomCarriesOn(string offence, Door door)
    {
        // Each case gets its own host, so the log entries and rooms examined below belong to this
        // offence alone.
        await using var host = await ServiceHost.StartAsync();
        // The calm pair has its first client on MessagePack in every case, whatever door the
        // offender uses.
        var calm = await host.PairAsync("Calm", firstDoor: Door.MessagePack);
        // The offender comes first in its pair and so holds actor number 1, which the expected
        // PlayerLeftMessage below depends on.
        var rough = await host.PairAsync("Rough", "Eve,1", "Fay,2", firstDoor: door);
        // Kept from before the offence, because the log is searched for this id after the
        // connection has closed.
        var offenderId = rough.First.ConnectionId;

        // Sending may fail once the service has hung up; the outcome is what counts. The call right
        // behind the offence is already on its way when the service hangs up, and must not be carried out.
        await Record.ExceptionAsync(() => Offences[offence](rough.First.Connection, door));
        // This call is well formed and the sender is in a room, so nothing about the call itself
        // would stop it; only the offence ahead of it can.
        await Record.ExceptionAsync(() => rough.First.CallAsync("MakePlayerJump", CallTarget.All, new IntArgument(0)));

        // The time limit turns a service that keeps the offender into a failed test instead of one
        // that hangs. It also puts the checks below after the cut-off.
        await rough.First.Closed.WaitAsync(TestClient.Patience);
        // Nothing the offender sent reached its room; the room learns it is gone.
        Assert.Equal(new PlayerLeftMessage(1, IsInactive: false), await rough.Second.Next<PlayerLeftMessage>(nameof(IRoomClient.PlayerLeft)));
        // Matching on the offender's id ties the warning to the right connection. The reason that
        // follows it in the message differs by offence and is left unchecked here.
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith($"Connection {offenderId} cut off"));

        // The target All includes the sender, so one call shows that both calm clients still
        // receive; the sender is the second of its pair, hence actor number 2 on both sides.
        await calm.Second.CallAsync("MakePlayerJump", CallTarget.All, new IntArgument(1));
        Assert.Equal(2, (await calm.First.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).SenderActorNumber);
        Assert.Equal(2, (await calm.Second.Next<RelayedCall>(nameof(IRoomClient.RemoteCall))).SenderActorNumber);
        // Looked at only after both clients have received the call, so the connections are known
        // to have worked after the offender was gone.
        Assert.False(calm.First.Closed.IsCompleted || calm.Second.Closed.IsCompleted);
    }

    /// <summary>
    /// Taking plain objects lets a message carry what the contract types cannot hold. Both shapes
    /// must commit the same offence, or the doors are not compared: an unknown target is the member
    /// target = 5 in JSON and a 5 in second place in the MessagePack array.
    /// </summary>
    private static Task SendCall(HubConnection connection, Door door, object json, object messagePack) =>
        connection.SendAsync(nameof(IRoomServer.SendCall), door == Door.Json ? json : messagePack);

    /// <summary>
    /// Name and target are valid, so the arguments are the only thing wrong. Passing null makes the
    /// params array itself null, not an array holding one null, which is how the "missing argument"
    /// case sends a request without a list.
    /// </summary>
    private static Task Call(HubConnection connection, params CallArgument[] arguments) =>
        connection.SendAsync(nameof(IRoomServer.SendCall), new RemoteCallRequest("LogText", CallTarget.All, arguments));
}
