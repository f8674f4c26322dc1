/*
 * Runs a node as a child process and learns its address from what it prints. StartAsync waits for
 * the listening line and only then creates the instance, which owns the process until DisposeAsync
 * kills it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ramparto.Tests.Shared;

/// <summary>
/// A room-service node in a process of its own, so a test can kill it outright, as a machine dies.
/// </summary>
public sealed partial class NodeProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(30);
    private readonly Process _process;

    private NodeProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    /// <summary>Starts the service's own program with <paramref name="arguments"/> on a free loopback port.</summary>
    public static async Task<NodeProcess> StartAsync(string serverAssembly, params string[] arguments)
    {
        // The caller's arguments come last, and the last value of a repeated switch wins, so a
        // caller's own --urls replaces port 0.
        var info = new ProcessStartInfo("dotnet", [serverAssembly, "--urls", "http://127.0.0.1:0", .. arguments])
        {
            WorkingDirectory = Path.GetDirectoryName(serverAssembly)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, line) =>
        {
            // Null data marks the end of the stream, not an empty line.
            if (line.Data is null)
                return;
            output.Enqueue(line.Data);
            if (Listening().Match(line.Data) is { Success: true } found)
                listening.TrySetResult(found.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null)
                output.Enqueue(line.Data);
        };
        // Both streams are read all the time, as a full pipe would block the node.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var url = await listening.Task.WaitAsync(StartPatience);
            return new NodeProcess(process, url);
        }
        catch (TimeoutException)
        {
            process.Kill();
            throw new TimeoutException($"The node did not start within {StartPatience.TotalSeconds} s; it wrote:\n{string.Join('\n', output)}");
        }
    }

    /// <summary>Kills the node without a word to anyone.</summary>
    public async Task KillAsync()
    {
        // Makes a second call harmless, as when a test kills the node and disposal follows.
        if (_process.HasExited)
            return;
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://[0-9.:]+)")]
    private static partial Regex Listening();
}
