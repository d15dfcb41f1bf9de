/*
 * Checks how a log line is put together: prefix, caller part, tag and message, each left out when
 * it has nothing to show. The outer tests call the formatters directly and need no engine. The
 * nested class covers the formatter that reads engine frames, so it alone starts a host and joins
 * the engine collection.
 */
using System.Text.RegularExpressions;
using Playhost;
using TQ.Logs;
using TQ.Logs.DefaultImplementations;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;

namespace Common.Tests.TQ.Logs;

public sealed class FormatterTests
{
    [Theory]
    [InlineData(VerbosityLevel.All, "Player", "Move", 42, "P [Player.Move:42] [net] hi")]
    [InlineData(VerbosityLevel.None, "Player", "Move", 42, "P [net] hi")]
    [InlineData(VerbosityLevel.Error, "Player", "Move", 42, "P [net] hi")]
    [InlineData(VerbosityLevel.Warning, "Player", "Move", 0, "P [Player.Move] [net] hi")]
    [InlineData(VerbosityLevel.All, "", "Move", 42, "P [net] hi")]
    [InlineData(VerbosityLevel.All, "Player", null, 42, "P [net] hi")]
    public void Caller_part_needs_the_level_enabled_and_both_names(VerbosityLevel verbosity, string? file,
        string? member, int line, string expected) =>
        Assert.Equal(expected,
            ILogMessageFormatter.BuildResultString(LogLevel.Warning, "hi", "P", "net", file, member, line, verbosity));

    [Fact]
    public void Without_prefix_tag_or_caller_only_the_message_is_left()
    {
        Assert.Equal("P hi", ILogMessageFormatter.BuildResultString(LogLevel.Info, "hi", "P", "", null, null, 0, VerbosityLevel.All));
        Assert.Equal("", ILogMessageFormatter.BuildResultString(LogLevel.Info, null, "", null, null, null, 0, VerbosityLevel.All));
    }

    [Fact]
    public void Time_formatter_prefixes_time_and_thread()
    {
        var text = new TimeLogMessageFormatter(VerbosityLevel.All).FormatLogMessage(LogLevel.Info, "m", "t", "F", "M", 3);
        // Formatting runs on the calling thread, so the test can put its own thread id in the
        // pattern.
        Assert.Matches(new Regex($@"^\[[^\]]+\] \[T:{Environment.CurrentManagedThreadId}\] \[F\.M:3\] \[t\] m$"), text);
    }

    [Collection(EngineCollection.Name)]
    public sealed class EngineTime : IDisposable
    {
        private readonly HeadlessHost _host = new();

        public void Dispose() => _host.Dispose();

        [Fact]
        public void Engine_time_formatter_shows_the_last_frame_update()
        {
            var formatter = new PlayhostTimeLogMessageFormatter();
            // The test adds no such behaviour itself; building the formatter must have put it in
            // the scene, or no frame would be counted.
            Assert.NotNull(Scene.FindFirstObjectOfType<PlayhostTimeSingletoneBehavior>());
            Host.Current.RunFrame(0.02f);
            // Two frames run after the formatter is built, hence F:2 in the pattern.
            Host.Current.RunFrame(0.02f);

            var text = formatter.FormatLogMessage(LogLevel.Info, "m", null, null, null, 0);

            Assert.Matches(new Regex($@"^\[[^\]]+\] \[F:2 T:{Environment.CurrentManagedThreadId}\] \([0-9.E-]+\) m$"), text);
            // Both reads must give the same object, so the property may not build a formatter per
            // call.
            Assert.Same(LogMessageFormatters.TimeLogMessageFormatter, LogMessageFormatters.TimeLogMessageFormatter);
        }
    }
}
