/*
 * Drives one load run from command line to verdict. The options are parsed and checked, a service
 * is started if no node was named, generator processes are launched, and their results are merged
 * with this process's own samples. Coordinator and generators talk in single lines: a generator
 * writes "ready", reads the shared start timestamp, then writes one JSON result, so the calls on a
 * Generator must keep that order. Echo, health and processor-time samplers run beside the load and
 * agree on the timed window only through Stopwatch timestamps. LatencyHistogram carries latencies
 * between processes as plain bucket counts, which add up without loss.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Ramparto.Net.Contract;

namespace Ramparto.Bench;

/// <summary>
/// Load as operators measure it: the room service runs in a process of its own (or several nodes
/// already running are named with <c>--url</c>), and the clients run in generator processes of their own,
/// each under its own open-file limit. Every client searches as the game does (a random join, then a
/// join-or-create, following a seat reserved on another node); the rooms of two then trade time-stamped,
/// numbered remote calls at a set rate; every receiver checks each sender's order and times the relay.
/// The generators' results are merged here, beside a bare loopback socket echo timed in this process.
/// </summary>
internal static class LoadBenchmark
{
    /// <summary>
    /// First argument on a generator's command line, ahead of the options that LoadOptions.Parse
    /// reads.
    /// </summary>
    internal const string WorkerCommand = "load-generator";
    private const int ConnectionsPerGenerator = 5000;
    private static readonly TimeSpan ServicePatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The exit code says whether a measurement was made, not how it came out: 2 for refused
    /// options, 1 when a generator fails, and 0 after a report, even one whose verdict is "not
    /// held".
    /// </summary>
    public static int Run(string[] args)
    {
        if (LoadOptions.Parse(args) is not { } options)
        {
            Console.Error.WriteLine("usage: load [--url URL]... [--rooms N] [--rate CALLS_PER_ROOM_PER_SECOND] [--seconds S] [--warmup S] [--generators N] [--parallel N] [--protocol messagepack|json]");
            Console.Error.WriteLine("       without --url, one node is started in a process of its own");
            Console.Error.WriteLine($"       by default {LoadOptions.Default.Seconds:0} s timed after {LoadOptions.Default.Warmup:0} s of calls not counted, in {LoadOptions.Default.Protocol}");
            return 2;
        }
        // The rate is per room and its two clients share it, so 200 calls per room means 100 from
        // each. Refusing here keeps a run from measuring the service's own rate cut-off; a rate
        // exactly at the limit passes.
        if (options.Rate / 2 > WireLimits.MaxCallsPerSecond)
        {
            Console.Error.WriteLine($"each client would send {options.Rate / 2:0.#} calls a second; the service cuts off above {WireLimits.MaxCallsPerSecond}");
            return 2;
        }
        return RunAsync(options).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(LoadOptions options)
    {
        // Zero generators means "work it out": two connections per room, rounded up to whole
        // processes. 100 rooms make 200 connections and one generator; 2501 rooms make 5002 and
        // need two.
        var generators = options.Generators > 0 ? options.Generators : Math.Max(1, (int)Math.Ceiling(options.Rooms * 2.0 / ConnectionsPerGenerator));
        Process? service = null;
        var urls = options.Urls;
        try
        {
            // With named nodes, service stays null, which later leaves the service's processor
            // time out of the report and keeps the clean-up from stopping anything this run did
            // not start.
            if (urls.Length == 0)
            {
                (service, var url) = await StartServiceAsync();
                urls = [url];
            }
            Console.WriteLine($"rooms {options.Rooms}, {options.Rate:0.#} calls per room per second in {options.Protocol}, {options.Seconds:0.#} s timed after {options.Warmup:0.#} s of warm-up; " +
                $"nodes {urls.Length}, generator processes {generators}; load average {LoadAverage()}");
            // Timed before any generator exists, so it gives the machine's own socket cost as a
            // baseline for the figures under load.
            var idleEcho = await EchoRoundTripsAsync(2000);
            // ToArray starts each process exactly once, here. Left as a lazy sequence, every later
            // pass over the workers would launch a new set.
            var workers = Enumerable.Range(0, generators)
                .Select(i => Generator.Start(options with { Urls = urls, Rooms = Share(options.Rooms, generators, i) }, i))
                .ToArray();
            try
            {
                var setup = Stopwatch.StartNew();
                // Every client must be seated before any call is sent, or the first generators
                // would load the service while others are still searching.
                if (!await AllAsync(workers.Select(w => w.ReadyAsync())))
                    return 1;
                var setUp = setup.Elapsed;
                // Stopwatch time is the machine's monotonic clock: one start for every generator.
                var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
                // The start lies one second ahead, which gives the line time to reach every
                // generator before the moment comes.
                foreach (var worker in workers)
                    worker.Go(start);
                // With the defaults, calls begin at the start, the timed window opens 10 s later
                // and closes 25 s after the start.
                var timedFrom = start + (long)(options.Warmup * Stopwatch.Frequency);
                var end = timedFrom + (long)(options.Seconds * Stopwatch.Frequency);
                // The three samplers are started without being awaited, because they must overlap
                // one another and the load. Each sleeps until its own timestamp; awaiting one here
                // would make the next miss the window.
                var loadedEcho = EchoUnderLoadAsync(timedFrom, end);
                var health = HealthAtAsync(urls, end);
                var cpu = CpuBetweenAsync(service, workers.Select(w => w.Process).ToArray(), timedFrom, end);
                var results = await Task.WhenAll(workers.Select(w => w.ResultAsync()));
                if (results.Any(r => r is null))
                    return 1;
                Report(options, setUp, results!, await health, idleEcho, await loadedEcho, await cpu);
                return 0;
            }
            finally
            {
                // Reached on failure too: disposing kills a generator that is still running, so no
                // client processes outlive the run.
                foreach (var worker in workers)
                    worker.Dispose();
            }
        }
        finally
        {
            if (service is not null)
            {
                service.Kill();
                await service.WaitForExitAsync();
                service.Dispose();
            }
        }
    }

    /// <summary>
    /// Splits the total into whole shares that add up to it again, the first ones taking the
    /// remainder: 10 rooms over 3 generators give 4, 3 and 3.
    /// </summary>
    private static int Share(int total, int parts, int index) => total / parts + (index < total % parts ? 1 : 0);

    /// <summary>
    /// WhenAll lets every step finish before the answers are looked at, so each failing generator
    /// prints its own message instead of only the first.
    /// </summary>
    private static async Task<bool> AllAsync(IEnumerable<Task<bool>> steps) => (await Task.WhenAll(steps)).All(ok => ok);

    private static void Report(LoadOptions options, TimeSpan setUp, GeneratorResult[] results, NodeCounts health,
        List<double> idleEcho, List<double> loadedEcho, CpuUse cpu)
    {
        var clients = results.Sum(r => r.Clients.Length);
        Console.WriteLine($"set-up: {clients} connections in {results.Sum(r => r.Clients.Length) / 2} rooms in {setUp.TotalSeconds:0.0} s");
        var searches = results.SelectMany(r => r.Clients).ToArray();
        // Searches that followed a reservation to another node are kept apart from those seated at
        // once, since the extra hop would otherwise blur both medians.
        var followed = searches.Where(c => c.Followed).Select(c => c.SearchMs).ToArray();
        var here = searches.Where(c => !c.Followed).Select(c => c.SearchMs).ToArray();
        if (here.Length > 0)
            Console.WriteLine($"search seated at once: {here.Length}, p50 {Stats.Median(here):0.0} ms, p99 {Stats.Percentile(here, 0.99):0.0} ms");
        if (followed.Length > 0)
            Console.WriteLine($"search through a reservation: {followed.Length}, p50 {Stats.Median(followed):0.0} ms, p99 {Stats.Percentile(followed, 0.99):0.0} ms");

        var held = searches.Count(c => c.Held);
        Console.WriteLine($"connections held: {held} of {clients} (the nodes count {health.Connections} connections, {health.Rooms} rooms; cut off: {health.CutOffs}); " +
            $"load average at the end of the timed window {health.LoadAverage}");

        // Everything sent to All comes back to both players of the room, wherever each generator was.
        var rooms = searches.GroupBy(c => c.Room).ToDictionary(g => g.Key, g => g.ToArray());
        long lost = 0, lostBetweenHeld = 0;
        foreach (var receiver in searches)
        {
            // The receiver is among the senders here, because a client gets its own calls back as
            // well. A full room of two therefore checks four pairs.
            foreach (var sender in rooms[receiver.Room])
            {
                // Actor numbers start at 1 and the array at 0. A sender with 500 sent and 498
                // received adds 2; the floor at zero keeps a surplus in one pair from hiding a
                // loss in another.
                var missing = Math.Max(0, sender.Sent - receiver.ReceivedFrom[sender.Actor - 1]);
                lost += missing;
                // Counted apart because a connection that dropped explains its missing calls,
                // whereas a loss between two held connections happened in the relay itself.
                if (receiver.Held && sender.Held)
                    lostBetweenHeld += missing;
            }
        }
        var window = options.Seconds;
        // Bucket counts are added and the percentiles taken from the sum; averaging each
        // generator's own p99 would not give the p99 of the whole.
        var latency = LatencyHistogram.Merge(results.Select(r => r.Latency));
        // Each call goes to both players, so delivered calls run at about twice those sent: 100
        // rooms at 200 calls a second send 20,000 and deliver 40,000 when nothing is lost.
        var delivered = results.Sum(r => r.TimedReceived);
        // The cast to long matters: Sum over int values throws on overflow.
        Console.WriteLine($"calls sent: {searches.Sum(c => (long)c.Sent)}; timed window: {results.Sum(r => r.TimedSent) / window:0} calls sent /s, {delivered / window:0} relayed calls delivered /s");
        // ServiceStarted tells "not ours to measure" from a real figure, and the check on
        // delivered keeps PerCall from dividing by zero.
        if (cpu.ServiceStarted && delivered > 0)
            Console.WriteLine($"service CPU in the timed window: {PerCall(cpu.Service, window, delivered)}");
        if (delivered > 0)
            Console.WriteLine($"generators' CPU in the timed window: {PerCall(cpu.Generators, window, delivered)}");
        if (cpu.Machine is { } machine)
            Console.WriteLine($"machine in the timed window, as the kernel's clock ticks count it (short bursts on otherwise idle cores go uncounted): {machine.Report(window)}");
        if (latency.Count > 0)
            Console.WriteLine($"relay latency: p50 {latency.Percentile(0.5):0.00} ms, p99 {latency.Percentile(0.99):0.00} ms, max {latency.Max:0.00} ms");
        var reordered = results.Sum(r => r.Reordered);
        Console.WriteLine($"calls lost: {lost} ({lostBetweenHeld} between connections held); calls reordered: {reordered}; slots skipped by late senders: {results.Sum(r => r.Skipped)}");
        Console.WriteLine($"loopback socket echo round trip, idle: p50 {Stats.Median(idleEcho):0.000} ms, p99 {Stats.Percentile(idleEcho, 0.99):0.000} ms");
        Console.WriteLine(loadedEcho.Count == 0
            ? "loopback socket echo round trip, under load: none finished within the timed window"
            : $"loopback socket echo round trip, under load: p50 {Stats.Median(loadedEcho):0.000} ms, p99 {Stats.Percentile(loadedEcho, 0.99):0.000} ms ({loadedEcho.Count} round trips)");
        // Any lost call fails the run, including those of dropped connections, and an empty
        // histogram cannot pass. Percentile answers with a bucket's upper edge, so a p99 between
        // about 49.6 and 50 ms is read as 50.6 and fails.
        var kept = held == clients && lost == 0 && reordered == 0 && latency.Count > 0 && latency.Percentile(0.99) < 50;
        Console.WriteLine(kept ? "verdict: held (p99 under 50 ms, nothing lost)" : "verdict: not held");
    }

    /// <summary>
    /// 30 s of processor time over a 15 s window is 2.00 cores; spread over 600,000 delivered calls
    /// it is 50 µs each.
    /// </summary>
    private static string PerCall(ProcessCpu? cpu, double seconds, long delivered) => cpu is null
        ? "not known, a process exited before the window's end"
        : $"{cpu.Cores(seconds)}, {cpu.Total.TotalMicroseconds / delivered:0.0} µs per delivered call";

    private static async Task<(Process Service, string Url)> StartServiceAsync()
    {
        var server = Path.Combine(AppContext.BaseDirectory, "Ramparto.Server.dll");
        // Port 0 lets the system pick a free port, so the address is known only from the service's
        // log. That is why the hosting lifetime category stays at Information while the rest is
        // held to Warning: without its line the wait below would time out.
        var info = new ProcessStartInfo("dotnet", [server, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information"])
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before reading begins so the listening line cannot slip past. A null line, sent
        // when the output ends, fails the pattern; the address is cut at a quote in case the line
        // is logged as JSON; TrySetResult ignores any further listening line.
        process.OutputDataReceived += (_, line) =>
        {
            const string marker = "Now listening on: ";
            if (line.Data?.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var at)
                listening.TrySetResult(new string(line.Data[(at + marker.Length)..].TakeWhile(c => c != '"').ToArray()));
        };
        // Reading goes on for the service's whole life, which also keeps its output pipe from
        // filling up and blocking it.
        process.BeginOutputReadLine();
        return (process, await listening.Task.WaitAsync(ServicePatience));
    }

    /// <summary>
    /// What the nodes count at the end of the timed window, before the generators let go: rooms, connections and
    /// the connections they cut off (by reason, from their metrics); and the machine's load then.
    /// </summary>
    private static async Task<NodeCounts> HealthAtAsync(string[] urls, long when)
    {
        await UntilAsync(when);
        // Read before the requests below, so that it belongs to the window's end however long the
        // nodes take to answer.
        var loadAverage = LoadAverage();
        using var http = new HttpClient();
        var rooms = 0;
        var connections = 0;
        var cutOffs = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var url in urls)
        {
            var health = await http.GetFromJsonAsync<HealthReport>(url.TrimEnd('/') + RoomRoutes.Health);
            rooms += health?.Rooms ?? 0;
            connections += health?.Connections ?? 0;
            foreach (var line in (await http.GetStringAsync(url.TrimEnd('/') + RoomRoutes.Metrics)).Split('\n'))
            {
                // ramparto_cutoffs_total{otel_scope_name="…",reason="rate"} 12 1735000000000
                if (!line.StartsWith("ramparto_cutoffs_total{", StringComparison.Ordinal) || line.Split('"') is not [.., var reason, var rest]
                    || rest.Split(' ', StringSplitOptions.RemoveEmptyEntries) is not [_, var count, ..])
                    continue;
                // Splitting the sample line on quotes leaves the reason, "rate", and the rest,
                // whose second word is the count, 12. This relies on reason being the last label.
                // Counts for one reason add up over lines and nodes.
                cutOffs[reason] = cutOffs.GetValueOrDefault(reason) + long.Parse(count, CultureInfo.InvariantCulture);
            }
        }
        return new NodeCounts(rooms, connections, cutOffs.Count == 0 ? "none" : string.Join(", ", cutOffs.Select(c => $"{c.Key} {c.Value}")), loadAverage);
    }

    private sealed record NodeCounts(int Rooms, int Connections, string CutOffs, string LoadAverage);

    /// <summary>
    /// The processor time the service's process, the generators' processes and the whole machine took between
    /// two moments: if the generators cost as much as the service, the figures measure them as much as it.
    /// </summary>
    private static async Task<CpuUse> CpuBetweenAsync(Process? service, Process[] generators, long from, long to)
    {
        await UntilAsync(from);
        // No service gives an empty array, whose processor time is zero rather than null;
        // ServiceStarted in the result marks that zero as meaningless.
        Process[] services = service is null ? [] : [service];
        var serviceBefore = ProcessCpu.Of(services);
        var generatorsBefore = ProcessCpu.Of(generators);
        // The counters only accumulate, so each figure is a difference of two readings. The
        // machine is read last before the window and first after it, which keeps the cost of
        // querying the processes out of its figure.
        var machineBefore = MachineCpu.Read();
        await UntilAsync(to);
        var machineAfter = MachineCpu.Read();
        return new CpuUse(
            service is not null, ProcessCpu.Of(services) - serviceBefore,
            ProcessCpu.Of(generators) - generatorsBefore,
            machineBefore is null || machineAfter is null ? null : machineAfter - machineBefore);
    }

    /// <summary>What each took; null where a process had exited before the window's end (its time is gone with it).</summary>
    private sealed record CpuUse(bool ServiceStarted, ProcessCpu? Service, ProcessCpu? Generators, MachineCpu? Machine);

    /// <summary>A process's processor time in user code and in the kernel on its behalf (its sockets' sends included).</summary>
    private sealed record ProcessCpu(TimeSpan User, TimeSpan System)
    {
        public TimeSpan Total => User + System;

        /// <summary>The processes' time together; null once one has exited.</summary>
        public static ProcessCpu? Of(Process[] processes)
        {
            var sum = new ProcessCpu(TimeSpan.Zero, TimeSpan.Zero);
            foreach (var process in processes)
            {
                try
                {
                    // Drops what the Process object has cached, so the times are those of this
                    // moment.
                    process.Refresh();
                    sum = new ProcessCpu(sum.User + process.UserProcessorTime, sum.System + process.PrivilegedProcessorTime);
                }
                catch (InvalidOperationException)
                {
                    // One exited process voids the whole sum: a total missing one member, set
                    // against an earlier total that had it, would give a false difference.
                    return null;
                }
            }
            return sum;
        }

        public static ProcessCpu? operator -(ProcessCpu? after, ProcessCpu? before) =>
            after is null || before is null ? null : new(after.User - before.User, after.System - before.System);

        public string Cores(double seconds) =>
            $"{Total.TotalSeconds / seconds:0.00} cores ({User.TotalSeconds / seconds:0.00} user, {System.TotalSeconds / seconds:0.00} system)";
    }

    /// <summary>
    /// The whole machine's processor time from /proc/stat, in clock ticks: what every process and the kernel took. Ticks
    /// sample: a core that wakes for a fraction of a tick and sleeps again is counted idle, so this is low on a machine with
    /// idle cores (and agrees with the processes' own times once it is busy).
    /// </summary>
    private sealed record MachineCpu(long User, long System, long Interrupts, long Idle)
    {
        private const double TicksPerSecond = 100;

        /// <summary>
        /// Null where the system has no /proc/stat; the report then leaves the machine's line out.
        /// </summary>
        public static MachineCpu? Read()
        {
            if (!File.Exists("/proc/stat"))
                return null;
            // cpu  user nice system idle iowait irq softirq steal ...
            var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            // The first line sums all cores, and Skip drops its "cpu" label, so index 0 is user
            // time. Nice time counts as user and waiting for disk as idle; steal and later fields
            // are left out, so busy and idle need not add up to the core count.
            return new MachineCpu(fields[0] + fields[1], fields[2], fields[5] + fields[6], fields[3] + fields[4]);
        }

        public static MachineCpu operator -(MachineCpu after, MachineCpu before) =>
            new(after.User - before.User, after.System - before.System, after.Interrupts - before.Interrupts, after.Idle - before.Idle);

        public string Report(double seconds)
        {
            // Ticks to cores: 3000 ticks at 100 a second are 30 s of work, which over a 15 s
            // window is 2.00 cores.
            string Cores(long ticks) => (ticks / TicksPerSecond / seconds).ToString("0.00", CultureInfo.InvariantCulture);
            return $"{Cores(User + System + Interrupts)} of {Environment.ProcessorCount} cores busy ({Cores(User)} user, {Cores(System)} system, {Cores(Interrupts)} interrupts), {Cores(Idle)} idle";
        }
    }

    private static async Task UntilAsync(long timestamp)
    {
        // Negative once the moment has passed, in which case the method returns at once.
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait);
    }

    // The machine is shared: a figure means little without what else ran beside it (1, 5 and 15 minutes).
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" / ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static async Task<List<double>> EchoRoundTripsAsync(int count)
    {
        await using var echo = await SocketEcho.OpenAsync();
        var timings = new List<double>(count);
        for (var i = 0; i < count; i++)
            timings.Add(await echo.RoundTripAsync());
        return timings;
    }

    private static async Task<List<double>> EchoUnderLoadAsync(long startTimestamp, long endTimestamp)
    {
        // Opened before the wait, so that connecting does not fall inside the timed window.
        await using var echo = await SocketEcho.OpenAsync();
        var untilStart = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), startTimestamp);
        if (untilStart > TimeSpan.Zero)
            await Task.Delay(untilStart);
        var timings = new List<double>();
        // The clock is checked before each trip, so one begun just before the end still counts.
        // The 5 ms pause holds the probe to at most about 200 trips a second, keeping its own load
        // small.
        while (Stopwatch.GetTimestamp() < endTimestamp)
        {
            timings.Add(await echo.RoundTripAsync());
            await Task.Delay(5);
        }
        return timings;
    }

    /// <summary>One generator process, driven over its standard input and output.</summary>
    private sealed class Generator : IDisposable
    {
        private readonly Process _process;
        private readonly int _index;

        public Process Process => _process;

        private Generator(Process process, int index)
        {
            _process = process;
            _index = index;
        }

        public static Generator Start(LoadOptions options, int index)
        {
            var program = Path.Combine(AppContext.BaseDirectory, "Ramparto.Bench.dll");
            // The child gets its share of the options as arguments plus a name of its own. Its
            // error output is not redirected, so its messages appear directly on this console,
            // while standard output is kept for the line exchange.
            var info = new ProcessStartInfo("dotnet", [program, WorkerCommand, .. options.ToArguments(), "--name", $"g{index}"])
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
            };
            return new Generator(Process.Start(info)!, index);
        }

        public async Task<bool> ReadyAsync()
        {
            // Takes the first line of output, so it must be called once and before ResultAsync,
            // which takes the next. A null line means the output closed; the message shows -1 if
            // the process has not quite exited by then.
            var line = await _process.StandardOutput.ReadLineAsync();
            if (line == "ready")
                return true;
            Console.Error.WriteLine($"generator {_index} failed to set up: {line ?? $"it exited with {(_process.HasExited ? _process.ExitCode : -1)}"}");
            return false;
        }

        public void Go(long start)
        {
            _process.StandardInput.WriteLine(start.ToString(CultureInfo.InvariantCulture));
            _process.StandardInput.Flush();
        }

        public async Task<GeneratorResult?> ResultAsync()
        {
            var line = await _process.StandardOutput.ReadLineAsync();
            // A result is recognised by its opening brace. Anything else, including null from a
            // generator that died, is printed and becomes null, which ends the run with exit code
            // 1.
            if (line is not null && line.StartsWith('{'))
                return JsonSerializer.Deserialize<GeneratorResult>(line);
            Console.Error.WriteLine($"generator {_index} gave no result: {line}");
            return null;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill();
            _process.Dispose();
        }
    }

    /// <param name="Warmup">Seconds of calls before the timed window, not counted: the service's code is compiled again, optimised, once it has run a while.</param>
    internal sealed record LoadOptions(string[] Urls, int Rooms, double Rate, double Seconds, double Warmup, int Generators, int Parallel, string Name, string Protocol)
    {
        /// <summary>The hub protocols a generator's clients can speak; the game's client speaks the first.</summary>
        public static readonly string[] Protocols = ["messagepack", "json"];

        /// <summary>
        /// In order: no nodes named, 100 rooms, 200 calls per room per second, 15 s timed after 10
        /// s of warm-up, generator count worked out from the rooms, 64 in parallel.
        /// </summary>
        public static readonly LoadOptions Default = new([], 100, 200, 15, 10, 0, 64, "g", Protocols[0]);

        /// <summary>
        /// Reads name and value pairs over the defaults; a repeated option overrides the earlier
        /// one, except that --url accumulates and also accepts a comma-separated list. Null means
        /// the arguments were refused.
        /// </summary>
        public static LoadOptions? Parse(string[] args)
        {
            var options = Default;
            var urls = new List<string>();
            // A last argument without a value is not looked at here; the even-length check at the
            // end refuses it.
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                if (args[i] == "--url")
                {
                    urls.AddRange(args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries));
                    continue;
                }
                if (args[i] == "--name")
                {
                    options = options with { Name = args[i + 1] };
                    continue;
                }
                if (args[i] == "--protocol")
                {
                    if (!Protocols.Contains(args[i + 1]))
                        return null;
                    options = options with { Protocol = args[i + 1] };
                    continue;
                }
                // Invariant culture makes "0.5" read the same on every machine. Zero gets through
                // here because it is meaningful for the warm-up and the generator count; the final
                // check refuses it elsewhere. Whole-number options drop their fraction, so 2.7
                // rooms become 2.
                if (!double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < 0)
                    return null;
                options = args[i] switch
                {
                    "--rooms" => options with { Rooms = (int)value },
                    "--rate" => options with { Rate = value },
                    "--seconds" => options with { Seconds = value },
                    "--warmup" => options with { Warmup = value },
                    "--generators" => options with { Generators = (int)value },
                    "--parallel" => options with { Parallel = (int)value },
                    _ => null,
                };
                if (options is null)
                    return null;
            }
            var valid = args.Length % 2 == 0 && options.Rooms > 0 && options.Rate > 0 && options.Seconds > 0 && options.Parallel > 0
                && urls.All(u => Uri.TryCreate(u, UriKind.Absolute, out _));
            return valid ? options with { Urls = [.. urls] } : null;
        }

        /// <summary>
        /// The inverse of Parse, for the generator's command line, so a new option a generator
        /// needs must be added to both. The generator count stays out because only the coordinator
        /// uses it, and the name is appended by Generator.Start.
        /// </summary>
        public string[] ToArguments() =>
        [
            .. Urls.SelectMany(u => new[] { "--url", u }),
            "--rooms", Text(Rooms), "--rate", Text(Rate), "--seconds", Text(Seconds), "--warmup", Text(Warmup), "--parallel", Text(Parallel),
            "--protocol", Protocol,
        ];

        private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>What one generator measured; the coordinator merges these.</summary>
internal sealed record GeneratorResult(ClientResult[] Clients, int[] Latency, long TimedSent, long TimedReceived, long Reordered, long Skipped);

/// <summary>One client: its room and actor, its search, what it sent and what it received from each actor.</summary>
internal sealed record ClientResult(string Room, int Actor, bool Followed, double SearchMs, bool Held, int Sent, int[] ReceivedFrom);

/// <summary>Latencies in buckets 2 % wide from 1 µs, so generators can add theirs up.</summary>
internal sealed class LatencyHistogram
{
    /// <summary>
    /// These three constants give every bucket index its meaning. Processes exchange bare counts,
    /// so both ends must share them. 1000 buckets reach up to about 398 s; anything slower lands in
    /// the last one.
    /// </summary>
    private const double Smallest = 0.001;
    private const double Growth = 1.02;
    private const int Buckets = 1000;
    private readonly int[] _counts;

    public LatencyHistogram() => _counts = new int[Buckets];

    /// <summary>
    /// Keeps the array it is given without copying it, which suits Merge, whose array is fresh.
    /// </summary>
    private LatencyHistogram(int[] counts) => _counts = counts;

    public long Count => _counts.Sum(c => (long)c);

    /// <summary>
    /// The upper edge of the highest bucket in use, not the exact largest sample. With no samples
    /// the index is -1 and the result 0.001 ms, so callers check Count first.
    /// </summary>
    public double Max => Upper(Array.FindLastIndex(_counts, c => c > 0));

    public int[] Counts => _counts;

    public static LatencyHistogram Merge(IEnumerable<int[]> parts)
    {
        var counts = new int[Buckets];
        foreach (var part in parts)
        {
            // Each part needs all 1000 buckets; a shorter array would throw here.
            for (var i = 0; i < Buckets; i++)
                counts[i] += part[i];
        }
        return new LatencyHistogram(counts);
    }

    public void Add(double ms)
    {
        // For 1 ms, ln(1000) / ln(1.02) is 348.8, so bucket 348, which spans about 0.984 to 1.003
        // ms. Values at or below the smallest, zero included, go to bucket 0 without reaching the
        // logarithm.
        var bucket = ms <= Smallest ? 0 : (int)(Math.Log(ms / Smallest) / Math.Log(Growth));
        // Atomic, so that samples added from several threads at once are not lost.
        Interlocked.Increment(ref _counts[Math.Min(bucket, Buckets - 1)]);
    }

    /// <summary>The upper edge of the bucket holding that fraction of the samples (2 % high at most).</summary>
    public double Percentile(double fraction)
    {
        // The rank of the sample sought, counting from the smallest: half of 5 samples is 2.5, so
        // the third. The loop then walks up until that many have been seen. An empty histogram
        // gives rank 0 and so the edge of bucket 0.
        var rank = (long)Math.Ceiling(fraction * Count);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
                return Upper(i);
        }
        return Upper(Buckets - 1);
    }

    /// <summary>
    /// One more than the index because a bucket's lower edge is the previous one's upper edge:
    /// bucket 0 ends at 0.00102 ms.
    /// </summary>
    private static double Upper(int bucket) => Smallest * Math.Pow(Growth, bucket + 1);
}
