using System.Diagnostics;
using System.Runtime.InteropServices;
using Ramparto.Tests.Shared;

namespace Ramparto.Game.Tests.Support;

/// <summary>
/// A private PulseAudio server whose only output is a null sink, so a test can play through the real sound
/// stack and record exactly what reached the speakers from the sink's monitor. The server lives in its own
/// runtime folder and socket and never touches the machine's own sound.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    public const int SampleRate = 44100;
    private const string Sink = "ramparto_test";

    private readonly Process _server;
    private readonly string _folder;
    private readonly string _serverAddress;

    private PulseAudioServer(Process server, string folder)
    {
        _server = server;
        _folder = folder;
        _serverAddress = "unix:" + Path.Combine(folder, "native");
    }

    /// <summary>A running server, or null with the reason there is none.</summary>
    public static (PulseAudioServer? Server, string? Problem) Start()
    {
        if (ProgramPath.Find("pulseaudio") is not { } pulseaudio || ProgramPath.Find("parec") is null)
            return (null, "PulseAudio is not installed (apt-get install pulseaudio pulseaudio-utils)");
        var folder = Path.Combine(Path.GetTempPath(), "ramparto-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(pulseaudio)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=true", "--use-pid-file=false",
                     "--log-target=stderr", "--log-level=error",
                     "-L", $"module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
                     "-L", $"module-null-sink sink_name={Sink} rate={SampleRate}",
                 })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["HOME"] = folder; // its cookie and state files stay in the private folder
        var server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start.");
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var socket = Path.Combine(folder, "native");
        for (var waited = 0; !File.Exists(socket) && !server.HasExited && waited < 10_000; waited += 50) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            Stop(server);
            return (null, "pulseaudio did not open its socket within 10 seconds");
        }
        return (new PulseAudioServer(server, folder), null);
    }

    /// <summary>
    /// Points the sound library of this process at the server. The native library reads the C environment,
    /// which the runtime's own environment variables do not reach.
    /// </summary>
    public void BecomeDefault()
    {
        if (setenv("PULSE_SERVER", _serverAddress, 1) != 0) throw new InvalidOperationException("setenv failed");
    }

    /// <summary>Mono samples of what reached the sink while <paramref name="whileRecording"/> ran.</summary>
    public float[] Record(Action whileRecording)
    {
        var start = new ProcessStartInfo("parec")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--raw", $"--device={Sink}.monitor", "--format=float32le", $"--rate={SampleRate}", "--channels=1", "--latency-msec=20" })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["PULSE_SERVER"] = _serverAddress;
        using var recorder = Process.Start(start) ?? throw new InvalidOperationException("parec did not start.");
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        var captured = new MemoryStream();
        var received = 0L;
        var output = recorder.StandardOutput.BaseStream;
        var reader = Task.Run(() =>
        {
            var chunk = new byte[16384];
            int read;
            while ((read = output.Read(chunk)) > 0)
            {
                captured.Write(chunk, 0, read);
                Interlocked.Add(ref received, read);
            }
        });
        // The monitor streams continuously once the recording runs; wait for its first bytes before acting.
        for (var waited = 0; Interlocked.Read(ref received) == 0 && waited < 5000; waited += 10) Thread.Sleep(10);
        whileRecording();
        Thread.Sleep(150); // the tail still in the server's buffers
        recorder.Kill();
        recorder.WaitForExit();
        reader.Wait(TimeSpan.FromSeconds(5));
        var bytes = captured.ToArray();
        return MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / 4 * 4)).ToArray();
    }

    public void Dispose()
    {
        Stop(_server);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a socket the server still held at exit; the temporary folder is cleaned by the system
        }
    }

    private static void Stop(Process server)
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
