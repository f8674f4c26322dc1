using System.Security.Claims;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Net.Contract;
using Microsoft.Extensions.Options;
using Ramparto.Server.Placement;
using Ramparto.Server.Connections;
using Ramparto.Server.Hubs;

namespace Ramparto.Server.Tests;

public sealed class DispatcherTests
{
    [Fact]
    public async Task MessagesLeaveInTheOrderTheyWereQueuedUnderTheClientInterfacesNames()
    {
        var client = new StalledClient();
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var dispatcher = NewDispatcher(services, client);
        using var session = ClientSession.Attach(new FakeCallerContext());
        dispatcher.Start(session);

        client.Release();
        dispatcher.PlayerJoined(session, new PlayerInfo(2, "Bob,3"));
        dispatcher.RemoteCall(session, new RelayedCall(2, "LogText", []));
        dispatcher.PlayerLeft(session, new PlayerLeftMessage(2, IsInactive: true));

        foreach (var method in new[] { "PlayerJoined", "RemoteCall", "PlayerLeft" })
            Assert.Equal(method, await client.Attempts.ReadAsync().AsTask().WaitAsync(TestClient.Patience));
    }

    private static OutboundDispatcher NewDispatcher(ServiceProvider services, StalledClient client) =>
        new(new OneClientHub(client), new ServiceMetrics(services.GetRequiredService<IMeterFactory>(), Options.Create(new NodeOptions())),
            NullLogger<OutboundDispatcher>.Instance);

    public static TheoryData<string, bool, int> Floods => new()
    {
        // Many small messages fill the queue's places before its bytes; the first is out of the queue, on its way.
        { "messages", false, ClientSession.OutboxCapacity + 1 },
        // Large calls fill its bytes long before its places; the one on its way still counts.
        { "bytes", true, ClientSession.MaxPendingBytes / MessageSize.Of(BigCall) },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task AClientThatStopsReadingIsCutOffOnceItsQueueIsFullAndWhatWaitedForItIsDropped(string full, bool large, int fits)
    {
        var client = new StalledClient();
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var dispatcher = NewDispatcher(services, client);
        var context = new FakeCallerContext();
        using var session = ClientSession.Attach(context);
        dispatcher.Start(session);
        void Send()
        {
            if (large) dispatcher.RemoteCall(session, BigCall);
            else dispatcher.PlayerJoined(session, new PlayerInfo(2, "Bob,3"));
        }

        Send();
        Assert.NotNull(await client.Attempts.ReadAsync().AsTask().WaitAsync(TestClient.Patience));
        // The client never finishes reading the first: the rest waits in the queue, up to what it may hold.
        for (var i = 0; i < fits - 1; i++)
            Send();
        Assert.False(context.Aborted, $"cut off before its {full} were full");

        Send();
        Assert.True(context.Aborted);
        Assert.True(session.IsCutOff);

        // Nothing more is sent to a client that was cut off; its queue empties at once.
        client.Release();
        while (session.Outbox.Reader.Count > 0)
            await Task.Delay(10).WaitAsync(TestClient.Patience);
        Assert.False(client.Attempts.TryRead(out var sent), $"{sent} was still sent");
    }

    private static readonly RelayedCall BigCall = new(1, "LogText",
        [new StringArgument(new string('x', WireLimits.MaxStringArgumentLength)), new StringArgument(new string('y', WireLimits.MaxStringArgumentLength))]);

    /// <summary>A client whose first message hangs until released; it notes the name of every message it is handed.</summary>
    private sealed class StalledClient : IRoomClient
    {
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Channel<string> _attempts = Channel.CreateUnbounded<string>();

        public ChannelReader<string> Attempts => _attempts.Reader;

        public void Release() => _release.TrySetResult();

        public Task RoomJoined(RoomJoinedMessage message) => Attempt(nameof(RoomJoined));
        public Task RoomLeft(RoomLeftMessage message) => Attempt(nameof(RoomLeft));
        public Task PlayerJoined(PlayerInfo player) => Attempt(nameof(PlayerJoined));
        public Task PlayerLeft(PlayerLeftMessage message) => Attempt(nameof(PlayerLeft));
        public Task PlayerNickNameChanged(PlayerInfo player) => Attempt(nameof(PlayerNickNameChanged));
        public Task MasterClientSwitched(MasterClientSwitchedMessage message) => Attempt(nameof(MasterClientSwitched));
        public Task RemoteCall(RelayedCall call) => Attempt(nameof(RemoteCall));
        public Task SeatReserved(SeatReservation reservation) => Attempt(nameof(SeatReserved));
        public Task OperationFailed(OperationError error) => Attempt(nameof(OperationFailed));

        private Task Attempt(string method)
        {
            _attempts.Writer.TryWrite(method);
            return _release.Task;
        }
    }

    private sealed class OneClientHub(IRoomClient client) : IHubContext<RoomHub, IRoomClient>
    {
        public IHubClients<IRoomClient> Clients { get; } = new OneClient(client);
        public IGroupManager Groups => throw new NotSupportedException();
    }

    private sealed class OneClient(IRoomClient client) : IHubClients<IRoomClient>
    {
        public IRoomClient Client(string connectionId) => client;
        public IRoomClient All => throw new NotSupportedException();
        public IRoomClient AllExcept(IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();
        public IRoomClient Clients(IReadOnlyList<string> connectionIds) => throw new NotSupportedException();
        public IRoomClient Group(string groupName) => throw new NotSupportedException();
        public IRoomClient GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();
        public IRoomClient Groups(IReadOnlyList<string> groupNames) => throw new NotSupportedException();
        public IRoomClient User(string userId) => throw new NotSupportedException();
        public IRoomClient Users(IReadOnlyList<string> userIds) => throw new NotSupportedException();
    }

    private sealed class FakeCallerContext : HubCallerContext
    {
        public bool Aborted { get; private set; }
        public override string ConnectionId => "slow";
        public override string? UserIdentifier => null;
        public override ClaimsPrincipal? User => null;
        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override CancellationToken ConnectionAborted => CancellationToken.None;
        public override void Abort() => Aborted = true;
    }
}
