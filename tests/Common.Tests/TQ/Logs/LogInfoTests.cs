/*
 * Checks what a log record takes from an exception, how it prints, and which levels a verbosity
 * lets through. The exception tests need real stack traces, which Thrown supplies; the rest are
 * tables of inputs and results.
 */
using TQ.Logs;
using TQ.Logs.Infrastructure;

namespace Common.Tests.TQ.Logs;

public sealed class LogInfoTests
{
    /// <summary>
    /// Throws and catches the exception, because one that is only constructed has a null
    /// StackTrace.
    /// </summary>
    private static Exception Thrown(Func<Exception> make)
    {
        try
        {
            throw make();
        }
        catch (Exception e)
        {
            return e;
        }
    }

    [Fact]
    public void Exception_record_without_inner_keeps_message_and_stack_trace()
    {
        var error = Thrown(() => new InvalidOperationException("outer"));

        var record = new LogInfo(error, null, null);

        Assert.Equal((LogLevel.Error, "outer", error.StackTrace), (record.LogLevel, record.Message, record.StackTrace));
    }

    [Fact]
    public void Exception_record_appends_inner_messages_and_traces_outermost_first()
    {
        var innermost = Thrown(() => new ArgumentException("innermost"));
        var inner = Thrown(() => new IOException("inner", innermost));
        // Never thrown, so it has no trace of its own and the record's trace holds only the inner
        // exceptions.
        var outer = new InvalidOperationException("outer", inner);

        var record = new LogInfo(outer, "override", null);

        Assert.Equal("override", record.Message);
        Assert.Equal($"inner\n{inner.StackTrace}\ninnermost\n{innermost.StackTrace}\n", record.StackTrace);
    }

    /// <summary>
    /// The level name is centred in nine characters; with four letters, Info has the odd space on
    /// its left.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Debug, "[  Debug  ] m")]
    [InlineData(LogLevel.Info, "[   Info  ] m")]
    [InlineData(LogLevel.Warning, "[ Warning ] m")]
    [InlineData(LogLevel.Error, "[  Error  ] m")]
    public void Text_is_level_and_message(LogLevel level, string expected) =>
        Assert.Equal(expected, new LogInfo(level, "m", null, null).ToString());

    /// <summary>
    /// Each level needs its own flag: Error alone does not let a Warning through. The value 7 has
    /// no flag, so even All leaves it off.
    /// </summary>
    [Theory]
    [InlineData(VerbosityLevel.All, LogLevel.Debug, true)]
    [InlineData(VerbosityLevel.Warning | VerbosityLevel.Error, LogLevel.Warning, true)]
    [InlineData(VerbosityLevel.Error, LogLevel.Warning, false)]
    [InlineData(VerbosityLevel.None, LogLevel.Error, false)]
    [InlineData(VerbosityLevel.All, (LogLevel)7, false)]
    public void Verbosity_enables_levels_by_flag(VerbosityLevel verbosity, LogLevel level, bool enabled) =>
        Assert.Equal(enabled, verbosity.EnabledFor(level));
}
