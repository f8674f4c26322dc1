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

    private ServiceHost(WebApplication app, CapturedLogs logs)
    {
        _app = app;
        Logs = logs;
        BaseUrl = app.Urls.Single();
    }

    public string BaseUrl { get; }

    public CapturedLogs Logs { get; }

    /// <param name="settings">Configuration on the command line's terms, e.g. "--RoomService:ClientTimeout=00:00:02".</param>
    public static async Task<ServiceHost> StartAsync(params string[] settings)
    {
        var logs = new CapturedLogs();
        var app = RoomService.Build(["--urls", "http://127.0.0.1:0", .. settings], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logs);
            builder.Logging.SetMinimumLevel(LogLevel.Debug);
        });
        await app.StartAsync();
        return new ServiceHost(app, logs);
    }

    public async Task<TestClient> ConnectAsync(string nickName, TimeSpan? keepAlive = null)
    {
        var client = await TestClient.ConnectAsync(BaseUrl, nickName, keepAlive);
        _clients.Add(client);
        return client;
    }

    /// <summary>First player creates <paramref name="roomName"/>, the second finds it by random join.</summary>
    public async Task<Pair> PairAsync(string roomName, string firstNick = "Ann,1", string secondNick = "Bob,3")
    {
        var first = await ConnectAsync(firstNick);
        await first.CreateAsync(roomName);
        var firstJoined = await first.Next<RoomJoinedMessage>(ClientMethods.RoomJoined);
        var second = await ConnectAsync(secondNick);
        await second.JoinRandomAsync();
        var secondJoined = await second.Next<RoomJoinedMessage>(ClientMethods.RoomJoined);
        Assert.Equal(roomName, secondJoined.RoomName);
        await first.Next<PlayerInfo>(ClientMethods.PlayerJoined);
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
