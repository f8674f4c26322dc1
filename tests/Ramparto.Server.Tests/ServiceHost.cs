using System.Diagnostics;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;

namespace Ramparto.Server.Tests;

/// <summary>The real service on a free loopback port, for one test.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<TestClient> _clients = [];

    private ServiceHost(WebApplication app, CapturedLogs logs, string scope)
    {
        Scope = scope;
        _app = app;
        Logs = logs;
        BaseUrl = app.Urls.Single();
    }

    public string BaseUrl { get; }

    /// <summary>The name of this host's meter, as <c>otel_scope_name</c> in its metrics.</summary>
    public string Scope { get; }

    public CapturedLogs Logs { get; }

    /// <summary>Starts with <paramref name="arguments"/> added to its command line; a node of a shared room space is started once it is ready.</summary>
    public static async Task<ServiceHost> StartAsync(params string[] arguments)
    {
        var logs = new CapturedLogs();
        // Metrics listeners are process-wide: each host's meter has a name of its own.
        var scope = $"Ramparto.Server.{Guid.NewGuid():N}";
        var app = RoomService.Build(["--urls", "http://127.0.0.1:0", "--MetricsScope", scope, .. arguments], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logs);
            builder.Logging.SetMinimumLevel(LogLevel.Debug);
            // The service's settings log its own lines from Information on; a test sees them all.
            builder.Logging.AddFilter<CapturedLogs>("Ramparto", LogLevel.Debug);
        });
        await app.StartAsync();
        var host = new ServiceHost(app, logs, scope);
        await host.WaitUntil(ready: true);
        return host;
    }

    public async Task<ReadinessReport> ReadinessAsync()
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
        using var answer = await http.GetAsync(RoomRoutes.Ready);
        var report = (await answer.Content.ReadFromJsonAsync<ReadinessReport>())!;
        Assert.Equal(report.Ready, answer.IsSuccessStatusCode);
        return report;
    }

    public async Task WaitUntil(bool ready)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((await ReadinessAsync()).Ready != ready)
        {
            if (waited.Elapsed > TestClient.Patience)
                Assert.Fail($"The node did not become {(ready ? "ready" : "unready")} within {TestClient.Patience.TotalSeconds} s");
            await Task.Delay(50);
        }
    }

    /// <summary>The text of the Prometheus endpoint.</summary>
    public async Task<string> MetricsAsync()
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
        return await http.GetStringAsync(RoomRoutes.Metrics);
    }

    /// <summary>
    /// The metrics once they hold every one of <paramref name="series"/>, or as they stand when the patience
    /// runs out: a relayed call reaches its receivers before the service records its time.
    /// </summary>
    public async Task<string> MetricsHoldingAsync(params string[] series)
    {
        var metrics = await MetricsAsync();
        for (var waited = Stopwatch.StartNew(); !series.All(s => metrics.Contains(s, StringComparison.Ordinal)) && waited.Elapsed < TestClient.Patience; metrics = await MetricsAsync())
            await Task.Delay(100);
        return metrics;
    }

    /// <summary>Stops the node as a SIGTERM would: it drains first.</summary>
    public Task StopAsync() => _app.StopAsync();

    public Task<TestClient> ConnectAsync(string nickName, TimeSpan? keepAlive = null, Door door = Door.Json) =>
        TrackAsync(TestClient.ConnectAsync(BaseUrl, nickName, keepAlive, door));

    /// <summary>A client of any node, disposed with this host.</summary>
    public async Task<TestClient> TrackAsync(Task<TestClient> connecting)
    {
        var client = await connecting;
        lock (_clients)
            _clients.Add(client);
        return client;
    }

    /// <summary>First player creates <paramref name="roomName"/>, the second finds it by random join.</summary>
    public async Task<Pair> PairAsync(string roomName, string firstNick = "Ann,1", string secondNick = "Bob,3", Door firstDoor = Door.Json, Door secondDoor = Door.Json)
    {
        var first = await ConnectAsync(firstNick, door: firstDoor);
        await first.CreateAsync(roomName);
        var firstJoined = await first.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        var second = await ConnectAsync(secondNick, door: secondDoor);
        await second.JoinRandomAsync();
        var secondJoined = await second.Next<RoomJoinedMessage>(nameof(IRoomClient.RoomJoined));
        Assert.Equal(roomName, secondJoined.RoomName);
        await first.Next<PlayerInfo>(nameof(IRoomClient.PlayerJoined));
        return new Pair(first, firstJoined, second, secondJoined);
    }

    public async Task<HealthReport> HealthAsync()
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
        return (await http.GetFromJsonAsync<HealthReport>(RoomRoutes.Health))!;
    }

    /// <summary>Waits until the health report shows <paramref name="expected"/>: a disconnect is cleaned up just after the socket closes.</summary>
    public async Task WaitForHealthAsync(HealthReport expected)
    {
        using var patience = new CancellationTokenSource(TestClient.Patience);
        HealthReport last;
        while ((last = await HealthAsync()) != expected)
        {
            if (patience.IsCancellationRequested)
                Assert.Equal(expected, last);
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
            await client.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

public sealed record Pair(TestClient First, RoomJoinedMessage FirstJoined, TestClient Second, RoomJoinedMessage SecondJoined);
