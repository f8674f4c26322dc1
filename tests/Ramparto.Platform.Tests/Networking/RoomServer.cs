using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Ramparto.Server;

namespace Ramparto.Platform.Tests.Networking;

/// <summary>The real room service on a loopback port inside the test process.</summary>
internal sealed class RoomServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private RoomServer(WebApplication app)
    {
        _app = app;
        Url = app.Urls.Single();
        Port = new Uri(Url).Port;
    }

    public string Url { get; }

    public int Port { get; }

    /// <summary>On <paramref name="port"/>, or any free one, with <paramref name="arguments"/> added to its command line.</summary>
    public static async Task<RoomServer> StartAsync(int port = 0, params string[] arguments)
    {
        // Metrics listeners are process-wide: each server's meter has a name of its own.
        var app = RoomService.Build(["--urls", $"http://127.0.0.1:{port}", "--MetricsScope", $"Ramparto.Server.{Guid.NewGuid():N}", .. arguments],
            builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        return new RoomServer(app);
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
