using Playhost;
using QorCheats.Log;
using TQ.Common.Utils;
using TQ.Logs;
using TQ.Logs.DefaultImplementations;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;

namespace Common.Tests.TQ.Logs;

[Collection(EngineCollection.Name)]
public sealed class LogManagerTests
{
    private sealed class Probe : Behaviour;

    [Fact]
    public void Before_initialisation_everything_is_ignored()
    {
        Assert.False(LogManager.IsInitialized);
        LogManager.Info("nobody hears this");
        LogManager.AddTarget(new RecordingTarget(), true);
        LogManager.Flush();
        Assert.Null(LogManager.GetLogTarget<RecordingTarget>());
        Assert.Null(LogManager.LoggerLoadingNotifier);
    }

    [Fact]
    public void Records_below_the_minimum_level_are_neither_recorded_nor_heard()
    {
        using var front = new FrontFixture();
        var target = new RecordingTarget();
        LogManager.AddTarget(target, instantFlush: true);
        LogManager.LogsSeverity = LogLevel.Warning;

        LogManager.Info("quiet");
        LogManager.Warning("loud");

        Assert.Equal(["loud"], target.Records.Select(r => r.Message));
        Assert.Equal(["loud"], front.Heard.Select(h => h.Text));
        Assert.Equal(LogType.Warning, front.Heard[0].Type);
    }

    [Fact]
    public void Tagged_logger_keeps_the_switch_it_copied_and_can_only_be_stricter()
    {
        using var front = new FrontFixture(new TimeLogMessageFormatter());
        var target = new RecordingTarget();
        LogManager.AddTarget(target, instantFlush: true);

        LogManager.Disabled = true;
        var tagged = TaggedLogManager.WithTag(null);
        LogManager.Disabled = false;
        tagged.Info("dropped");
        Assert.Empty(target.Records);

        tagged.Disabled = false;
        tagged.Info("kept");
        Assert.EndsWith("[NULL] kept", Assert.Single(target.Records).Message, StringComparison.Ordinal);

        LogManager.LogsSeverity = LogLevel.Warning;
        tagged.LogsSeverity = LogLevel.Info;
        Assert.Equal(LogLevel.Warning, tagged.LogsSeverity);
        tagged.LogsSeverity = LogLevel.Error;
        Assert.Equal(LogLevel.Error, tagged.LogsSeverity);
    }

    [Theory]
    [InlineData(null, false, "NULL")]
    [InlineData(42, false, "42")]
    [InlineData(42, true, "Int32: 42")]
    public void Instance_tags(object? instance, bool addTypeName, string tag) =>
        Assert.Equal(tag, TaggedLogManager.ForInstance(instance, addTypeName).Tag);

    [Fact]
    public void Type_tags_use_short_names()
    {
        Assert.Equal("Logger", TaggedLogManager.ForType<Logger>().Tag);
        Assert.Equal("Logger", TaggedLogManager.ForType(typeof(Logger)).Tag);
        Assert.Equal("NULL", TaggedLogManager.ForType((object?)null).Tag);
    }

    [Fact]
    public void Error_with_exception_is_in_the_file_before_the_call_returns()
    {
        using var front = new FrontFixture();
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var file = new TextFileTarget(folder, "run.log");
            LogManager.AddTarget(file, instantFlush: false);

            LogManager.Error(new InvalidOperationException("broken"));

            Assert.StartsWith("[  Error  ] broken\n", File.ReadAllText(file.FilePath), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void With_a_console_target_listeners_hear_plain_records_once_and_exceptions_from_both()
    {
        using var front = new FrontFixture();
        LogManager.AddTarget(new PlayhostConsoleTarget(), instantFlush: true);
        Assert.True(LogManager.HasPlayhostConsoleTarget);

        LogManager.Info("hello");
        Assert.Equal([("[   Info  ] hello", LogType.Log)], front.Heard.Select(h => (h.Text, h.Type)));
        Assert.Equal([(LogType.Log, "[   Info  ] hello")], front.Console.Written);

        front.Heard.Clear();
        LogManager.Error(new InvalidOperationException("boom"));
        Assert.Equal(2, front.Heard.Count);
        Assert.Contains(front.Heard, h => h is { Type: LogType.Exception, Text: "boom" });
        Assert.Contains(front.Heard, h => h.Type == LogType.Error && h.Text.StartsWith("[  Error  ] boom", StringComparison.Ordinal));

        LogManager.RemoveTarget(LogManager.GetLogTarget<PlayhostConsoleTarget>()!, disposeTarget: false);
        Assert.False(LogManager.HasPlayhostConsoleTarget);
    }

    [Fact]
    public void Engine_log_calls_are_routed_in_with_the_behaviour_as_caller()
    {
        using var front = new FrontFixture(new TimeLogMessageFormatter(VerbosityLevel.All));
        var target = new RecordingTarget();
        LogManager.AddTarget(target, instantFlush: true);
        var probe = new SceneObject("Hero").AddComponent<Probe>();

        PlayhostLog.LogWarning("from the engine", probe);
        PlayhostLog.Log("plain");

        var records = target.Records;
        Assert.Equal(LogLevel.Warning, records[0].LogLevel);
        Assert.EndsWith("] [Probe.Hero] from the engine", records[0].Message, StringComparison.Ordinal);
        Assert.Null(records[0].PlayhostContext);
        Assert.EndsWith("] plain", records[1].Message, StringComparison.Ordinal);
        Assert.DoesNotContain("[.", records[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Stack_trace_is_added_on_request()
    {
        using var front = new FrontFixture();
        var target = new RecordingTarget();
        LogManager.AddTarget(target, instantFlush: true);

        LogManager.Debug("traced", addStackTrace: true);
        LogManager.Debug("plain");

        Assert.Contains(nameof(Stack_trace_is_added_on_request), target.Records[0].StackTrace, StringComparison.Ordinal);
        Assert.Null(target.Records[1].StackTrace);
    }

    [Fact]
    public void Second_initialisation_keeps_logger_and_handler_and_dispose_gives_the_engine_its_log_back()
    {
        using var front = new FrontFixture();
        var handler = PlayhostLog.LogHandler;
        var notifier = LogManager.LoggerLoadingNotifier;
        Assert.IsType<LogManagerLogHandler>(handler);
        Assert.Same(front.Console, LogManager.DefaultPlayhostLogHandler);

        var formatter = new TimeLogMessageFormatter();
        LogManager.Initialize(formatter, 1000, 5, 100);
        Assert.Same(handler, PlayhostLog.LogHandler);
        Assert.Same(notifier, LogManager.LoggerLoadingNotifier);
        Assert.Same(formatter, LogManager.LogMessageFormatter);

        LogManager.DisposeLogger();
        Assert.False(LogManager.IsInitialized);
        Assert.Same(front.Console, PlayhostLog.LogHandler);
    }

    [Fact]
    public void Library_errors_reach_the_client_log_and_a_failing_subscriber_cannot_recurse()
    {
        using var front = new FrontFixture();
        var cheats = new QorCheatsLogTarget();
        cheats.Changed += () => throw new InvalidOperationException("subscriber broke");
        LogManager.AddTarget(cheats, instantFlush: true);

        EngineConsole.Error("callback failed");

        Assert.Equal(LogType.Error, cheats.LogEntries[0].Type);
        Assert.Equal("callback failed", cheats.LogEntries[0].Message);
        Assert.Contains(front.Console.Written, w => w.Type == LogType.Error && w.Text.Contains("subscriber broke", StringComparison.Ordinal));

        LogManager.DisposeLogger();
        EngineConsole.Error("after shutdown");
        Assert.DoesNotContain(cheats.LogEntries, e => e.Message == "after shutdown");
    }

    [Theory]
    [InlineData("/src/Game/Player.cs", "Player")]
    [InlineData(@"C:\src\Game\Player.Move.cs", "Player.Move")]
    [InlineData("", "")]
    public void Caller_file_name_drops_folder_and_extension(string path, string name) =>
        Assert.Equal(name, LogManager.FileNameOf(path));
}
