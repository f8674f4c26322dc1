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
    public async Task MessagesLeaveInTheOrderTheyWereQueued()
    {
        var client = new StalledClient();
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var dispatcher = NewDispatcher(services, client);
        using var session = ClientSession.Attach(new FakeCallerContext());
        dispatcher.Start(session);

        client.Release();
        foreach (var method in new[] { "First", "Second", "Third" })
            dispatcher.Send(session, method, 1);

        foreach (var method in new[] { "First", "Second", "Third" })
            Assert.Equal(method, await client.Attempts.ReadAsync().AsTask().WaitAsync(TestClient.Patience));
    }

    private static OutboundDispatcher NewDispatcher(ServiceProvider services, StalledClient client) =>
        new(new OneClientHub(client), new ServiceMetrics(services.GetRequiredService<IMeterFactory>(), Options.Create(new NodeOptions())),
            NullLogger<OutboundDispatcher>.Instance);

    public static TheoryData<string, object, int> Floods => new()
    {
        // Many small messages fill the queue's places before its bytes; the first is out of the queue, on its way.
        { "messages", new PlayerInfo(2, "Bob,3"), ClientSession.OutboxCapacity + 1 },
        // Large calls fill its bytes long before its places; the one on its way still counts.
        { "bytes", BigCall, ClientSession.MaxPendingBytes / MessageSize.Of(BigCall) },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task AClientThatStopsReadingIsCutOffOnceItsQueueIsFullAndWhatWaitedForItIsDropped(string full, object payload, int fits)
    {
        var client = new StalledClient();
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var dispatcher = NewDispatcher(services, client);
        var context = new FakeCallerContext();
        using var session = ClientSession.Attach(context);
        dispatcher.Start(session);

        dispatcher.Send(session, "First", payload);
        Assert.Equal("First", await client.Attempts.ReadAsync().AsTask().WaitAsync(TestClient.Patience));
        // The client never finishes reading "First": the rest waits in the queue, up to what it may hold.
        for (var i = 0; i < fits - 1; i++)
            dispatcher.Send(session, "More", payload);
        Assert.False(context.Aborted, $"cut off before its {full} were full");

        dispatcher.Send(session, "OneTooMany", payload);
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

    /// <summary>A client whose first send hangs until released.</summary>
    private sealed class StalledClient : IClientProxy
    {
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Channel<string> _attempts = Channel.CreateUnbounded<string>();

        public ChannelReader<string> Attempts => _attempts.Reader;

        public void Release() => _release.TrySetResult();

        public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default)
        {
            _attempts.Writer.TryWrite(method);
            return _release.Task;
        }
    }

    private sealed class OneClientHub(IClientProxy client) : IHubContext<RoomHub>
    {
        public IHubClients Clients { get; } = new OneClient(client);
        public IGroupManager Groups => throw new NotSupportedException();
    }

    private sealed class OneClient(IClientProxy client) : IHubClients
    {
        public IClientProxy Client(string connectionId) => client;
        public IClientProxy All => throw new NotSupportedException();
        public IClientProxy AllExcept(IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();
        public IClientProxy Clients(IReadOnlyList<string> connectionIds) => throw new NotSupportedException();
        public IClientProxy Group(string groupName) => throw new NotSupportedException();
        public IClientProxy GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();
        public IClientProxy Groups(IReadOnlyList<string> groupNames) => throw new NotSupportedException();
        public IClientProxy User(string userId) => throw new NotSupportedException();
        public IClientProxy Users(IReadOnlyList<string> userIds) => throw new NotSupportedException();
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
