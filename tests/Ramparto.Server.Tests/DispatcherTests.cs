using System.Security.Claims;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Net.Contract;
using Microsoft.Extensions.Options;
using Ramparto.Server.Placement;
using Ramparto.Server.Connections;

namespace Ramparto.Server.Tests;

public sealed class DispatcherTests
{
    [Theory]
    // Nothing under way: each message is written at once.
    [InlineData(false)]
    // The first write is not taken yet: the others wait behind it and follow in order.
    [InlineData(true)]
    public async Task MessagesLeaveInTheOrderTheyWereQueuedUnderTheClientInterfacesNames(bool firstStalls)
    {
        var client = new StalledClient();
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var dispatcher = NewDispatcher(services);
        using var session = client.Attach(new FakeCallerContext());
        if (!firstStalls)
            client.Release();

        dispatcher.PlayerJoined(session, new PlayerInfo(2, "Bob,3"));
        Relay(dispatcher, session, OutboundDispatcher.RemoteCall(new RelayedCall(2, "LogText", [])));
        dispatcher.PlayerLeft(session, new PlayerLeftMessage(2, IsInactive: true));
        Assert.Equal(firstStalls ? 2 : 0, session.Outbox.Waiting);
        client.Release();

        foreach (var method in new[] { "PlayerJoined", "RemoteCall", "PlayerLeft" })
            Assert.Equal(method, await client.Attempts.ReadAsync().AsTask().WaitAsync(TestClient.Patience));
        Assert.Equal(0, session.Outbox.Waiting);
    }

    [Fact]
    public async Task ACallClaimedUnderALockAndWrittenAfterItStillLeavesBeforeWhatWasPostedMeanwhile()
    {
        var client = new StalledClient();
        client.Release();
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var dispatcher = NewDispatcher(services);
        using var session = client.Attach(new FakeCallerContext());
        var call = OutboundDispatcher.RemoteCall(new RelayedCall(2, "LogText", []));

        Assert.True(dispatcher.ClaimRemoteCall(session, call));
        dispatcher.PlayerLeft(session, new PlayerLeftMessage(2, IsInactive: false));
        Assert.False(client.Attempts.TryRead(out var early), $"{early} was written before the claimed call");
        session.Outbox.Write(call);

        foreach (var method in new[] { "RemoteCall", "PlayerLeft" })
            Assert.Equal(method, await client.Attempts.ReadAsync().AsTask().WaitAsync(TestClient.Patience));
    }

    [Fact]
    public async Task PostersOnManyThreadsAgainstWritesThatFinishLaterKeepEachPostersOrderAndLoseNothing()
    {
        // Fewer than the outbox holds, so none is refused however the writes lag.
        const int posters = 8, each = Outbox.Capacity / 8 - 1;
        var written = new List<(int Poster, int Seq)>();
        // Every third write finishes later, on another thread, so posting races the write that drains the queue.
        var writes = 0;
        var outbox = new Outbox("many", message =>
        {
            var call = (RelayedCall)((InvocationMessage)message.Message!).Arguments[0]!;
            lock (written)
                written.Add((call.SenderActorNumber, int.Parse(call.Name)));
            return Interlocked.Increment(ref writes) % 3 == 0 ? new ValueTask(Task.Run(() => Thread.SpinWait(200))) : default;
        }, NullLogger.Instance);

        await Task.WhenAll(Enumerable.Range(1, posters).Select(poster => Task.Run(() =>
        {
            for (var seq = 0; seq < each; seq++)
                Assert.Equal(PostOutcome.Accepted, outbox.Post(OutboundDispatcher.RemoteCall(new RelayedCall(poster, $"{seq}", []))));
        })));
        while (true)
        {
            lock (written)
            {
                if (written.Count == posters * each)
                    break;
            }
            await Task.Delay(10).WaitAsync(TestClient.Patience);
        }

        foreach (var poster in written.GroupBy(w => w.Poster))
            Assert.Equal(Enumerable.Range(0, each), poster.Select(w => w.Seq));
    }

    // As a room relays: the call takes its place under the room's lock and is written after it.
    private static void Relay(OutboundDispatcher dispatcher, ClientSession to, Outgoing call)
    {
        if (dispatcher.ClaimRemoteCall(to, call))
            to.Outbox.Write(call);
    }

    private static OutboundDispatcher NewDispatcher(ServiceProvider services) =>
        new(new ServiceMetrics(services.GetRequiredService<IMeterFactory>(), Options.Create(new NodeOptions())),
            NullLogger<OutboundDispatcher>.Instance);

    public static TheoryData<string, bool, int> Floods => new()
    {
        // Many small messages fill the queue's places before its bytes; the first is out of the queue, on its way.
        { "messages", false, Outbox.Capacity + 1 },
        // Large calls fill its bytes long before its places; the one on its way still counts.
        { "bytes", true, Outbox.MaxPendingBytes / MessageSize.Of(BigCall) },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task AClientThatStopsReadingIsCutOffOnceItsQueueIsFullAndWhatWaitedForItIsDropped(string full, bool large, int fits)
    {
        var client = new StalledClient();
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var dispatcher = NewDispatcher(services);
        var context = new FakeCallerContext();
        using var session = client.Attach(context);
        void Send()
        {
            if (large) Relay(dispatcher, session, OutboundDispatcher.RemoteCall(BigCall));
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
        Assert.Equal(0, session.Outbox.Waiting);
        client.Release();
        Send();
        await Task.Delay(100);
        Assert.False(client.Attempts.TryRead(out var sent), $"{sent} was still sent");
    }

    private static readonly RelayedCall BigCall = new(1, "LogText",
        [new StringArgument(new string('x', WireLimits.MaxStringArgumentLength)), new StringArgument(new string('y', WireLimits.MaxStringArgumentLength))]);

    /// <summary>A connection whose writes hang until released; it notes the method of every message it is handed.</summary>
    private sealed class StalledClient
    {
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Channel<string> _attempts = Channel.CreateUnbounded<string>();

        public ChannelReader<string> Attempts => _attempts.Reader;

        public void Release() => _release.TrySetResult();

        public ClientSession Attach(HubCallerContext context) =>
            ClientSession.Attach(context, new Outbox(context.ConnectionId, Write, NullLogger.Instance));

        private ValueTask Write(SerializedHubMessage message)
        {
            _attempts.Writer.TryWrite(((InvocationMessage)message.Message!).Target);
            return new ValueTask(_release.Task);
        }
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
