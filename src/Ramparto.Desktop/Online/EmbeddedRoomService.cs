using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Ramparto.Server;

namespace Ramparto.Desktop.Online;

/// <summary>
/// The room service inside this game, so that two windows on one machine (or players on a LAN) can duel
/// with nothing else started: at launch for <c>--host</c>, or on demand when the configured service is on
/// this machine's loopback and nothing answers there. Stopped when the game ends.
/// </summary>
internal sealed class EmbeddedRoomService(ILoggerFactory logs) : IDisposable
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly ILogger _log = logs.CreateLogger("Ramparto.RoomService");
    private WebApplication? _app;

    /// <summary>Where the hosted service listens; null while this game hosts none.</summary>
    public string? Url { get; private set; }

    /// <summary>
    /// Hosts the service for <paramref name="serverUrl"/> when that is an address of this machine's loopback
    /// and nothing answers there; a game that already hosts it, or finds another one there, does nothing.
    /// </summary>
    public void EnsureFor(string serverUrl)
    {
        if (_app is not null || ServerAddress.SelfHostUrlFor(serverUrl) is not { } listen) return;
        if (Answers(listen))
        {
            _log.LogDebug("A room service answers at {Url}", listen);
            return;
        }
        // Another game may start hosting at the same moment; then this one simply connects to it.
        if (!TryStart(listen, out var problem)) _log.LogInformation("Did not host the room service at {Url}: {Problem}", listen, problem);
    }

    /// <summary>Starts hosting on <paramref name="listenUrl"/> (an http URL with host and port); false with the reason when it cannot.</summary>
    public bool TryStart(string listenUrl, out string? problem)
    {
        if (_app is not null)
        {
            problem = $"this game already hosts the room service at {Url}";
            return false;
        }
        WebApplication? app = null;
        try
        {
            app = RoomService.Build(["--urls", listenUrl], builder =>
            {
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(new ForwardingLoggerProvider(logs));
                // A failed start is reported once, below, not with the host's stack trace.
                builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
                // The game owns the process: Ctrl+C and quitting are its to handle, not the service's.
                builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            });
            app.StartAsync().WaitAsync(StartTimeout).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or SocketException)
        {
            problem = e.Message;
            Stop(app);
            return false;
        }
        _app = app;
        Url = listenUrl;
        _log.LogInformation("Hosting the room service at {Url}", listenUrl);
        problem = null;
        return true;
    }

    /// <summary>True when something accepts connections at the URL's host and port.</summary>
    public static bool Answers(string url)
    {
        var address = new Uri(url);
        using var client = new TcpClient();
        try
        {
            return client.ConnectAsync(address.Host.Trim('[', ']'), address.Port).Wait(ProbeTimeout);
        }
        catch (AggregateException e) when (e.InnerException is SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_app is null) return;
        _log.LogInformation("Stopping the room service at {Url}", Url);
        Stop(_app);
        _app = null;
        Url = null;
    }

    private void Stop(WebApplication? app)
    {
        if (app is null) return;
        try
        {
            app.StopAsync().WaitAsync(StopTimeout).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or InvalidOperationException)
        {
            _log.LogWarning("The room service did not stop cleanly: {Reason}", e.Message);
        }
        app.DisposeAsync().AsTask().WaitAsync(StopTimeout).GetAwaiter().GetResult();
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The service's log lines go where the game's go.</summary>
    private sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }
}
