using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Marl;

/// <summary>
/// One web request of the framework (HTTP, or a local file:// address). It is sent as soon as it is made;
/// the outcome is filled in on the engine's main thread, so a routine waits for <see cref="IsDone"/> and
/// then reads it. A failed request is done too: its <see cref="Error"/> says what went wrong.
/// </summary>
public sealed class UrlRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Largest body a request takes in; a bigger one fails rather than filling the memory.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    // One client for the run: it pools connections, and a fresh one per request would exhaust sockets.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

    private readonly RenderSystem _pictures;
    private Texture2D? _texture;
    private bool _textureDecoded;

    private UrlRequest(string url, string method, RenderSystem pictures)
    {
        Url = url;
        Method = method;
        _pictures = pictures;
    }

    public string Url { get; }
    public string Method { get; }
    public bool IsDone { get; private set; }

    /// <summary>The HTTP status code; 0 when no HTTP response came (a file address, no connection, a time-out).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null for a request that succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>The body received (also for an HTTP error status); empty when none came.</summary>
    public byte[] Data { get; private set; } = [];

    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>
    /// The picture the request delivered (PNG or JPEG), decoded on first use; null while it is not done,
    /// when it failed, or when the body is no picture.
    /// </summary>
    public Texture2D? Texture
    {
        get
        {
            if (!IsSuccess) return null;
            if (!_textureDecoded)
            {
                _texture = _pictures.DecodeImage(Data);
                _textureDecoded = true;
            }
            return _texture;
        }
    }

    public bool IsSuccess => IsDone && Error is null;

    /// <summary>A routine step that waits until the request is done.</summary>
    public IEnumerator WaitUntilDone()
    {
        while (!IsDone) yield return null;
    }

    /// <summary>Starts a GET of an http(s):// or file:// address.</summary>
    public static UrlRequest Get(string url, TimeSpan? timeout = null) => Start("GET", url, null, null, timeout);

    /// <summary>
    /// Starts a POST of <paramref name="data"/> as UTF-8 JSON. <paramref name="authorization"/> is the
    /// value of the "Authorization" header; it is sent and never kept or logged.
    /// </summary>
    public static UrlRequest Post(string url, string data, string? authorization = null, TimeSpan? timeout = null) =>
        Start("POST", url, data, authorization, timeout);

    public override string ToString() => $"[UrlRequest: {Method} {SafeAddress(Url)}, IsDone={IsDone}, ResponseCode={ResponseCode}, Error={Error}]";

    private static UrlRequest Start(string method, string url, string? body, string? authorization, TimeSpan? timeout)
    {
        var engine = Engine.Running;
        var limit = timeout ?? DefaultTimeout;
        if (limit <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "A request needs a positive time-out.");
        var request = new UrlRequest(url, method, engine.Rendering);
        _ = request.RunAsync(engine, body, authorization, limit);
        return request;
    }

    private async Task RunAsync(Engine engine, string? body, string? authorization, TimeSpan timeout)
    {
        Outcome outcome;
        try
        {
            outcome = await FetchAsync(body, authorization, timeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(e.Message);
        }
        engine.MainThread.Post(() => Complete(engine, outcome));
    }

    private Task<Outcome> FetchAsync(string? body, string? authorization, TimeSpan timeout)
    {
        // A bare path also parses as a file address; only an explicit file:// one reads the disk.
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.IsFile && !Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)))
            return Task.FromResult(Outcome.Failed("Invalid address"));
        if (uri.IsFile && Method == "GET") return ReadFileAsync(uri, timeout);
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return SendAsync(uri, body, authorization, timeout);
        return Task.FromResult(Outcome.Failed($"Unsupported address scheme {uri.Scheme}"));
    }

    private async Task<Outcome> SendAsync(Uri uri, string? body, string? authorization, TimeSpan timeout)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        if (authorization is not null) message.Headers.TryAddWithoutValidation("Authorization", authorization);

        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            var data = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
            return new Outcome(code, error, data);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return Outcome.Failed("Request timed out");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(e.Message);
        }
    }

    private static async Task<Outcome> ReadFileAsync(Uri uri, TimeSpan timeout)
    {
        var path = uri.LocalPath;
        if (!File.Exists(path)) return Outcome.Failed("File not found");
        if (new FileInfo(path).Length > MaxResponseBytes) return Outcome.Failed("File too large");
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            return new Outcome(0, null, await File.ReadAllBytesAsync(path, cancel.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return Outcome.Failed("Request timed out");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(e.Message);
        }
    }

    private void Complete(Engine engine, Outcome outcome)
    {
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        Data = outcome.Data;
        IsDone = true;
        if (Error is not null)
            engine.Logs.CreateLogger("Marl.Web").LogWarning("{Method} {Address} failed: {Error}", Method, SafeAddress(Url), Error);
    }

    /// <summary>The address without user information and query, which may carry secrets.</summary>
    private static string SafeAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "(invalid address)";
        return uri.IsFile ? uri.LocalPath : $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";
    }

    private readonly record struct Outcome(long Code, string? Error, byte[] Data)
    {
        public static Outcome Failed(string error) => new(0, error, []);
    }
}
