using System.Collections;
using System.Net.NetworkInformation;
using System.Text;
using Ramparto.Platform.Core;

namespace Marl;

public static partial class Util
{
    /// <summary>Seconds the reachability probe waits for an answer to its ping.</summary>
    public const float ReachabilityPingTimeOut = 5f;

    private static readonly EngineLocal<bool> s_isInternetReachable = new(static () => true);
    private static readonly EngineLocal<Job?> s_isCheckingForInternet = new();

    /// <summary>The running reachability probe, once one has been started.</summary>
    internal static Job? _IsCheckingForInternet
    {
        get => s_isCheckingForInternet.Value;
        set => s_isCheckingForInternet.Value = value;
    }

    /// <summary>The last result of the reachability probe (true until a probe says otherwise); may also be set directly.</summary>
    public static bool IsInternetReachable
    {
        get => s_isInternetReachable.Value;
        set => s_isInternetReachable.Value = value;
    }

    /// <summary>
    /// A routine that GETs <paramref name="url"/> and hands the finished request to
    /// <paramref name="callback"/>; while the probe reports no connection it hands over null at once.
    /// </summary>
    public static IEnumerator ExecuteGetCommand(string url, Action<UrlRequest?> callback, TimeSpan? timeout = null)
    {
        if (!IsInternetReachable)
        {
            callback(null);
            yield break;
        }
        var request = UrlRequest.Get(url, timeout);
        yield return request.WaitUntilDone();
        callback(request);
    }

    /// <summary>A routine that POSTs <paramref name="data"/> as JSON and hands the finished request to <paramref name="callback"/>.</summary>
    public static IEnumerator ExecutePostCommand(string url, string data, Action<UrlRequest> callback, TimeSpan? timeout = null)
    {
        var request = UrlRequest.Post(url, data, null, timeout);
        yield return request.WaitUntilDone();
        callback(request);
    }

    /// <summary>
    /// The same POST with HTTP basic authentication. The credentials go into the request's header only:
    /// they are never kept, logged or put into an error.
    /// </summary>
    public static IEnumerator ExecutePostCommandWithBasicAuth(string url, string username, string password, string data,
        Action<UrlRequest> callback, TimeSpan? timeout = null)
    {
        var authorization = "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes(username + ":" + password));
        var request = UrlRequest.Post(url, data, authorization, timeout);
        yield return request.WaitUntilDone();
        callback(request);
    }

    /// <summary>
    /// A routine that pings <paramref name="address"/> and, every 0.1 seconds of game time, counts 0.1 up
    /// until the answer comes or the count reaches <paramref name="timeOut"/>; then it hands the count to
    /// <paramref name="callback"/>. A ping that ends without a reply (no route, unknown host, a refusal)
    /// counts as the full time-out, so it never reads as a connection.
    /// </summary>
    public static IEnumerator ExecutePingCommand(string address, float timeOut, Action<float> callback)
    {
        var ping = SendPing(address, timeOut);
        var steps = 0;
        while (!ping.IsCompleted && steps * 0.1f < timeOut)
        {
            yield return new WaitForSeconds(0.1f);
            steps++;
        }
        var elapsed = steps * 0.1f;
        if (ping.IsCompleted && !ping.Result) elapsed = Math.Max(elapsed, timeOut);
        callback(elapsed);
    }

    /// <summary>
    /// Starts the reachability probe as a job unless one is already at work. A paused probe is killed and
    /// replaced. So is one whose work has stopped without it being told (<see cref="JobManager.KillAllJobs"/>,
    /// or its manager gone with its engine): by its flags it would look busy and never run again.
    /// </summary>
    public static void StartInternetReachabilityCheck() => StartInternetReachabilityCheck(Services.ReachabilityHost);

    internal static void StartInternetReachabilityCheck(string host)
    {
        var probe = _IsCheckingForInternet;
        if (probe is { IsPaused: false, IsRunning: true, IsWorking: true }) return;
        // A paused probe is ended for good; a stopped one is marked as ended to match.
        probe?.Kill();
        _IsCheckingForInternet = new Job(TestInternetConnection(host));
    }

    /// <summary>
    /// An endless routine: ping the build's reachability host; an answer within the time-out sets
    /// <see cref="IsInternetReachable"/> and waits 20 seconds, none clears it and waits 5 seconds; again.
    /// Its waits are game time like every timed routine, so a paused game does not probe.
    /// </summary>
    public static IEnumerator TestInternetConnection() => TestInternetConnection(Services.ReachabilityHost);

    internal static IEnumerator TestInternetConnection(string host)
    {
        while (true)
        {
            var elapsed = ReachabilityPingTimeOut;
            yield return ExecutePingCommand(host, ReachabilityPingTimeOut, e => elapsed = e);
            IsInternetReachable = elapsed < ReachabilityPingTimeOut;
            yield return new WaitForSeconds(IsInternetReachable ? 20f : 5f);
        }
    }

    /// <summary>
    /// Calls <paramref name="method"/> with the attempts left after this one and a completion; completing
    /// with false tries again until <paramref name="count"/> calls have been made. Each attempt's
    /// completion counts once.
    /// </summary>
    public static void TryApiCall(int count, Action<int, Action<bool>> method)
    {
        if (count <= 0) return;
        var remaining = count - 1;
        var answered = 0;
        method(remaining, success =>
        {
            if (Interlocked.Exchange(ref answered, 1) == 1) return;
            if (!success) TryApiCall(remaining, method);
        });
    }

    /// <summary>Whether a reply came; false also when the ping could not be sent at all.</summary>
    private static Task<bool> SendPing(string address, float timeOutSeconds)
    {
        var ping = new Ping();
        try
        {
            return ping.SendPingAsync(address, (int)Math.Ceiling(timeOutSeconds * 1000f)).ContinueWith(t =>
            {
                ping.Dispose();
                return t.IsCompletedSuccessfully && t.Result.Status == IPStatus.Success;
            }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or PingException or NotSupportedException)
        {
            ping.Dispose();
            return Task.FromResult(false);
        }
    }
}
