/*
 * Pins the wire form of the hub's contract: the exact JSON and MessagePack text of one call, a
 * round trip of sample records through both hub protocols, the method names on both hub
 * interfaces, and the default listening address. Samples feeds the round trip by index, and a
 * reflection check compares its types with the parameter types of IRoomServer and IRoomClient, so
 * a record added to a hub method fails the suite until it has a sample. Messages are written to
 * and read from memory; no test here opens a connection.
 */
using System.Buffers;
using System.Net;
using System.Text.Json;
using MessagePack;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Tests;

public sealed class ContractTests
{
    // Other clients are written against this text, not against our types.
    [Fact]
    public void ACallTravelsWithNamedTargetAndArgumentsTaggedByKind()
    {
        // SignalR's default JSON payload options give the camel-cased member names, but they write
        // enums as numbers, so "Others" as text and the "kind" tag must come from the contract
        // types themselves.
        var options = new JsonHubProtocolOptions().PayloadSerializerOptions;
        var call = new RemoteCallRequest("MakePlayerThrow", CallTarget.Others,
            [new IntArgument(1), new FloatArgument(2.5f), new StringArgument("s"), new Vector2Argument(1.5f, -2f)]);

        var json = JsonSerializer.Serialize(call, options);

        // The whole text is compared, so member order and spelling count as well as values; -2f is
        // expected as -2, without a fraction.
        Assert.Equal(
            """{"name":"MakePlayerThrow","target":"Others","arguments":[{"kind":"int","value":1},{"kind":"float","value":2.5},{"kind":"string","value":"s"},{"kind":"vector2","x":1.5,"y":-2}]}""",
            json);
        // xUnit compares the two lists element by element, so this relies on value equality of the
        // argument types.
        Assert.Equal(call.Arguments, JsonSerializer.Deserialize<RemoteCallRequest>(json, options)!.Arguments);
    }

    // The binary door's shape, which other clients are written against in the same way.
    [Fact]
    public void InMessagePackACallIsAnArrayOfItsMembersAndEachArgumentItsKindAndValues()
    {
        var call = new RemoteCallRequest("MakePlayerThrow", CallTarget.Others,
            [new IntArgument(1), new FloatArgument(2.5f), new StringArgument("s"), new Vector2Argument(1.5f, -2f)]);

        var bytes = MessagePackSerializer.Serialize(call, WireMessagePack.Options);

        // Rendered as JSON, the target Others is the number 1 and each argument is its kind number
        // followed by an array of its values: the vector (1.5, -2) becomes [3,[1.5,-2]].
        // Renumbering a kind or reordering members fails here.
        Assert.Equal("""["MakePlayerThrow",1,[[0,[1]],[1,[2.5]],[2,["s"]],[3,[1.5,-2]]]]""", MessagePackSerializer.ConvertToJson(bytes));
        Assert.Equal(call.Arguments, MessagePackSerializer.Deserialize<RemoteCallRequest>(bytes, WireMessagePack.Options).Arguments);
    }

    // One of each record the hub's methods take or send, with every member set away from its default.
    private static readonly object[] Samples =
    [
        new NickNameRequest("Zoë,3"),
        new CreateRoomRequest("Room 1", new RoomOptions(IsOpen: false, IsVisible: false, MaxPlayers: 1)),
        new RejoinRoomRequest("Room 1", "0A1B"),
        new LeaveRoomRequest(BecomeInactive: true),
        new RemoteCallRequest("LogText", CallTarget.Others, [new IntArgument(-7), new FloatArgument(-0.5f), new StringArgument(""), new Vector2Argument(float.MaxValue, float.Epsilon)]),
        new ClaimSeatRequest("C0FFEE"),
        new RoomJoinedMessage("Room 1", true, 2, 1, new RoomOptions(IsOpen: false), [new PlayerInfo(1, "Ann,1"), new PlayerInfo(2, "Bob,3")], "0A1B"),
        new RoomLeftMessage("Room 1"),
        new PlayerInfo(2, "Bob,3"),
        new PlayerLeftMessage(2, IsInactive: true),
        new MasterClientSwitchedMessage(2),
        new RelayedCall(2, "LogText", [new StringArgument("hi"), new Vector2Argument(-1, 2)]),
        new SeatReservation(Operation.JoinOrCreateRoom, "http://127.0.0.1:5282", "C0FFEE", 14.5),
        new OperationError(Operation.ClaimSeat, ErrorCode.ReservationExpired, "The seat was not claimed in time"),
    ];

    /// <summary>
    /// Passes an index instead of the sample, which keeps the theory data to a plain string and
    /// int; 14 samples at two doors make 28 cases.
    /// </summary>
    public static TheoryData<string, int> SampleAtEachDoor()
    {
        var cases = new TheoryData<string, int>();
        for (var i = 0; i < Samples.Length; i++)
        {
            cases.Add("json", i);
            cases.Add("messagepack", i);
        }
        return cases;
    }

    /// <summary>
    /// Fails both ways: for a parameter type without a sample and for a sample no hub method
    /// carries. Sets drop repeated types, and both sides are sorted because a set has no defined
    /// order.
    /// </summary>
    [Fact]
    public void EveryRecordOfTheHubsMethodsHasASample()
    {
        var carried = typeof(IRoomServer).GetMethods().Concat(typeof(IRoomClient).GetMethods())
            .SelectMany(m => m.GetParameters()).Select(p => p.ParameterType).ToHashSet();
        Assert.Equal(carried.Order(TypeNames), Samples.Select(s => s.GetType()).ToHashSet().Order(TypeNames));
    }

    [Theory]
    [MemberData(nameof(SampleAtEachDoor))]
    public void EveryRecordComesThroughEachHubProtocolWhole(string protocolName, int sample)
    {
        var message = Samples[sample];
        // A protocol name other than "json" selects MessagePack, which needs the contract's own
        // serializer options to produce the array shape pinned above.
        IHubProtocol protocol = protocolName == "json"
            ? new JsonHubProtocol(Options.Create(new JsonHubProtocolOptions()))
            : new MessagePackHubProtocol(Options.Create(new MessagePackHubProtocolOptions { SerializerOptions = WireMessagePack.Options }));
        var written = new ArrayBufferWriter<byte>();

        protocol.WriteMessage(new InvocationMessage("Method", [message]), written);
        var input = new ReadOnlySequence<byte>(written.WrittenMemory);
        // Parsing needs the binder to say which type the argument has, since neither format
        // carries the record's type name.
        Assert.True(protocol.TryParseMessage(ref input, new OneParameter(message.GetType()), out var read));

        var invocation = Assert.IsType<InvocationMessage>(read);
        // Compares member by member, so nested lists count by content; strict also refuses extra
        // members. It does not compare types, hence the check after it.
        Assert.Equivalent(message, Assert.Single(invocation.Arguments), strict: true);
        Assert.IsType(message.GetType(), invocation.Arguments[0]);
    }

    private static readonly Comparer<Type> TypeNames = Comparer<Type>.Create((a, b) => string.CompareOrdinal(a.Name, b.Name));

    /// <summary>
    /// Answers with the same parameter type for any method name, so the invented name "Method"
    /// parses. The other two members only satisfy the interface.
    /// </summary>
    private sealed class OneParameter(Type type) : IInvocationBinder
    {
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => [type];

        public Type GetReturnType(string invocationId) => typeof(object);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }

    // Both ends name the hub's methods through these interfaces; older clients, peers and the load benchmark know them by these words.
    [Fact]
    public void TheHubsMethodNamesAreTheOnesDeployedClientsSpeak()
    {
        // Sorted by ordinal order, so moving a declaration is harmless while a rename, addition or
        // removal fails.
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
        // The app is built but not started, so no port is taken; only its configuration is read.
        await using var app = RoomService.Build([]);
        Assert.Equal(RoomRoutes.DefaultServerUrl, app.Configuration["Urls"]);
        // Requires a literal IP address in the URL: IPAddress.Parse throws on a host name such as
        // localhost.
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(new Uri(RoomRoutes.DefaultServerUrl).Host)));
    }
}
