/*
 * Tests the logging helpers through RecordingLog, an in-memory ILog that stores each call as a
 * level letter and message, with its arguments kept alongside. LogCompanion.Message picks the log
 * method for a level, LogEntry builds the key template and the matching values, and Lifecycle
 * combines both to report begin, steps and end with the elapsed time. Assertions therefore compare
 * message templates in Lines and the values for them in Args at the same index.
 */
using System.Text;
using Veltrix.Common;
using Veltrix.Common.Logging;

namespace Common.Tests.Veltrix.Logging;

/// <summary>
/// The two flags are only reported and filter nothing here, so a line missing from the record means
/// that the calling code checked the flag itself.
/// </summary>
public sealed class RecordingLog(bool debug = true, bool info = true) : ILog
{
    public List<string> Lines { get; } = [];

    public List<object[]> Args { get; } = [];

    public bool IsDebugEnabled => debug;

    public bool IsInfoEnabled => info;

    public void Debug(string message) => Add("D", message, []);

    public void Debug(string message, object[] args) => Add("D", message, args);

    public void Info(string message, object[] args) => Add("I", message, args);

    public void Warn(string message) => Add("W", message, []);

    public void Warn(string message, object[] args) => Add("W", message, args);

    public void Error(string message) => Add("E", message, []);

    public void Error(string message, object[] args) => Add("E", message, args);

    /// <summary>
    /// The exception text is joined to the message so that tests can see which exception was
    /// passed.
    /// </summary>
    public void Error(string message, Exception exception) => Add("E", message + ":" + exception.Message, []);

    public void Error(string message, Exception exception, object[] args) => Add("E", message, args);

    private void Add(string level, string message, object[] args)
    {
        // One lock covers both lists, so a message and its arguments keep the same index when
        // several threads log.
        lock (Lines)
        {
            Lines.Add(level + " " + message);
            Args.Add(args);
        }
    }
}

public class LoggingTests
{
    private sealed class RequestId(string id) : ILoggable
    {
        public LogPair ToLogPair() => new("request_id", id);
    }

    [Fact]
    public void LogManager_WithoutFactory_GivesTheNullLog()
    {
        // Assert.Same requires the shared instance itself from both forms of Create.
        Assert.Same(NullLog.Instance, LogManager.Create<LoggingTests>());
        Assert.Same(NullLog.Instance, LogManager.Create("x"));
    }

    /// <summary>
    /// The flags gate only Debug and Info. Warning and Error are written even with both off, while
    /// Off and the undefined level 17 write nothing even with both on.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Debug, true, true, "D")]
    [InlineData(LogLevel.Debug, false, true, null)]
    [InlineData(LogLevel.Info, true, true, "I")]
    [InlineData(LogLevel.Info, true, false, null)]
    [InlineData(LogLevel.Warning, false, false, "W")]
    [InlineData(LogLevel.Error, false, false, "E")]
    [InlineData(LogLevel.Off, true, true, null)]
    [InlineData((LogLevel)17, true, true, null)]
    public void Message_ChoosesTheLevel(LogLevel level, bool debug, bool info, string? expected)
    {
        var log = new RecordingLog(debug, info);
        LogCompanion.Message(log, level, "m", ["a"]);
        Assert.Equal(expected is null ? [] : new[] { expected + " m" }, log.Lines);
    }

    [Fact]
    public void Entry_PrintsFromTheRoot()
    {
        var root = LogEntry.With("name", "load");
        // And leaves root as it was and returns a longer entry, which the later checks on root
        // confirm. A pair from an ILoggable object is labelled with that object's type name in
        // Keys, a plain pair with LogPair.
        var entry = root.And(new RequestId("7f3a"));
        Assert.Equal("LogPair={name}, RequestId={request_id}", entry.Keys);
        Assert.Equal(["load", "7f3a"], entry.Values);
        Assert.Equal("name=load;request_id=7f3a", entry.ToString());
        var builder = new StringBuilder("x:");
        entry.PrintTo(builder);
        Assert.Equal("x:name=load;request_id=7f3a", builder.ToString());
        Assert.Equal("LogPair={name}", root.Keys);
        Assert.Equal("name=load", root.ToString());
        // The full text is a=b;n=5, so index 1 after the split is the added pair.
        Assert.Equal("n=5", LogEntry.With("a", "b").And("n", 5).ToString().Split(';')[1]);
    }

    /// <summary>
    /// Durations always show two decimals and stay in milliseconds, so 1234.5 does not turn into
    /// seconds. Values[1] is the duration because the first pair takes index 0.
    /// </summary>
    [Theory]
    [InlineData(0.5, "0.50ms")]
    [InlineData(0, "0.00ms")]
    [InlineData(1234.5, "1234.50ms")]
    public void Entry_WritesDurationsInMilliseconds(double ms, string expected) =>
        Assert.Equal(expected, LogEntry.With("a", "b").And("t", TimeSpan.FromMilliseconds(ms)).Values[1]);

    [Fact]
    public void Lifecycle_LogsBeginStepsAndEnd()
    {
        var log = new RecordingLog();
        var life = new Lifecycle(log, LogEntry.With("name", "load"));
        life.Begin();
        // A step without a level is registered but writes no line, so the step after it is the
        // second recorded line.
        life.RegisterStep("silent");
        life.RegisterStep("Loaded", Option.Some(LogLevel.Warning));
        life.End();
        Assert.Equal(["D Begin (LogPair={name})", "W Loaded (LogPair={name})",
            "D End (LogPair={name}, LogPair={elapsed_total})"], log.Lines);
        Assert.Equal("load", log.Args[0][0]);
        // End adds the elapsed time as a second value on its own line only; the entry held by the
        // lifecycle stays unchanged, as the last check shows.
        Assert.EndsWith("ms", (string)log.Args[2][1]);
        Assert.Equal("name=load", life.LogEntry.ToString());
    }

    [Fact]
    public void Lifecycle_FirstStepIsNeverLogged_AndDebugOffSilencesBeginAndEnd()
    {
        var log = new RecordingLog(debug: false, info: true);
        var life = new Lifecycle(log, LogEntry.With("name", "x"));
        // The first step only starts the timing and stays silent, even at Error level. The second
        // is written because Info is enabled, whereas Begin and End log at Debug and vanish.
        life.RegisterStep("first", Option.Some(LogLevel.Error));
        life.RegisterStep("second", Option.Some(LogLevel.Info));
        life.Begin();
        life.End();
        life.Error(new InvalidOperationException("boom"));
        Assert.Equal(["I second (LogPair={name})", "E Error:boom"], log.Lines);
    }

    [Fact]
    public void Lifecycle_EndWithoutBegin_IsNearZero()
    {
        var log = new RecordingLog();
        new Lifecycle(log, LogEntry.With("name", "x")).End();
        var elapsed = (string)log.Args.Single()[1];
        // The last two characters, ms, are cut off before parsing. The limit of 100 is generous,
        // but would expose a time measured from an unset start.
        Assert.True(double.Parse(elapsed[..^2], System.Globalization.CultureInfo.InvariantCulture) < 100, elapsed);
    }

    [Fact]
    public void Lifecycle_ConcurrentFirstSteps_StartOneClock()
    {
        for (var round = 0; round < 20; round++)
        {
            var log = new RecordingLog();
            var life = new Lifecycle(log, LogEntry.With("name", "x"));
            // The barrier releases the four threads together, so they compete to be first, and
            // twenty rounds make a race more likely to show.
            using var start = new Barrier(4);
            var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            {
                start.SignalAndWait();
                life.RegisterStep("s", Option.Some(LogLevel.Warning));
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            // Exactly one thread may count as the first step and stay silent, which leaves three
            // lines. Four lines would mean that none did, fewer than three that several did.
            Assert.Equal(3, log.Lines.Count);
        }
    }
}
