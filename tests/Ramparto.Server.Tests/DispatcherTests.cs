using System.Security.Claims;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Ramparto.Server.Placement;
using Ramparto.Server.Connections;
using Ramparto.Server.Hubs;

namespace Ramparto.Server.Tests;

public sealed class DispatcherTests
{
    [Fact]
    public async Task MessagesLeaveInOrderAndAClientThatStopsReadingIsCutOffOnceItsQueueIsFull()
    {
        var client = new StalledClient();
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var metrics = new ServiceMetrics(services.GetRequiredService<IMeterFactory>(), Options.Create(new NodeOptions()));
        var dispatcher = new OutboundDispatcher(new OneClientHub(client), metrics, NullLogger<OutboundDispatcher>.Instance);
        var context = new FakeCallerContext();
        using var session = ClientSession.Attach(context);
        dispatcher.Start(session);

        dispatcher.Send(session, "First", 1);
        dispatcher.Send(session, "Second", 2);
        Assert.Equal("First", await client.Attempts.ReadAsync().AsTask().WaitAsync(TestClient.Patience));
        // The client never finishes reading "First": the rest waits in the queue, up to its capacity.
        for (var i = 0; i < ClientSession.OutboxCapacity - 1; i++)
            dispatcher.Send(session, "More", i);
        Assert.False(context.Aborted);

        dispatcher.Send(session, "OneTooMany", 0);
        Assert.True(context.Aborted);
        Assert.True(session.IsCutOff);

        client.Release();
        Assert.Equal("Second", await client.Attempts.ReadAsync().AsTask().WaitAsync(TestClient.Patience));
    }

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
