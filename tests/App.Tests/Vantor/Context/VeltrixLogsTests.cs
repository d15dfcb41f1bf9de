/*
 * Sends log templates with separate values through the folding factory wrapped around
 * VeltrixLogsFactory, then compares the text that reaches the captured log. A row's name picks the
 * calls in the switch, its level picks the captured lines to read, and its last column is the
 * expected final line. Time comes from a fake clock, so a folding window ends when a case advances
 * it. The capture is opened before the factory and read after the factory is disposed.
 */
using Microsoft.Extensions.Time.Testing;
using TestSupport;
using Vantor.Context;
using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Infrastructure;
using TraceLevel = TQ.Logs.Infrastructure.LogLevel;

namespace App.Tests.Vantor.Context;

/// <summary>
/// The backend libraries' lines in the client log, through the factories the game installs (the folding of repeats over
/// the client's loggers): each line carries its values in place of its placeholders.
/// </summary>
public sealed class VeltrixLogsTests
{
    /// <summary>
    /// The first column must match a label of the switch below letter for letter. It also sets the
    /// expected count, since a name containing "repeated" stands for two written lines.
    /// </summary>
    public static TheoryData<string, TraceLevel, string> Lines => new()
    {
        { "a request's failure", TraceLevel.Error, "Error in DoRequest<T> (request_id=r-7)  boom" },
        { "a change of the connection's state", TraceLevel.Info, "Connection state changed (old=GatewayClientStateConnecting; new=GatewayClientStateConnected)" },
        { "a line repeated in its window", TraceLevel.Info,
            "Connection state changed (old=GatewayClientStateConnected; new=GatewayClientStateDisconnected) (repeated 2 times in 10 s)" },
        { "a step of a unit of work", TraceLevel.Warning, "TransactionWithoutAnyEventInResponseDetected (LogPair=op, RequestId=g)" },
        { "a warning with its exception", TraceLevel.Warning, "Unit of work Purchase 812 ms refused: no chest   boom" },
        { "more values than names", TraceLevel.Warning, "Dropped 12 (arg1=late)" },
        { "more values than names, repeated", TraceLevel.Warning, "Dropped 13 (arg1=later) (repeated 1 times in 10 s)" },
        { "no values", TraceLevel.Error, "Nothing to fill {here}" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_carries_its_values_in_place_of_its_placeholders(string what, TraceLevel level, string written)
    {
        using var log = new LogCapture();
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        // The ten seconds here are the window quoted as "in 10 s" in the expected text, so the two
        // must change together.
        using (var factory = new RepeatFoldingLogFactory(new VeltrixLogsFactory(), clock, TimeSpan.FromSeconds(10)))
        {
            var backend = factory.Create("Veltrix.Gateway.Client.GatewayClient/VantorMetaClient");
            var failure = new InvalidOperationException("boom");
            switch (what)
            {
                case "a request's failure":
                    backend.Error("Error in DoRequest<T> (request_id={request_id})", failure, ["r-7"]);
                    break;
                case "a change of the connection's state":
                    backend.Info("Connection state changed (old={old_state}; new={new_state})", ["GatewayClientStateConnecting", "GatewayClientStateConnected"]);
                    break;
                case "a line repeated in its window":
                    // All three changes share one template but differ in values, and they still
                    // fold together. The first goes out as Disconnected to Connecting; the other
                    // two are held, giving "repeated 2 times" with the values of the last,
                    // Connected to Disconnected.
                    foreach (var (from, to) in new[] { ("Disconnected", "Connecting"), ("Connecting", "Connected"), ("Connected", "Disconnected") })
                    {
                        backend.Info("Connection state changed (old={old_state}; new={new_state})", ["GatewayClientState" + from, "GatewayClientState" + to]);
                    }

                    // The window has to run out in full before the held repeats are written as one
                    // line.
                    clock.Advance(TimeSpan.FromSeconds(10));
                    break;
                case "a step of a unit of work":
                    var lifecycle = new Lifecycle(backend, LogEntry.With("name", "op").And(new RequestId("g")));
                    lifecycle.Begin();
                    // The level passed with the step is the level its line is written at, and the
                    // row reads Warning lines back. The step's name becomes the message, followed
                    // by the entry's pair and request id.
                    lifecycle.RegisterStep("TransactionWithoutAnyEventInResponseDetected", Option.Some(LogLevel.Warning));
                    break;
                // This case goes round the folding factory and calls Warn on the concrete
                // VeltrixLogs. Values fill placeholders by position, so {lifecycle} takes
                // "Purchase 812 ms" and {reason} takes "no chest", with the exception's message at
                // the end.
                case "a warning with its exception":
                    ((VeltrixLogs)new VeltrixLogsFactory().Create("Veltrix.Sandbox.EngineCore")).Warn("Unit of work {lifecycle} refused: {reason}", failure,
                        ["Purchase 812 ms", "no chest"]);
                    break;
                // The value 12 fills {size}; "late", at index 1, has no placeholder and is
                // appended as arg1 instead of being lost.
                case "more values than names":
                    backend.Warn("Dropped {size}", [12, "late"]);
                    break;
                // The first call is written at once, so a single repeat is counted, and both the
                // filled placeholder and the appended arg1 come from the second call.
                case "more values than names, repeated":
                    backend.Warn("Dropped {size}", [12, "late"]);
                    backend.Warn("Dropped {size}", [13, "later"]);
                    clock.Advance(TimeSpan.FromSeconds(10));
                    break;
                // With an empty value list the placeholder stays in the text as written, braces
                // included.
                case "no values":
                    backend.Error("Nothing to fill {here}", []);
                    break;
                // A row without a matching case fails here instead of going on to compare an empty
                // log.
                default:
                    throw new ArgumentOutOfRangeException(nameof(what), what, null);
            }
        }

        // The first of the repeated lines goes out as it comes; the count follows with the last one's values.
        var lines = log.Of(level);
        Assert.Equal(what.Contains("repeated", StringComparison.Ordinal) ? 2 : 1, lines.Count);
        // The last line is the folded summary when there are two, and the sole line otherwise.
        Assert.Equal(written, LogCapture.Message(lines[^1]));
    }
}
