/*
 * Gives tests a local web server with scripted answers and a record of what was asked. The
 * constructor finds a port and starts AcceptLoop, which hands each request to its own Answer task;
 * that task records the request and then looks up its path among the routes. Serve, ServeJson and
 * Hang fill the routes while the server runs, so routes and requests sit in concurrent
 * collections. Dispose ends the hanging answers and the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ramparto.Game.Tests.Support;

/// <summary>What the server received.</summary>
public sealed record RecordedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Decodes as UTF-8 whatever charset the request's headers declare.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port, for tests that must not reach the internet. Each path
/// gets a fixed answer, or hangs until the server is disposed; anything else is 404. Every request is
/// recorded.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        // Another process can take the port between the probe and the start; try a few.
        for (var attempt = 0; ; attempt++)
        {
            // Port 0 makes the system pick a free port, which is read back and released for the
            // HTTP listener to bind.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(BaseUrl);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Otherwise the refused port would still be among the prefixes at the next start.
                _listener.Prefixes.Clear();
            }
        }
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>
    /// Both sides start with exactly one slash, so "a/b" and "/a/b" count the same requests.
    /// </summary>
    public int CountOf(string path) => _requests.Count(r => r.Path == "/" + path.TrimStart('/'));

    /// <summary>
    /// Setting a path again replaces its earlier answer, including a Hang.
    /// </summary>
    public void Serve(string path, byte[] body, string contentType = "application/octet-stream", int status = 200) =>
        _routes["/" + path.TrimStart('/')] = new Route(status, contentType, body, Hang: false);

    public void ServeJson(string path, string json, int status = 200) =>
        Serve(path, Encoding.UTF8.GetBytes(json), "application/json", status);

    /// <summary>Requests of this path get no answer until the server is disposed.</summary>
    public void Hang(string path) => _routes["/" + path.TrimStart('/')] = new Route(0, "", [], Hang: true);

    public void Dispose()
    {
        // Cancelling releases the hanging answers; closing the listener then makes the pending
        // accept throw, which ends the loop awaited below.
        _stop.Cancel();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The accept loop ends with the listener.
        }
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a hanging request does not hold up the ones after it.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body);
        var headers = request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => request.Headers[k] ?? "", StringComparer.OrdinalIgnoreCase);
        // The query is left out: a request for "/a?x=1" is recorded and matched as "/a".
        var path = request.Url?.AbsolutePath ?? "/";
        // Recorded before any answer is sent, so a client that has its response can count on
        // finding the request here, and 404 and hanging paths are recorded as well.
        _requests.Enqueue(new RecordedRequest(request.HttpMethod, path, headers, body.ToArray()));

        var response = context.Response;
        try
        {
            if (!_routes.TryGetValue(path, out var route))
            {
                response.StatusCode = 404;
            }
            else if (route.Hang)
            {
                // Ends only by cancellation, whose exception leads to Abort below: the client sees
                // a dropped connection, not a response.
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            else
            {
                response.StatusCode = route.Status;
                response.ContentType = route.ContentType;
                response.ContentLength64 = route.Body.Length;
                await response.OutputStream.WriteAsync(route.Body);
            }
            response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException)
        {
            response.Abort();
        }
    }

    private sealed record Route(int Status, string ContentType, byte[] Body, bool Hang);
}
