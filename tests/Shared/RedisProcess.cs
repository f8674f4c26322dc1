using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Ramparto.Tests.Shared;

/// <summary>
/// A redis-server of the test's own, on a unix socket in a fresh folder, so it can neither meet another
/// test's Redis nor anyone else's. <see cref="StopAsync"/> ends it; <see cref="StartAgainAsync"/> brings
/// it back on the same socket, empty. <see cref="CutOffAsync"/> and <see cref="Reconnectable"/> are a
/// network fault instead: its clients lose it for a while, and it keeps its data.
/// </summary>
public sealed class RedisProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(10);
    private readonly string _folder;
    private Process? _process;

    private RedisProcess(string folder)
    {
        _folder = folder;
        Socket = Path.Combine(folder, "redis.sock");
    }

    /// <summary>The socket path, which is also the connection string the service takes.</summary>
    public string Socket { get; }

    public static async Task<RedisProcess> StartAsync()
    {
        var redis = new RedisProcess(Directory.CreateTempSubdirectory("ramparto-redis-").FullName);
        await redis.StartAgainAsync();
        return redis;
    }

    public async Task StartAgainAsync()
    {
        if (_process is not null)
            throw new InvalidOperationException("This Redis is running already");
        var info = new ProcessStartInfo("redis-server",
            ["--port", "0", "--unixsocket", Socket, "--unixsocketperm", "700", "--save", "", "--appendonly", "no", "--dir", _folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("redis-server is not installed (.ci/run installs it): " + e.Message, e);
        }
        _process = process;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (!await AnswersAsync())
        {
            if (process.HasExited)
                throw new InvalidOperationException($"redis-server exited with {process.ExitCode} before it answered");
            if (waited.Elapsed > StartPatience)
                throw new TimeoutException($"redis-server did not answer on {Socket} within {StartPatience.TotalSeconds} s");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Drops every client's connection and takes the socket out of reach (the server keeps listening on
    /// it under another name), so that nobody can connect until <see cref="Reconnectable"/>.
    /// </summary>
    public async Task CutOffAsync()
    {
        File.Move(Socket, Away);
        foreach (var kind in new[] { "normal", "pubsub" })
        {
            var answer = await CommandAsync(Away, $"CLIENT KILL TYPE {kind}");
            if (!answer.StartsWith(':'))
                throw new InvalidOperationException($"redis-server did not drop its {kind} clients: {answer.Trim()}");
        }
    }

    /// <summary>Puts the socket back where clients look for it.</summary>
    public void Reconnectable() => File.Move(Away, Socket);

    /// <summary>Ends this Redis at once, as a crash would.</summary>
    public async Task StopAsync()
    {
        if (_process is not { } process)
            return;
        _process = null;
        process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        File.Delete(Socket);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private string Away => Socket + ".away";

    private async Task<bool> AnswersAsync()
    {
        if (!File.Exists(Socket))
            return false;
        try
        {
            return (await CommandAsync(Socket, "PING")).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // One inline command; the answer's first line is all the callers read.
    private static async Task<string> CommandAsync(string path, string command)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await socket.ConnectAsync(new UnixDomainSocketEndPoint(path));
        await socket.SendAsync(Encoding.ASCII.GetBytes(command + "\r\n"));
        var buffer = new byte[256];
        var read = await socket.ReceiveAsync(buffer);
        return Encoding.ASCII.GetString(buffer, 0, read);
    }
}
