/*
 * Drives the web requests, pings and reachability probe of Util against a loopback server, with
 * engine frames advanced by hand. A test starts a routine on the host component, and RunUntil
 * ticks the engine until the callback has set a captured variable. The log of the environment is
 * searched for the errors and for text that must not appear there. The reachability flag and the
 * probe job are static in Util, so the constructor sets the flag and Dispose resets both.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marl;
using Microsoft.Extensions.Logging;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Core;

namespace Ramparto.Game.Tests.Framework;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Long enough for a loopback answer, and short enough that a request left hanging does not
    /// hold up the tests.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    private readonly GameTestEnvironment _env = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly RoutineHost _host;
    /// <summary>
    /// Taken while the test instance is built, on the thread that later ticks the engine, so
    /// callbacks can be checked against it.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public WebRequestTests()
    {
        // Gets are refused while this static flag is false, so it must not carry over a value from
        // an earlier test.
        Util.IsInternetReachable = true;
        _host = _env.Engine.CreateObject("web").AddComponent(new RoutineHost());
    }

    public void Dispose()
    {
        // The job has to be killed before the field is cleared, as the field is the handle to it,
        // and before the engine goes away.
        Util._IsCheckingForInternet?.Kill();
        Util._IsCheckingForInternet = null;
        Util.IsInternetReachable = true;
        _server.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Adds nothing of its own; it exists because routines are started on a component.
    /// </summary>
    private sealed class RoutineHost : Component
    {
    }

    /// <summary>Runs frames until the condition holds, giving the network a moment between them.</summary>
    private void RunUntil(Func<bool> done)
    {
        // At most 3000 frames of 1/60 second, which is 50 seconds of game time but far less real
        // time if the ticks are quick.
        for (var i = 0; i < 3000 && !done(); i++)
        {
            _env.Engine.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        // The condition is evaluated again here, so it must stay true once met and have no side
        // effects.
        Assert.True(done(), "the routine did not finish");
    }

    private UrlRequest? Get(string url, TimeSpan? timeout = null)
    {
        // A get may deliver null as its result, so a separate flag records that the callback ran.
        var called = false;
        UrlRequest? result = null;
        _host.StartRoutine(Util.ExecuteGetCommand(url, r =>
        {
            Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
            result = r;
            called = true;
        }, timeout));
        RunUntil(() => called);
        return result;
    }

    [Fact]
    public void A_get_delivers_the_body_on_the_main_thread()
    {
        _server.ServeJson("config", """{"ok":true}""");

        var request = Get(_server.Url("config"))!;

        Assert.True(request.IsSuccess);
        Assert.Equal(200, request.ResponseCode);
        Assert.True((bool)Util.DeSerializeJSON(request.Text)!["ok"]!);
        Assert.Equal("GET", _server.Requests.Single().Method);
    }

    /// <summary>
    /// The request ends in an error in each row, whether the server answers with a failure, never
    /// answers, or is not contacted because the address is unusable.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "HTTP/1.1 404 Not Found" },
        { "hang", "Request timed out" },
        { "not an address", "Invalid address" },
        { "/etc/hostname", "Invalid address" }, // a path is no file:// address
        { "ftp://127.0.0.1/x", "Unsupported address scheme ftp" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_get_still_ends_with_its_request_and_the_error(string path, string error)
    {
        _server.Hang("hang");
        // Plain names such as "missing" become addresses on the test server. Text with a space, a
        // scheme or a leading slash is passed on unchanged, since the address itself is what is
        // tested.
        var url = path.Contains(' ') || path.Contains("://") || path.StartsWith('/') ? path : _server.Url(path);

        var request = Get(url, Short)!;

        // A failed request is still finished, so IsDone alone does not mean success.
        Assert.True(request.IsDone);
        Assert.False(request.IsSuccess);
        Assert.Equal(error, request.Error);
        Assert.Contains(_env.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(error));
    }

    [Fact]
    public void A_refused_connection_is_an_error_without_a_status()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped, nothing answers
        // there, so the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var request = Get($"http://127.0.0.1:{port}/x", Short)!;

        // The wording of this error depends on the platform, so only its presence is checked.
        Assert.NotNull(request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void While_the_probe_reports_no_connection_a_get_gives_no_request_at_once()
    {
        _server.ServeJson("config", "{}");
        Util.IsInternetReachable = false;
        UrlRequest? result = null;
        var called = false;

        _host.StartRoutine(Util.ExecuteGetCommand(_server.Url("config"), r => (result, called) = (r, true)));

        // No frame is ticked in between: the callback has to run within StartRoutine itself.
        Assert.True(called);
        Assert.Null(result);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_post_sends_utf8_json_whatever_the_probe_says()
    {
        _server.ServeJson("events", """{"stored":1}""");
        // The flag that stops a get must not stop a post.
        Util.IsInternetReachable = false;
        UrlRequest? result = null;

        _host.StartRoutine(Util.ExecutePostCommand(_server.Url("events"), """{"name":"Zoë"}""", r => result = r));
        RunUntil(() => result is not null);

        var received = _server.Requests.Single();
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        // The ë arrives intact only if the body is sent and read as UTF-8.
        Assert.Equal("""{"name":"Zoë"}""", received.BodyText);
        Assert.Equal("""{"stored":1}""", result!.Text);
    }

    [Fact]
    public void A_file_address_is_read_from_the_disk()
    {
        var path = Path.Combine(_env.Directories.TemporaryCachePath, "picture.bin");
        File.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], Get(new Uri(path).AbsoluteUri)!.Data);
        Assert.Equal("File not found", Get(new Uri(path + ".missing").AbsoluteUri)!.Error);
    }

    [Fact]
    public void Query_strings_stay_out_of_the_log()
    {
        Get(_server.Url("missing?token=s3cret"), Short);

        // Without this entry the next assertion would pass on an empty log and prove nothing.
        Assert.Contains(_env.Logs.Entries, e => e.Message.Contains("/missing"));
        Assert.DoesNotContain(_env.Logs.Entries, e => e.Message.Contains("s3cret"));
    }

    [Fact]
    public void Basic_auth_credentials_reach_the_server_and_nothing_else()
    {
        const string user = "analytics-user";
        const string password = "pa55-W0rd!";
        var token = Convert.ToBase64String(Encoding.ASCII.GetBytes(user + ":" + password));
        // The three paths give a success, a refusal and a time-out, so the log is searched after
        // each way a request can end.
        _server.ServeJson("ok", "{}");
        _server.ServeJson("denied", "{}", status: 401);
        _server.Hang("hang");

        var results = new List<UrlRequest>();
        // All three requests run side by side on one host, and each adds its result when it ends,
        // so their order is not fixed.
        foreach (var path in new[] { "ok", "denied", "hang" })
            _host.StartRoutine(Util.ExecutePostCommandWithBasicAuth(_server.Url(path), user, password, "{}", results.Add, Short));
        RunUntil(() => results.Count == 3);

        Assert.All(_server.Requests, r => Assert.Equal("Basic " + token, r.Headers["Authorization"]));
        // Assert.All passes on an empty list, so the count is what proves that the header was
        // checked three times.
        Assert.Equal(3, _server.Requests.Count);
        Assert.Contains(_env.Logs.Entries, e => e.Message.Contains("401"));
        Assert.Contains(_env.Logs.Entries, e => e.Message.Contains("timed out"));
        // Gathers log messages, logged exceptions and what the results show of themselves, so that
        // one search covers them all.
        var everything = string.Join("\n", _env.Logs.Entries.Select(e => e.Message + e.Exception))
            + string.Join("\n", results.Select(r => r + r.Error + r.Url));
        foreach (var secret in new[] { user, password, token, "Basic" })
            Assert.DoesNotContain(secret, everything);
    }

    [Fact]
    public void TryApiCall_retries_failures_until_the_count_is_spent()
    {
        // The number passed in is what remains after the current attempt: a count of 3 gives 2, 1,
        // 0.
        var remaining = new List<int>();
        Util.TryApiCall(3, (left, done) =>
        {
            remaining.Add(left);
            done(false);
            done(false); // a second answer to one attempt is ignored
        });
        Assert.Equal([2, 1, 0], remaining);

        var calls = 0;
        Util.TryApiCall(3, (_, done) =>
        {
            calls++;
            // The second attempt succeeds, so the third one allowed is not made.
            done(calls == 2);
        });
        Assert.Equal(2, calls);
    }

    // ----- Ping and the reachability probe -----

    private float Ping(string address, float timeOut)
    {
        // Null means no answer yet, which keeps an elapsed time of 0 from looking like an
        // unfinished ping.
        float? elapsed = null;
        _host.StartRoutine(Util.ExecutePingCommand(address, timeOut, e => elapsed = e));
        RunUntil(() => elapsed is not null);
        return elapsed!.Value;
    }

    [Fact]
    public void A_ping_that_is_answered_reports_less_than_its_time_out()
    {
        // The upper limit lies below 5 because a ping that fails reports exactly its time-out.
        Assert.InRange(Ping("127.0.0.1", 5f), 0f, 4.9f);
    }

    [Fact]
    public void A_ping_that_cannot_be_sent_counts_as_the_whole_time_out()
    {
        Assert.Equal(5f, Ping("", 5f));
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("", false)]
    public void The_probe_sets_reachability_from_its_ping(string host, bool reachable)
    {
        // Starting from the opposite value makes sure that the probe itself sets the flag.
        Util.IsInternetReachable = !reachable;

        _host.StartRoutine(Util.TestInternetConnection(host));
        RunUntil(() => Util.IsInternetReachable == reachable);
    }

    [Fact]
    public void The_probe_waits_in_game_time_so_a_paused_game_does_not_probe_again()
    {
        Util.IsInternetReachable = false;
        _host.StartRoutine(Util.TestInternetConnection("127.0.0.1"));
        // Waits for the first ping to succeed, so the probe is in its pause between pings when the
        // clock is stopped.
        RunUntil(() => Util.IsInternetReachable);

        // Thirty real seconds at time scale 0: a wait in real time would have pinged again and set the flag.
        Util.IsInternetReachable = false;
        _env.Engine.Time.TimeScale = 0f;
        // 300 frames of 0.1 second are 30 real seconds, but at time scale 0 they add nothing to
        // game time.
        Frames(300, 0.1f);
        Assert.False(Util.IsInternetReachable);

        _env.Engine.Time.TimeScale = 1f;
        // 190 frames add 19 seconds of game time, which is still short of the next ping; the
        // frames run afterwards carry the probe past its wait.
        Frames(190, 0.1f);
        Assert.False(Util.IsInternetReachable);
        RunUntil(() => Util.IsInternetReachable);
    }

    /// <summary>Frames of the given real length, each with a moment for the ping to answer.</summary>
    private void Frames(int count, float seconds)
    {
        for (var i = 0; i < count; i++)
        {
            _env.Engine.Tick(seconds);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_probe_starts_once_and_a_paused_probe_is_replaced()
    {
        Util.IsInternetReachable = false;
        Util.StartInternetReachabilityCheck("127.0.0.1");
        var probe = Util._IsCheckingForInternet!;
        Util.StartInternetReachabilityCheck("127.0.0.1");
        // A second start while the job is running leaves that job in place.
        Assert.Same(probe, Util._IsCheckingForInternet);
        RunUntil(() => Util.IsInternetReachable);

        probe.Pause();
        Util.StartInternetReachabilityCheck("127.0.0.1");

        // The paused job is killed, not merely dropped, so it cannot be resumed beside its
        // replacement.
        Assert.True(probe.IsKilled);
        Assert.False(probe.IsRunning || probe.IsPaused);
        Assert.NotSame(probe, Util._IsCheckingForInternet);
        Assert.True(Util._IsCheckingForInternet!.IsRunning);
    }

    [Fact]
    public void A_probe_stopped_with_all_jobs_is_started_again()
    {
        Util.StartInternetReachabilityCheck("127.0.0.1");
        var stopped = Util._IsCheckingForInternet!;
        _env.Engine.Tick(1f / 60f);
        // This kills the job without going through Util, whose field still holds it. A start that
        // only checked the field for null would therefore never probe again.
        JobManager.KillAllJobs();
        // Lowered after the kill, so only the new probe can raise it.
        Util.IsInternetReachable = false;

        Util.StartInternetReachabilityCheck("127.0.0.1");

        Assert.NotSame(stopped, Util._IsCheckingForInternet);
        RunUntil(() => Util.IsInternetReachable);
    }
}
