using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ramparto.Server.Tests;

/// <summary>The service as an operator starts it: its own process, from its own build output.</summary>
public sealed class ServiceProcessTests
{
    [Fact]
    public async Task StartedWhereTheAddressIsTakenItSaysSoInOneLineAndExitsWithOne()
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}";

        var (exit, output, errors) = await RunAsync("--urls", url);

        Assert.Equal(1, exit);
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Ramparto.Server: cannot start:", line);
        Assert.Contains(url, line);
        Assert.Contains("address already in use", line, StringComparison.OrdinalIgnoreCase);
    }

    private static async Task<(int Exit, string Output, string Errors)> RunAsync(params string[] args)
    {
        // The SDK names the dotnet it runs under; a plain "dotnet" relies on PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // Started from elsewhere, as an operator would: the service must still find its settings.
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ramparto.Server.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var service = Process.Start(start)!;
        var output = service.StandardOutput.ReadToEndAsync();
        var errors = service.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await service.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            service.Kill(entireProcessTree: true);
            throw new TimeoutException("The service did not end within a minute");
        }
        return (service.ExitCode, await output, await errors);
    }
}
