/*
 * Covers the two ways out of PlayhostLog: the replaceable LogHandler, which gets the log calls,
 * and MessageReceived, which the default handler raises. Handler and listeners are reached through
 * static members, so each test puts them back in a finally block, even when an assertion fails.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class PlayhostLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class CapturingHandler : ILogHandler
    {
        public List<string> Lines { get; } = [];

        public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args) =>
            Lines.Add($"{logType}:{string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)}");

        public void LogException(Exception exception, PlayhostObject? context) => Lines.Add($"ex:{exception.Message}");
    }

    [Fact]
    public void Replaced_handler_receives_every_call_and_default_handler_notifies_listeners()
    {
        var handler = new CapturingHandler();
        var messages = new List<LogMessage>();
        void Listen(LogMessage m) => messages.Add(m);
        PlayhostLog.MessageReceived += Listen;
        PlayhostLog.LogHandler = handler;
        try
        {
            PlayhostLog.Log("plain");
            PlayhostLog.LogWarning("careful");
            PlayhostLog.LogException(new InvalidOperationException("boom"));
            // The replaced handler does not pass calls on, so the listener has heard nothing of
            // the three calls above.
            Assert.Empty(messages);

            // The default handler can still be called directly while another one is installed, and
            // it is this call that reaches the listener.
            PlayhostLog.DefaultHandler.LogFormat(LogType.Error, null, "{0}-{1}", 1, 2);
        }
        finally
        {
            PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
            PlayhostLog.MessageReceived -= Listen;
        }

        Assert.Equal(["Log:plain", "Warning:careful", "ex:boom"], handler.Lines);
        var message = Assert.Single(messages);
        Assert.Equal(("1-2", LogType.Error, ""), (message.Text, message.Type, message.StackTrace));
    }

    [Fact]
    public void Failing_listener_does_not_stop_the_others()
    {
        var reached = 0;
        void Fail(LogMessage _) => throw new InvalidOperationException();
        void Count(LogMessage _) => reached++;
        // Fail is subscribed ahead of Count on purpose: a plain multicast call would end at its
        // exception, so reached becomes 1 only if each listener's failure is contained.
        PlayhostLog.MessageReceived += Fail;
        PlayhostLog.MessageReceived += Count;
        try
        {
            PlayhostLog.CallLogCallback("x", "", LogType.Log, true);
        }
        finally
        {
            PlayhostLog.MessageReceived -= Fail;
            PlayhostLog.MessageReceived -= Count;
        }

        Assert.Equal(1, reached);
    }
}
