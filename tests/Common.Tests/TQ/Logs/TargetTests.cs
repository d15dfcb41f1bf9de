using Playhost;
using QorCheats.Log;
using TQ.Logs.DefaultImplementations;
using TQ.Logs.Infrastructure;

namespace Common.Tests.TQ.Logs;

public sealed class TargetTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void File_target_appends_one_line_per_record_and_per_stack_trace_in_utf8_without_bom()
    {
        var nested = Path.Combine(_folder, "logs");
        var target = new TextFileTarget(nested, "run.log");
        Assert.True(Directory.Exists(nested));
        Assert.DoesNotContain('\\', target.FilePath);

        target.Log(new LogInfo(LogLevel.Info, "first é", null, null));
        target.Log([new LogInfo(LogLevel.Warning, "second", "at A\nat B", null), new LogInfo(LogLevel.Error, "third", "", null)]);

        var bytes = File.ReadAllBytes(target.FilePath);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("[   Info  ] first é\n[ Warning ] second\nat A\nat B\n[  Error  ] third\n",
            System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void A_file_target_with_parts_keeps_one_older_part_and_stays_within_twice_its_part()
    {
        const long Part = 1024;
        var target = new TextFileTarget(_folder, "run.log", Part);

        for (var i = 0; i < 1000; i++)
            target.Log(new LogInfo(LogLevel.Warning, "refused " + i, null, null));

        var older = Path.Combine(_folder, "run.old");
        Assert.InRange(new FileInfo(target.FilePath).Length, 1, Part);
        Assert.InRange(new FileInfo(older).Length, 1, Part);
        Assert.EndsWith("refused 999\n", File.ReadAllText(target.FilePath), StringComparison.Ordinal);
        Assert.Equal(["run.log", "run.old"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("../escape.log")]
    [InlineData("sub/run.log")]
    [InlineData("..")]
    public void File_target_refuses_names_that_leave_the_folder(string fileName) =>
        Assert.Throws<ArgumentException>(() => new TextFileTarget(_folder, fileName));

    [Fact]
    public void Cheat_target_raises_changed_once_per_batch_and_keeps_the_newest_records()
    {
        var target = new QorCheatsLogTarget(50);
        var changes = 0;
        target.Changed += () => changes++;

        target.Log(Enumerable.Range(0, 30).Select(i => new LogInfo(LogLevel.Warning, $"{i}", null, null)).ToList());
        Assert.Equal(1, changes);
        target.Log(Enumerable.Range(30, 30).Select(i => new LogInfo(LogLevel.Info, $"{i}", "trace", null)).ToList());

        var entries = target.LogEntries;
        Assert.Equal(50, entries.Count);
        Assert.Equal("10", entries[0].Message);
        Assert.Equal(new LogEntry(LogType.Log, "59", "trace"), entries[^1]);
        Assert.Equal(LogType.Warning, entries[0].Type);

        target.Terminate();
        Assert.Equal(2, changes);
        target.Log(new LogInfo(LogLevel.Info, "x", null, null));
        target.Clear();
        Assert.Equal(4, changes);
        Assert.Empty(target.LogEntries);
        Assert.Equal(QorCheatsLogTarget.DefaultCapacity, new QorCheatsLogTarget().Capacity);
    }

    [Fact]
    public async Task Cheat_target_can_be_read_while_logging_threads_write()
    {
        var target = new QorCheatsLogTarget();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            var record = new LogInfo(LogLevel.Info, "m", null, null);
            while (!stop.IsCancellationRequested)
            {
                target.Log(record);
            }
        })).ToArray();

        var deadline = Environment.TickCount64 + 10000;
        for (var reads = 0; reads < 200 || target.LogEntries.Count < QorCheatsLogTarget.DefaultCapacity; reads++)
        {
            Assert.True(target.LogEntries.Count <= QorCheatsLogTarget.DefaultCapacity);
            Assert.True(Environment.TickCount64 < deadline);
        }

        stop.Cancel();
        await Task.WhenAll(writers);
        Assert.Equal(QorCheatsLogTarget.DefaultCapacity, target.LogEntries.Count);
    }
}
