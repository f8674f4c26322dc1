using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Ramparto.Net.Contract;
using Ramparto.Server;

namespace Ramparto.Game.Tests.Online;

/// <summary>The real room service on a free loopback port inside the test process.</summary>
internal sealed class RoomServiceFixture : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _http = new();
    private bool _stopped;

    private RoomServiceFixture(WebApplication app)
    {
        _app = app;
        Url = app.Urls.Single();
    }

    public string Url { get; }

    /// <summary>With <paramref name="arguments"/> added to the service's command line.</summary>
    public static async Task<RoomServiceFixture> StartAsync(params string[] arguments)
    {
        // Metrics listeners are process-wide: each service's meter has a name of its own.
        var app = RoomService.Build(["--urls", "http://127.0.0.1:0", "--MetricsScope", $"Ramparto.Server.{Guid.NewGuid():N}", .. arguments],
            builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        return new RoomServiceFixture(app);
    }

    /// <summary>Rooms the service holds now, from its health report.</summary>
    public int RoomCount() => _http.GetFromJsonAsync<HealthReport>(Url + RoomRoutes.Health).GetAwaiter().GetResult()!.Rooms;

    /// <summary>The service's metrics, in the Prometheus text format.</summary>
    public string Metrics() => _http.GetStringAsync(Url + RoomRoutes.Metrics).GetAwaiter().GetResult();

    /// <summary>Until the node takes players: a node of a shared room space is listed after its first heartbeat.</summary>
    public async Task WaitReadyAsync()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!(await _http.GetAsync(Url + RoomRoutes.Ready)).IsSuccessStatusCode)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"{Url} did not become ready");
            await Task.Delay(50);
        }
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _http.Dispose();
    }
}
