using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ramparto.Tests.Shared;

namespace Ramparto.Bench;

/// <summary>
/// The real game window on a private Xvfb server, on the menu and in a match played unattended: the
/// process's CPU time per frame (every thread, the software renderer's included), frames per second and
/// draw calls per frame. Each figure is the difference between a short and a long run of the same start,
/// so start-up, the first scene's load and the JIT's warm-up cancel out.
/// </summary>
internal static partial class WindowBenchmark
{
    private const int ShortRun = 240;
    private const int Measured = 600;
    private const int Pairs = 3;

    // The kernel counts child CPU time in USER_HZ ticks, 100 a second on Linux.
    private const double TicksPerSecond = 100.0;

    public static int Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("skipped: needs Linux and Xvfb");
            return 0;
        }
        var xvfb = ProgramPath.Find("Xvfb");
        if (xvfb is null)
        {
            Console.WriteLine("skipped: Xvfb is not installed (apt-get install xvfb)");
            return 0;
        }
        var root = Directory.CreateTempSubdirectory("ramparto-window-bench-").FullName;
        var shots = Path.Combine(Path.GetTempPath(), "ramparto-window-bench");
        Directory.CreateDirectory(shots);
        using var display = XvfbServer.Start(xvfb);
        if (display is null)
        {
            Console.Error.WriteLine("Xvfb did not start on a free display within 10 attempts");
            return 1;
        }
        try
        {
            // A profile past the guided first match: the menu as a returning player sees it, and a normal match.
            var profile = Path.Combine(root, "profile");
            // How long the guided match lasts depends on the tuning, so the run is long and checked to have finished one.
            var setup = Game.Run(["--data-dir", profile, "--headless", "--autoplay", "--frames", "9000", "--seed", "2"], null);
            if (setup.Exit != 0 || FinishedMatches().Match(setup.Log) is not { Success: true } finished || finished.Groups[1].Value == "0")
            {
                Console.Error.WriteLine($"preparing the profile failed: exit {setup.Exit}, no finished match in its log:\n{setup.Log}");
                return 1;
            }
            Console.WriteLine($"display {display.Name}, {Environment.ProcessorCount} processors, {Measured} frames measured, median of {Pairs} pairs of runs");
            var failed = 0;
            failed += Measure("menu", (frames, shot) => RunFrom(profile, root, [], frames, display.Name, shot), Path.Combine(shots, "menu.png")) ? 0 : 1;
            failed += Measure("match", (frames, shot) => RunFrom(profile, root, ["--autoplay", "--seed", "2"], frames, display.Name, shot),
                Path.Combine(shots, "match.png")) ? 0 : 1;
            Console.WriteLine($"screenshots of the last long runs in {shots}");
            // The floor: what a bare window of the same size costs with one full-window picture a frame.
            foreach (var (mode, description) in WindowFloor.Modes)
            {
                failed += Measure($"floor, one full-window picture {description}",
                    (frames, _) => Run(BenchProgram, [WindowFloor.WorkerCommand, frames.ToString(CultureInfo.InvariantCulture), mode], frames, display.Name), null) ? 0 : 1;
            }
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string GameProgram => Path.Combine(AppContext.BaseDirectory, "Ramparto.dll");
    private static string BenchProgram => Path.Combine(AppContext.BaseDirectory, "Ramparto.Bench.dll");

    /// <param name="run">One run of the given frames, leaving a screenshot where a path is given.</param>
    private static bool Measure(string scene, Func<int, string?, RunFigures?> run, string? screenshot)
    {
        var cpu = new List<double>();
        var wall = new List<double>();
        var calls = new List<double>();
        var steadiness = new List<string>();
        for (var pair = 0; pair < Pairs; pair++)
        {
            var shortRun = run(ShortRun, null);
            var longRun = run(ShortRun + Measured, screenshot);
            if (shortRun is null || longRun is null) return false;
            cpu.Add((longRun.Value.CpuSeconds - shortRun.Value.CpuSeconds) * 1000.0 / Measured);
            wall.Add((longRun.Value.WallSeconds - shortRun.Value.WallSeconds) * 1000.0 / Measured);
            calls.Add((longRun.Value.DrawCalls - shortRun.Value.DrawCalls) / (double)Measured);
            if (longRun.Value.FrameTimes is { } times) steadiness.Add(times);
        }
        var fps = 1000.0 / Stats.Median(wall);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: CPU {Stats.Median(cpu):0.0} ms per frame (pairs: {string.Join(", ", cpu.Select(c => c.ToString("0.0", CultureInfo.InvariantCulture)))}), " +
            $"{fps:0.0} frames per second, {Stats.Median(calls):0} draw calls per frame"));
        // The long runs' last frames are the measured ones.
        if (steadiness.Count > 0) Console.WriteLine($"  the long runs' last frames, timed in the game: rate held, time between frame starts (median / 95th percentile / longest), stutters: {string.Join("; ", steadiness)}");
        return true;
    }

    /// <summary>One windowed run on a copy of the profile; null when it failed (said on the error stream).</summary>
    private static RunFigures? RunFrom(string profile, string root, string[] args, int frames, string display, string? screenshot)
    {
        var dataDir = Path.Combine(root, "run");
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        CopyDirectory(profile, dataDir);
        // A run that hit an exception measures nothing worth reporting.
        string[] all = ["--fail-fast", .. args, "--data-dir", dataDir, "--frames", frames.ToString(CultureInfo.InvariantCulture)];
        if (screenshot is not null) all = [.. all, "--screenshot", screenshot];
        return Run(GameProgram, all, frames, display);
    }

    /// <summary>One windowed run of a program that ends by saying how many frames and draw calls it drew; null when it failed.</summary>
    private static RunFigures? Run(string program, string[] all, int frames, string display)
    {
        var before = ChildCpuSeconds();
        var clock = Stopwatch.StartNew();
        var (exit, log) = Game.Run(program, all, display);
        var wallSeconds = clock.Elapsed.TotalSeconds;
        var cpuSeconds = ChildCpuSeconds() - before;
        var drew = Drew().Match(log);
        if (exit != 0 || !drew.Success || long.Parse(drew.Groups[1].Value, CultureInfo.InvariantCulture) != frames)
        {
            Console.Error.WriteLine($"the run of {frames} frames failed (exit {exit}):\n{log}");
            return null;
        }
        var times = Times().Match(log);
        var steadiness = times.Success
            ? string.Create(CultureInfo.InvariantCulture, $"{1000.0 / double.Parse(times.Groups[1].Value, CultureInfo.InvariantCulture):0.0} fps, {times.Groups[2].Value} / {times.Groups[3].Value} / {times.Groups[4].Value} ms, {times.Groups[5].Value}")
            : null;
        return new RunFigures(cpuSeconds, wallSeconds, long.Parse(drew.Groups[2].Value, CultureInfo.InvariantCulture), steadiness);
    }

    /// <param name="FrameTimes">The run's frame times as the window logs them, shortened; null where it logs none (the floor).</param>
    private readonly record struct RunFigures(double CpuSeconds, double WallSeconds, long DrawCalls, string? FrameTimes);

    /// <summary>User and system time of every child this process has waited for: fields 16 and 17 of /proc/self/stat.</summary>
    private static double ChildCpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        // The command name in parentheses may hold spaces; the fields after it are space-separated.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // fields[0] is field 3 (state), so field n is fields[n - 3].
        var ticks = long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture);
        return ticks / TicksPerSecond;
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [GeneratedRegex(@"Unattended run over: .* in (\d+) finished matches")]
    private static partial Regex FinishedMatches();

    [GeneratedRegex(@"Drew (\d+) frames with (\d+) draw calls")]
    private static partial Regex Drew();

    [GeneratedRegex(@"Frame times over the last \d+ frames: mean ([\d.]+) ms, median ([\d.]+) ms, 95th percentile ([\d.]+) ms, longest ([\d.]+) ms; (\d+) longer than")]
    private static partial Regex Times();

    /// <summary>The built game as its own process; the log is both output streams.</summary>
    private static class Game
    {
        public static (int Exit, string Log) Run(string[] args, string? display) => Run(GameProgram, ["--fail-fast", .. args], display);

        public static (int Exit, string Log) Run(string program, string[] args, string? display)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(program);
            foreach (var arg in args) start.ArgumentList.Add(arg);
            if (display is not null)
            {
                start.Environment["DISPLAY"] = display;
                start.Environment.Remove("WAYLAND_DISPLAY");
            }
            var log = new StringBuilder();
            using var game = Process.Start(start)!;
            game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            if (!game.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
                lock (log) return (-1, "The game did not end within 3 minutes.\n" + log);
            }
            game.WaitForExit(); // lets the output readers finish
            lock (log) return (game.ExitCode, log.ToString());
        }
    }

    /// <summary>A private Xvfb server of the window's default size, stopped when disposed.</summary>
    private sealed class XvfbServer : IDisposable
    {
        private readonly Process _server;

        private XvfbServer(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public string Name { get; }

        public static XvfbServer? Start(string xvfb)
        {
            // A display number well above those that -displayfd and xvfb-run -a hand out, so that servers others
            // start on this machine at the same time do not race this one for it. -noreset: a server left by its
            // last client resets, and a game starting meanwhile cannot connect.
            for (var attempt = 0; attempt < 10; attempt++)
            {
                var number = Random.Shared.Next(600, 900);
                if (File.Exists($"/tmp/.X{number}-lock")) continue;
                var server = Process.Start(new ProcessStartInfo(xvfb, [$":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
                server.OutputDataReceived += (_, _) => { };
                server.ErrorDataReceived += (_, _) => { };
                server.BeginOutputReadLine();
                server.BeginErrorReadLine();
                // Ready once its socket is there; a server that lost the number to another exits.
                var socket = $"/tmp/.X11-unix/X{number}";
                for (var waited = 0; waited < 15000 && !server.HasExited && !File.Exists(socket); waited += 50) Thread.Sleep(50);
                if (!server.HasExited && File.Exists(socket)) return new XvfbServer(server, $":{number}");
                Stop(server);
            }
            return null;
        }

        public void Dispose() => Stop(_server);

        // Asked to end, the server removes its lock file and socket; killed outright it leaves them behind.
        private static void Stop(Process server)
        {
            if (!server.HasExited)
            {
                using var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false });
                term?.WaitForExit(2000);
                if (!server.WaitForExit(5000)) server.Kill();
            }
            server.WaitForExit(5000);
            server.Dispose();
        }
    }
}
