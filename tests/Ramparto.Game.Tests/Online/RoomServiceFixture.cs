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

    public static async Task<RoomServiceFixture> StartAsync()
    {
        var app = RoomService.Build(["--urls", "http://127.0.0.1:0"], builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        return new RoomServiceFixture(app);
    }

    /// <summary>Rooms the service holds now, from its health report.</summary>
    public int RoomCount() => _http.GetFromJsonAsync<HealthReport>(Url + RoomRoutes.Health).GetAwaiter().GetResult()!.Rooms;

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
