/*
 * Checks how log files are rotated, capped in size, folded and labelled, using real files in a
 * temporary folder. Rotation is tried on hand-written files whose names carry a command, a date
 * and a process id, one of them the id of a process still running and the rest that of one that
 * has exited. The other tests open a log, write through it and compare what reaches the disk. They
 * find the file's path while the log is open and read its lines only after the using block has
 * closed it.
 */
using System.Diagnostics;
using Vantor.Gateway;

namespace Gateway.Tests.Hosting;

/// <summary>Each command keeps its own recent log files and never deletes one whose process still writes it.</summary>
public sealed class PeerLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh Guid gives every test its own folder
    /// and no files are shared.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "logs-" + Guid.NewGuid().ToString("N"));

    public PeerLogTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after the test body, by which time the using blocks there have closed their logs, so
    /// the folder can be removed whole.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_probe_leaves_the_running_peer_s_log_alone_and_rotation_keeps_the_newest_and_the_live()
    {
        // Supplies a process id that is alive throughout both rotations; the finally block ends it
        // early, so 60 seconds is only an upper limit.
        using var live = Process.Start(new ProcessStartInfo("sleep", "60"))!;
        int gone;
        // Waiting for the exit makes this the id of a finished process, read before the Process
        // object is disposed.
        using (var ended = Process.Start(new ProcessStartInfo("true"))!)
        {
            ended.WaitForExit();
            gone = ended.Id;
        }

        try
        {
            // The running peer started first: its file is the oldest of seven.
            var serving = Write("gateway", 2020, live.Id);
            var old = Enumerable.Range(2021, 6).Select(year => Write("gateway", year, gone)).ToList();
            var probes = Enumerable.Range(2021, 6).Select(year => Write("signin", year, gone)).ToList();

            PeerLog.Rotate(_folder, "signin", 4);
            Assert.True(File.Exists(serving), "a probe deleted the running peer's log");
            Assert.All(old, f => Assert.True(File.Exists(f), f));
            // Of six files dated 2021 to 2026 the four newest stay, so the list from index 2
            // (2023) on must match in order.
            Assert.Equal(probes[2..], Files("signin"));

            PeerLog.Rotate(_folder, "gateway", 4);
            // Five files remain of seven: the live one is kept in addition to the four newest, not
            // as one of them.
            Assert.Equal([serving, .. old[2..]], Files("gateway"));
        }
        finally
        {
            live.Kill();
            live.WaitForExit();
        }
    }

    [Fact]
    public void A_run_writing_far_past_its_part_size_keeps_two_parts_with_its_newest_lines_and_rotation_takes_an_old_runs_parts()
    {
        int gone;
        using (var ended = Process.Start(new ProcessStartInfo("true"))!)
        {
            ended.WaitForExit();
            gone = ended.Id;
        }

        var logs = Path.Combine(_folder, PeerLog.Folder);
        Directory.CreateDirectory(logs);
        // Five runs of two files each. Rotation must count runs rather than files: keeping four
        // leaves eight of these files.
        var old = Enumerable.Range(2016, 5).Select(year => Path.Combine(logs, $"gateway-{year}0101-000000-{gone}")).ToList();
        foreach (var run in old)
        {
            File.WriteAllText(run + ".log", "line");
            File.WriteAllText(run + PeerLog.OlderPart, "line");
        }

        const long part = 4096;
        string? current;
        // Refused requests by the thousand once grew one file without bound.
        using (var log = PeerLog.Open(_folder, "gateway", part, echo: false))
        {
            // Each message is at least 39 characters, so the loop writes over 700 KB against two
            // parts of 4096 bytes.
            for (var i = 0; i < 20_000; i++)
                log.Write(Veltrix.Common.Logging.LogLevel.Warning, "Session 1: OpenLootBox answers code 2 " + i);
            // Surviving old runs match the pattern too, so they are filtered out by their prefix;
            // Single then also proves that the older part does not end in ".log".
            current = Directory.GetFiles(logs, "*.log").Single(f => !old.Any(run => f.StartsWith(run, StringComparison.Ordinal)));
        }

        // The oldest run went with both its parts; the other four stay.
        Assert.False(File.Exists(old[0] + ".log") || File.Exists(old[0] + PeerLog.OlderPart));
        Assert.All(old[1..], run => Assert.True(File.Exists(run + ".log") && File.Exists(run + PeerLog.OlderPart)));
        var files = Directory.GetFiles(logs).Where(f => f.StartsWith(Path.ChangeExtension(current, null), StringComparison.Ordinal)).ToArray();
        Assert.Equal([current, Path.ChangeExtension(current, PeerLog.OlderPart)], files.Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, part));
        Assert.EndsWith("answers code 2 19999", File.ReadAllLines(current)[^1], StringComparison.Ordinal);
    }

    private string Write(string name, int year, int pid)
    {
        // The year alone sets the age, as in "gateway-20200101-000000-" plus the id, so ordinal
        // order of one command's names is oldest first.
        var path = Path.Combine(_folder, $"{name}-{year}0101-000000-{pid}.log");
        File.WriteAllText(path, "line");
        return path;
    }

    private IEnumerable<string> Files(string name) =>
        Directory.GetFiles(_folder, name + "-*.log").Order(StringComparer.Ordinal);

    [Fact]
    public void Repeated_refusals_are_told_once_then_with_their_count_and_other_lines_as_they_come()
    {
        // Time moves only on Advance, so all 40,000 warnings fall in one window however slowly the
        // loop runs.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UnixEpoch);
        string file;
        using (var log = PeerLog.Open(_folder, "fold", PeerLog.PartBytes, echo: false))
        {
            // Declared inside the log's block, so it is disposed first and can still write its
            // outstanding counts to the open log.
            using var folding = new Veltrix.Common.Logging.RepeatFoldingLogFactory(log, clock, TimeSpan.FromSeconds(10), maxShapes: 8);
            var engine = folding.Create("engine");
            for (var i = 0; i < 40_000; i++)
            {
                engine.Warn("Unit of work {lifecycle} refused: {reason}", ["OpenChest " + i, "Chest with id `x` not found"]);
                if (i == 20_000)
                    engine.Info("Session {session} opened from {remote}", [7, "127.0.0.1"]);
            }

            // At the window's end the count is told once, and the quiet shape forgotten.
            clock.Advance(TimeSpan.FromSeconds(10));
            // The shape had repeats in the window just ended, so it is still remembered: this
            // single call gets no line of its own and appears only as a count of 1.
            engine.Warn("Unit of work {lifecycle} refused: {reason}", ["OpenChest last", "Chest with id `x` not found"]);
            // More shapes than it remembers: the counts are told and it starts over.
            for (var shape = 0; shape < 20; shape++)
            {
                engine.Warn("shape " + shape);
                engine.Warn("shape " + shape);
            }

            Assert.InRange(folding.Shapes, 1, 8);
            file = Directory.GetFiles(Path.Combine(_folder, PeerLog.Folder), "fold-*.log").Single();
        }

        // Strips the prefix up to the logger's name. The search starts at "[T:" because the level,
        // as in "[ Warning ] ", closes with the same "] ".
        var lines = File.ReadAllLines(file).Select(static l => l[(l.IndexOf("] ", l.IndexOf("[T:", StringComparison.Ordinal), StringComparison.Ordinal) + 2)..]).ToList();
        Assert.Equal("engine: Unit of work OpenChest 0 refused: Chest with id `x` not found", lines[0]);
        Assert.Equal("engine: Session 7 opened from 127.0.0.1", lines[1]);
        // The first of 40,000 calls was written in full, leaving 39,999 repeats, and the summary
        // carries the values of the last one.
        Assert.Equal("engine: Unit of work OpenChest 39999 refused: Chest with id `x` not found (repeated 39999 times in 10 s)", lines[2]);
        // A repeat in the next window is counted again, and told when the log closes at the latest.
        Assert.Contains("engine: Unit of work OpenChest last refused: Chest with id `x` not found (repeated 1 times in 1 s)", lines);
        // Each of the twenty shapes: its line, and its one repeat told by count.
        Assert.Equal(20, lines.Count(static l => l.StartsWith("engine: shape ", StringComparison.Ordinal) && !l.Contains("repeated", StringComparison.Ordinal)));
        // The clock stands still between the two calls, yet the summary says 1 s: the span told is
        // not below one second.
        Assert.Equal(20, lines.Count(static l => l.StartsWith("engine: shape ", StringComparison.Ordinal) && l.EndsWith("(repeated 1 times in 1 s)", StringComparison.Ordinal)));
        Assert.InRange(new FileInfo(file).Length, 1, 8 * 1024);
    }

    [Theory]
    [InlineData("info", "[ Info ]")]
    [InlineData("warn", "[ Warning ]")]
    [InlineData("warn with values", "[ Warning ]")]
    [InlineData("error", "[ Error ]")]
    [InlineData("error with values", "[ Error ]")]
    [InlineData("error with its exception", "[ Error ]")]
    [InlineData("the peer's own line", "[ Info ]")]
    public void Each_line_starts_with_its_level(string call, string level)
    {
        string file;
        using (var log = PeerLog.Open(_folder, "levels", PeerLog.PartBytes, echo: false))
        {
            var named = log.Create("engine");
            switch (call)
            {
                case "info": named.Info("line {n}", [1]); break;
                case "warn": named.Warn("line 1"); break;
                case "warn with values": named.Warn("line {n}", [1]); break;
                case "error": named.Error("line 1"); break;
                case "error with values": named.Error("line {n}", [1]); break;
                case "error with its exception": named.Error("line 1", new InvalidOperationException("why")); break;
                // Written on the log itself, which adds no name, so the text brings its own
                // "engine: " to meet the shared assertion.
                default: log.Info("engine: line 1"); break;
            }

            file = Directory.GetFiles(Path.Combine(_folder, PeerLog.Folder), "levels-*.log").Single();
        }

        // Single also demands that opening adds no line and that the logged exception does not
        // spill onto a second one.
        var line = Assert.Single(File.ReadAllLines(file));
        Assert.StartsWith(level + " [", line, StringComparison.Ordinal);
        Assert.Contains("] engine: line 1", line, StringComparison.Ordinal);
    }
}
