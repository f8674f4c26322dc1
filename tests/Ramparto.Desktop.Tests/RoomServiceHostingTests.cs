/*
 * Checks when the game hosts the room service itself, on which address, and what happens when it
 * cannot. ServerAddress decides from the URL alone; EmbeddedRoomService starts the service and has
 * a Url only while it hosts one; SelfHostingNetworkService joins it to the client, so that
 * connecting starts the service first if needed. Connection results arrive over time, so the tests
 * call DispatchPending in a loop until the state they wait for appears or the tries run out. Real
 * loopback sockets are used throughout, with ports picked by the system.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Desktop.Online;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Online;

namespace Ramparto.Desktop.Tests;

public class RoomServiceHostingTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5280", "http://127.0.0.1:5280")]
    [InlineData("http://localhost:6000/", "http://localhost:6000")]
    [InlineData("http://[::1]:5280", "http://[::1]:5280")]
    [InlineData("http://127.0.0.2:5280", "http://127.0.0.2:5280")]
    [InlineData("http://192.168.1.20:5280", null)]
    [InlineData("https://127.0.0.1:5280", null)] // would need a certificate
    [InlineData("http://127.0.0.1:5280/rooms", null)] // a path belongs to some other host's set-up
    public void Only_a_plain_loopback_address_is_hosted_here(string serverUrl, string? hosted)
    {
        // Null means the game only connects and hosts nothing. A hosted address comes back without
        // its trailing slash, as the localhost case shows.
        Assert.Equal(hosted, ServerAddress.SelfHostUrlFor(serverUrl));
    }

    [Theory]
    [InlineData("http://0.0.0.0:5280", "http://127.0.0.1:5280")]
    [InlineData("http://[::]:6000", "http://[::1]:6000")]
    [InlineData("http://192.168.1.20:5280", "http://192.168.1.20:5280")]
    public void A_game_that_hosts_reaches_its_own_service_on_an_address_it_can_dial(string listen, string client)
    {
        Assert.Equal(client, ServerAddress.ClientUrlFor(listen));
    }

    [Fact]
    public void With_nothing_answering_on_loopback_the_game_hosts_the_service_and_connects_while_a_second_game_uses_it()
    {
        var url = $"http://127.0.0.1:{FreePort()}";
        using var first = new EmbeddedRoomService(NullLoggerFactory.Instance);
        using var second = new EmbeddedRoomService(NullLoggerFactory.Instance);
        // Makes sure the port is silent first; otherwise the game would use what answers there and
        // host nothing.
        Assert.False(EmbeddedRoomService.Answers(url));

        using var network = new SelfHostingNetworkService(new OnlineNetworkService(new NetworkSettings { ServerUrl = url }), first, url);
        Assert.True(network.ConnectUsingSettings());
        // Url is set as soon as the connect call returns, so the service is started within that
        // call, while the connection itself completes later.
        Assert.Equal(url, first.Url);
        Assert.True(EmbeddedRoomService.Answers(url));
        // Waits at most 500 times 10 ms, about 5 seconds, and stops as soon as the master is
        // reached.
        for (var i = 0; i < 500 && network.State != NetworkClientState.ConnectedToMaster; i++)
        {
            Thread.Sleep(10);
            network.DispatchPending();
        }
        Assert.Equal(NetworkClientState.ConnectedToMaster, network.State);

        // The second window finds the first one's service answering and only connects to it.
        second.EnsureFor(url);
        Assert.Null(second.Url);

        network.Disconnect();
        // Disposed by hand so the next line can see the service gone. The using disposes it once
        // more at the end, so Dispose must bear a second call.
        first.Dispose();
        Assert.False(EmbeddedRoomService.Answers(url));
    }

    [Fact]
    public void A_service_elsewhere_is_never_hosted_here()
    {
        using var rooms = new EmbeddedRoomService(NullLoggerFactory.Instance);

        // This address is from a range reserved for documentation, so it belongs to no real
        // machine.
        rooms.EnsureFor("http://192.0.2.1:5280");

        Assert.Null(rooms.Url);
    }

    [Fact]
    public void Hosting_where_another_program_listens_fails_with_the_reason()
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}";
        using var rooms = new EmbeddedRoomService(NullLoggerFactory.Instance);

        // A port in use is reported by the return value and the problem text, not by an exception.
        Assert.False(rooms.TryStart(url, out var problem));

        Assert.Contains("address already in use", problem, StringComparison.OrdinalIgnoreCase);
        Assert.Null(rooms.Url);
    }

    [Fact]
    public async Task With_another_program_on_the_port_the_failed_connects_are_reported_in_single_lines()
    {
        // Something that is no room service: it takes each connection and hangs up at once.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}";
        using var stop = new CancellationTokenSource();
        // Accepts and closes connections in the background until stop is cancelled, which makes
        // the pending accept throw and ends the loop.
        var hangingUp = Task.Run(async () =>
        {
            try
            {
                while (true)
                    (await other.AcceptTcpClientAsync(stop.Token)).Dispose();
            }
            catch (OperationCanceledException)
            {
                // The test is over.
            }
        });
        var log = new CapturedLog();
        // The program's own logging set-up is applied before the capture is added, so its filters
        // decide what reaches the log here too.
        using var logs = LoggerFactory.Create(builder => Program.ConfigureLogging(builder).AddProvider(log));
        using var rooms = new EmbeddedRoomService(logs);
        // Two waits of 10 ms let the client run through its retries quickly.
        var settings = new NetworkSettings { ServerUrl = url, RetryDelays = [TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(10)] };
        using var network = new SelfHostingNetworkService(new OnlineNetworkService(settings, logs), rooms, url);

        // True only says that connecting has begun; the failure shows later, in State.
        Assert.True(network.ConnectUsingSettings());
        for (var i = 0; i < 1000 && network.State != NetworkClientState.Disconnected; i++)
        {
            await Task.Delay(10);
            network.DispatchPending();
        }
        await stop.CancelAsync();
        // The accept loop has to finish before the listener is disposed at the end of the test.
        await hangingUp;

        Assert.Equal(NetworkClientState.Disconnected, network.State);
        Assert.Null(rooms.Url);
        // Proves that a failure was logged at all, as the check below would also pass on an empty
        // log.
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Connect attempt 1 failed"));
        // An attached exception would be printed as extra lines with its stack trace, so it is
        // ruled out along with line breaks.
        Assert.All(log.Entries, e => Assert.True(e.Exception is null && !e.Message.Contains('\n'), $"{e.Category}: {e.Message} {e.Exception}"));
    }

    /// <summary>
    /// The port is read while the probe listens; the using then closes the probe on return, so the
    /// caller can listen there itself.
    /// </summary>
    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>Keeps every log entry with its exception, as a console would print them.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Loggers of all categories add to this one queue, possibly from several threads at once,
    /// hence the concurrent type.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Category, string Message, Exception? Exception)> _entries = new();

    public IReadOnlyCollection<(string Category, string Message, Exception? Exception)> Entries => _entries;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing to release, and the entries stay readable after the logger factory is disposed.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message is formatted at once, and the exception is kept beside it because the usual
        /// formatter leaves it out of the text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._entries.Enqueue((category, formatter(state, exception), exception));
    }
}
