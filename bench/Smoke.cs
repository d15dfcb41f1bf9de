/*
 * Runs the chosen verbs as child processes on a background task while the chosen BenchmarkDotNet
 * classes run on the calling thread, then turns the sum of both failure counts into the exit code.
 * A verb passes when its process exits with 0 and its collected output matches the verb's regex; a
 * class passes when each of its picked cases has a successful report with statistics. Children
 * learn of the smoke run from the "--smoke" argument, in-process benchmarks from the static Active
 * flag, which has to be set before they start. Failures are counted and printed rather than
 * thrown, so one broken verb doesn't stop the others.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

/// <summary>
/// Every verb once at its smallest size, each in a process of its own (they own a window, a peer or real-time sockets,
/// and set process-wide state), a few at a time; meanwhile every BenchmarkDotNet class's smallest case of each method
/// once through a dry job in this process. It checks that each ran and printed its figure, never what the figure is.
/// </summary>
internal static class Smoke
{
    /// <summary>
    /// Ties the job built in RunClasses to the filter there that keeps only its cases.
    /// </summary>
    private const string JobId = "smoke";
    private const int ParallelVerbs = 3;
    // A cap only: a loaded machine stretches a window's battle, which plays its phases on the game's clock, past minutes.
    private static readonly TimeSpan VerbTimeout = TimeSpan.FromMinutes(15);

    /// <summary>Set by "--smoke" before a verb: one round and a few warm-up frames.</summary>
    public static bool Active { get; set; }

    public static int Rounds(int rounds) => Active ? 1 : rounds;

    /// <summary>
    /// A cap, not a fixed count: 120 frames become 10, while 5 stay 5.
    /// </summary>
    public static int WarmFrames(int frames) => Active ? Math.Min(frames, 10) : frames;

    /// <summary>Each verb with its smallest arguments and the line that carries its figure.</summary>
    private static readonly (string Verb, string[] Args, Regex Figure)[] Verbs =
    [
        ("window-host", ["0.05"], Row("host frame", "fps", "ms/frame", "p50 ms", "p99 ms", "vs bare", "draw calls/frame", "B/frame")),
        ("satchel-frame", ["0.05"], FrameRow("satchel frame, round 1")),
        ("lobby-frame", ["0.05"], FrameRow("lobby frame, round 1")),
        ("collection-frame", ["0.05"], FrameRow("collection frame, round 1")),
        ("reward-frame", ["0.05"], FrameRow("unpacking frame, round 1")),
        ("shop-frame", ["0.05"], FrameRow("shop frame, round 1")),
        ("render-stage", ["0.05"], Row("full chain (shadows, post)", "fps", "ms/frame", "vs bare", "draw calls/frame", "B/frame")),
        ("drag-interleaved", ["1"], new(@"^nothing held [0-9.]+ us, dragged [0-9.]+ us per pass", RegexOptions.Multiline)),
        ("predict-interleaved", ["1"], new(@"^fight: without [0-9.]+ us, with [0-9.]+ us a tick", RegexOptions.Multiline)),
        ("delta-interleaved", ["1", "fight"], new(@"^fight: delta read [0-9.]+ us, MemoryPack\+XOR\+LZ4 [0-9.]+ us a tick", RegexOptions.Multiline)),
        ("transport-attacks", ["2"], new(@"^\| Squatters, .* \| (connected|not connected)", RegexOptions.Multiline)),
        ("match-profile", ["7", "1"], new(@"^\| [0-9]+ groups that rebuild in a fight tick \| [0-9]+ \|", RegexOptions.Multiline)),
        ("gateway-bytes", ["10"], new(@"^client bytes per request on the service thread: round trip [0-9]+, pipelined [0-9]+;", RegexOptions.Multiline)),
        ("session-bytes", ["10"], new(@"^command request [0-9]+ bytes, answer [0-9]+ bytes; .* an offline Exec takes [0-9]+ us", RegexOptions.Multiline)),
        ("peer-load", ["0.3", "2"], new(@"^peer-load: best [0-9]+ commands/s, [0-9.]+x the store loop's [0-9]+", RegexOptions.Multiline)),
        ("peer-accounts", ["40"], new(@"^peer-accounts: 40 new accounts grow the peer by -?[0-9.]+ MiB", RegexOptions.Multiline)),
        ("peer-decode", ["2", "1", "1"], new(@"^peer-decode: 2 envelopes of 16 MiB decoded keep -?[0-9.]+ MiB resident", RegexOptions.Multiline)),
        ("peer-frames", ["2", "1", "0"], new(@"^peer-frames: 2 accounts' unfinished frames hold the peer at [0-9.]+ MiB at most", RegexOptions.Multiline)),
        ("peer-flood", ["1", "200", "1"], new(@"^peer-flood: [0-9]+ of 1 probe and [0-9]+ of 1 warm sign-ins through [0-9]+ quiet links a second", RegexOptions.Multiline)),
        ("hosted-battles", ["0.5", "2"], new(@"^hosted-battles: [0-9]+ headless battles before a late tick", RegexOptions.Multiline)),
        ("inline-check", [], new(@"^MoveGathered \(.*\): every per-entity call is inlined", RegexOptions.Multiline)),
        ("window-battles", ["1"], new(@"^window-battles: RssAnon after battle 0 [0-9.]+ MiB, 1 battles in [0-9]+ s", RegexOptions.Multiline)),
        ("idle-lobby", ["1", "1"], new(@"^\| .*Game\.dll \| 1 \| [0-9.]+ \| [0-9.]+ \| [0-9.]+ \|", RegexOptions.Multiline)),
    ];

    /// <summary>
    /// "smoke [name...]": every verb and class, or those whose name holds one of the names. Exit code 0 when all ran
    /// and printed their figures.
    /// </summary>
    public static int Run(string[] names)
    {
        var clock = Stopwatch.StartNew();
        // A name selects by substring in any letter case, so "frame" picks satchel-frame and
        // peer-frames as well as a class with Frame in its name. No names at all means everything.
        bool Wanted(string name) => names.Length == 0 || names.Any(n => name.Contains(n, StringComparison.OrdinalIgnoreCase));
        var verbs = Verbs.Where(v => Wanted(v.Verb)).ToArray();
        // Started before the classes so that both halves overlap; the task is only joined after
        // RunClasses returns.
        var verbRuns = Task.Run(() => RunVerbs(verbs));
        var classes = BenchmarkTypes().Where(t => Wanted(t.Name)).ToArray();
        // Affects this process alone, where the benchmark classes run. The verbs' processes get
        // their own flag from the command line, so it doesn't matter that some may already have
        // started.
        Active = true;
        var classFailures = RunClasses(classes);
        // GetResult rethrows the task's own exception instead of wrapping it in an
        // AggregateException.
        var verbFailures = verbRuns.GetAwaiter().GetResult();
        var failed = verbFailures + classFailures;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench smoke: {verbs.Length} verbs, {classes.Length} classes, {failed} failed, {clock.Elapsed.TotalSeconds:0} s"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The table's header with those columns, then the named row with a figure in every column.</summary>
    private static Regex Row(string name, params string[] columns) => new(
        "^\\| Frame \\| " + string.Join(" \\| ", columns.Select(Regex.Escape)) + " \\|.*?^\\| " + Regex.Escape(name)
        + string.Concat(columns.Select(static _ => " \\| [0-9.]+x?")) + " \\|", RegexOptions.Multiline | RegexOptions.Singleline);

    /// <summary>
    /// The columns have to stand in the header in just this order with nothing between them, and
    /// the named row needs one number for each. A renamed, added or moved column in the printed
    /// table therefore fails the verb until this list follows.
    /// </summary>
    private static Regex FrameRow(string name) => Row(name, "p50 ms", "p99 ms", "fps at p50", "draw calls/frame", "quads/frame", "B/frame");

    /// <summary>
    /// Blocks until each verb has finished and returns how many failed. Reports come out in the
    /// order the verbs end, not in the table's order.
    /// </summary>
    private static int RunVerbs((string Verb, string[] Args, Regex Figure)[] verbs)
    {
        var failed = 0;
        var gate = new object();
        Parallel.ForEach(verbs, new ParallelOptions { MaxDegreeOfParallelism = ParallelVerbs }, verb =>
        {
            var (ok, report) = RunVerb(verb.Verb, verb.Args, verb.Figure);
            // Guards the counter, which several workers raise, and keeps a report and its count
            // together. A report is one string, so the lines of a failure's output tail are
            // written in a single call.
            lock (gate)
            {
                Console.WriteLine(report);
                if (!ok)
                {
                    failed++;
                }
            }
        });
        return failed;
    }

    /// <summary>
    /// Starts the verb, gathers its output and judges it. A failure to start, a timeout, a bad exit
    /// code and a missing figure all come back as a false result with a report.
    /// </summary>
    private static (bool Ok, string Report) RunVerb(string verb, string[] args, Regex figure)
    {
        // The first element is the executable and the rest its arguments, which is how the start
        // info below splits them. "--smoke" has to come before the verb to switch the child to its
        // short run.
        string[] command = ChildHost.Self(["--smoke", verb, .. args]);
        // The idle lobby starts the game on a display; without one it gets a virtual screen of its own.
        if (verb == "idle-lobby" && Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            // xvfb-run becomes the executable and the former command its arguments. With -a it
            // looks for a free display number, so it doesn't collide with a virtual screen that is
            // already up.
            command = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", .. command];
        }

        // Redirecting the streams requires UseShellExecute to be false. The arguments go in as a
        // list, so none needs quoting.
        var start = new ProcessStartInfo(command[0], command[1..])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var clock = Stopwatch.StartNew();
        var output = new System.Text.StringBuilder();
        Process process;
        try
        {
            // A missing executable, such as xvfb-run on a machine without it, throws
            // Win32Exception. Caught below, it fails this verb only; uncaught, it would end the
            // parallel loop. The null case is turned into an exception so that it takes the same
            // path.
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (false, $"FAIL {verb}: could not start {command[0]}: {e.Message}");
        }

        using (process)
        {
            // Both streams are drained as the child runs, because a child whose pipe fills up
            // would block on its next write and never exit. They share one buffer, so lines stand
            // in order of arrival.
            process.OutputDataReceived += (_, e) => Append(output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(output, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(VerbTimeout))
            {
                // The whole tree has to go, since the verb may be a grandchild under xvfb-run or
                // have started processes itself.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return (false, $"FAIL {verb}: still running after {VerbTimeout.TotalMinutes:0} min\n{Tail(output)}");
            }

            // The wait with a timeout can return before the last output events have been handled.
            // This one without a limit also waits for both streams to end; without it a figure
            // printed just before exit could be missed.
            process.WaitForExit();
            string text;
            lock (output)
            {
                text = output.ToString();
            }

            var seconds = clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
            var line = figure.Match(text);
            // Both conditions count: a verb that prints its figure and then crashes fails, and so
            // does one that exits with 0 without printing it. The exit code is named first when
            // both are wrong.
            if (process.ExitCode != 0 || !line.Success)
            {
                var why = process.ExitCode != 0 ? "exit code " + process.ExitCode : "no figure line matching " + figure;
                return (false, $"FAIL {verb} ({seconds} s): {why}\n{Tail(output)}");
            }

            // A table pattern matches from the header down to the named row, so only the last line
            // of the match is shown; for a one-line pattern that is the match itself.
            return (true, $"ok   {verb} ({seconds} s): {line.Value.Trim().Split('\n')[^1].Trim()}");
        }
    }

    /// <summary>
    /// Called from the reader threads of both streams, hence the lock on the builder, the same lock
    /// Tail and RunVerb take to read it. Null marks the end of a stream and adds nothing.
    /// </summary>
    private static void Append(System.Text.StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    /// <summary>
    /// The text ends in a line break, so the split yields an empty last element that counts towards
    /// the 40: of 100 lines, the last 39 and a blank one are shown. TrimEnd also drops a carriage
    /// return.
    /// </summary>
    private static string Tail(System.Text.StringBuilder output)
    {
        lock (output)
        {
            var lines = output.ToString().Split('\n');
            return string.Join('\n', lines.TakeLast(40).Select(static l => "    " + l.TrimEnd()));
        }
    }

    /// <summary>
    /// GetTypes yields a generic class only as its open definition, which ContainsGenericParameters
    /// leaves out, so ComponentFormatterBenchmarks&lt;T, TFormatter&gt; isn't run here while
    /// InputBatchBenchmarks is. Nested and static classes drop out too. Sorting by full name in
    /// ordinal order keeps the run order the same everywhere.
    /// </summary>
    private static Type[] BenchmarkTypes() =>
    [
        .. typeof(Program).Assembly.GetTypes()
            .Where(static t => t is { IsClass: true, IsAbstract: false, IsPublic: true, ContainsGenericParameters: false }
                && t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(static m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
            .OrderBy(static t => t.FullName, StringComparer.Ordinal),
    ];

    /// <summary>The smallest case of each benchmark method of the classes, all through one dry in-process job.</summary>
    private static int RunClasses(Type[] types)
    {
        if (types.Length == 0)
        {
            return 0;
        }

        // Holds the log and whatever BenchmarkDotNet writes; the finally block removes it on
        // success and failure alike.
        var artifacts = Directory.CreateTempSubdirectory("bench-smoke-");
        try
        {
            var logPath = Path.Combine(artifacts.FullName, "smoke.log");
            // Declared inside the try, so it is disposed, and the file closed, before the finally
            // block deletes the folder.
            using var log = new StreamLogger(logPath);
            // The in-process toolchain is what lets the benchmarks see Active; a process started
            // per benchmark would have its own copy, still false.
            var job = Job.Dry.WithToolchain(InProcessEmitToolchain.DontLogOutput).WithId(JobId);
            // Starts from an empty config, which has no console logger: BenchmarkDotNet's own
            // output goes to the log file and the console shows only the ok and FAIL lines.
            var config = ManualConfig.CreateEmpty()
                .AddJob(job)
                .AddLogger(log)
                .AddColumnProvider(DefaultColumnProviders.Instance)
                .WithArtifactsPath(artifacts.FullName)
                .WithOptions(ConfigOptions.DisableLogFile);
            var runs = new List<BenchmarkRunInfo>();
            foreach (var type in types)
            {
                var info = BenchmarkConverter.TypeToBenchmarks(type, config);
                // A class's own [SimpleJob] attributes are merged into the config and would add
                // their full-length cases, so only those of the smoke job are kept. One case per
                // method remains: for CubeBenchmarks, with 0, 10 and 100 percent, both methods run
                // at 0. OrderBy is stable, so cases that compare equal keep their declared order
                // and the first one wins.
                var cases = info.BenchmarksCases
                    .Where(static c => c.Job.Id == JobId)
                    .GroupBy(static c => c.Descriptor)
                    .Select(static g => g.OrderBy(static c => Size(c), SizeComparer.Instance).First())
                    .ToArray();
                runs.Add(new BenchmarkRunInfo(cases, info.Type, info.Config));
            }

            var failed = 0;
            foreach (var summary in BenchmarkRunner.Run([.. runs]))
            {
                var bad = summary.Reports.Where(static r => !r.Success || r.ResultStatistics is null).ToArray();
                // Cases that never got a report, for instance because validation stopped the run,
                // wouldn't show up among the bad reports.
                var missing = summary.BenchmarksCases.Length - summary.Reports.Length;
                var errors = summary.ValidationErrors.Where(static e => e.IsCritical).ToArray();
                var name = summary.BenchmarksCases.FirstOrDefault()?.Descriptor.Type.Name ?? summary.Title;
                // The last condition catches an empty summary, which has nothing bad and nothing
                // missing but has also run nothing.
                if (bad.Length == 0 && missing == 0 && errors.Length == 0 && summary.Reports.Length > 0)
                {
                    var sizes = string.Join(", ", summary.Reports.Select(static r => r.BenchmarkCase.Parameters.DisplayInfo).Where(static p => p.Length > 0).Distinct());
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok   {name} ({summary.TotalTime.TotalSeconds:0.0} s): {summary.Reports.Length} cases")
                        + (sizes.Length > 0 ? " at " + sizes : string.Empty));
                    continue;
                }

                // Counts summaries, not cases: a class with three bad cases adds one.
                failed++;
                Console.WriteLine($"FAIL {name}: {bad.Length} cases without a result, {missing} not run, {errors.Length} validation errors");
                foreach (var error in errors)
                {
                    Console.WriteLine("    " + error.Message);
                }

                foreach (var report in bad)
                {
                    Console.WriteLine("    " + report.BenchmarkCase.DisplayInfo);
                }
            }

            // The logger is still open and may hold its last lines in memory, so they are pushed
            // out before the file is read below. The errors have to be printed here because the
            // log is deleted on the way out.
            log.Flush();
            if (failed > 0)
            {
                Console.WriteLine("the BenchmarkDotNet log's errors:");
                foreach (var line in File.ReadLines(logPath).Where(static l => l.Contains("Exception", StringComparison.Ordinal)
                    || l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(80))
                {
                    Console.WriteLine("    " + line);
                }
            }

            return failed;
        }
        finally
        {
            artifacts.Delete(recursive: true);
        }
    }

    // A case's parameters as sizes: numbers by value, anything else by its place in the declared values.
    private static object?[] Size(BenchmarkCase benchmark) =>
        [.. benchmark.Parameters.Items.Select(static p => p.Value switch
        {
            IConvertible number and not string and not bool and not Enum => number.ToDouble(CultureInfo.InvariantCulture),
            var other => (object?)other?.ToString(),
        })];

    private sealed class SizeComparer : IComparer<object?[]>
    {
        public static readonly SizeComparer Instance = new();

        /// <summary>
        /// The first pair of numbers that differs decides, so [10, 3] comes before [100, 0]. Pairs
        /// that aren't both numbers count as equal and leave the choice to later parameters or to
        /// declared order. Both arrays come from Size and are never null.
        /// </summary>
        public int Compare(object?[]? x, object?[]? y)
        {
            for (var i = 0; i < Math.Min(x!.Length, y!.Length); i++)
            {
                var order = (x[i], y[i]) switch
                {
                    (double a, double b) => a.CompareTo(b),
                    _ => 0,
                };
                if (order != 0)
                {
                    return order;
                }
            }

            return 0;
        }
    }
}
