/*
 * Covers the crash reporting client from parsing messages and stack traces up to the JSON report
 * file on disk. Each test gets its own Bridge and its own report folder, which the constructor
 * hands to CrashReporter before anything is logged. Logging and recording calls are followed by
 * Bridge.Drain, and only then does a test read files, captured lines or counters. Tests that need
 * another SDK class register or unregister CrashlyticsClassName in NativeSide after the Bridge
 * exists and before the client is initialised.
 */
using System.Text.Json;
using Playhost;
using Playhost.Native;
using Playhost.Native.Services;
using TQ.NativeServices.Crashlytics;
using CrashBridge = TQ.NativeServices.Crashlytics.Crashlytics;

namespace Native.Tests.Crashlytics;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so the field
/// initialisers, the constructor and Dispose are the set-up and tear-down of every case.
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly Bridge _bridge = new();
    /// <summary>
    /// The Guid keeps the folder unique, so Assert.Single on its files counts this test's reports
    /// alone. Only the path is made here, which lets a test prove that nothing was written by
    /// checking that the folder does not exist.
    /// </summary>
    private readonly string _reports = Path.Combine(Path.GetTempPath(), "reports-" + Guid.NewGuid().ToString("N"));

    public CrashReportTests() => CrashReporter.ReportFolder = _reports;

    public void Dispose()
    {
        _bridge.Dispose();
        FailingReporter.Calls = 0;
        // The parsing tests write no report, and Directory.Delete throws when the folder is
        // missing.
        if (Directory.Exists(_reports))
        {
            Directory.Delete(_reports, recursive: true);
        }
    }

    /// <summary>
    /// Both parts are trimmed. Without a colon the name falls back to "Exception" and the whole
    /// message is the reason, but a lone ":" counts as a split and gives two empty strings, not the
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData("InvalidOperationException: the bag is full", "InvalidOperationException", "the bag is full")]
    [InlineData("  Name :  reason with: a second colon ", "Name", "reason with: a second colon")]
    [InlineData("no colon at all", "Exception", "no colon at all")]
    [InlineData(":", "", "")]
    [InlineData("", "Exception", "")]
    public void A_logged_message_splits_at_its_first_colon(string message, string name, string reason)
    {
        Assert.Equal((name, reason), CrashlyticsInit.SplitMessage(message));
    }

    public static TheoryData<string?, string> StackTraces => new()
    {
        {
            "Vantor.Battle.BattleBootstrap.Start (System.String mode) [0x00012] in /src/Battle/BattleBootstrap.cs:42" + Environment.NewLine
                + "Vantor.Context.Root.Load () [0x0] in <filename unknown>:0" + Environment.NewLine
                + "just some text",
            "[{\"class\":\"Vantor.Battle.BattleBootstrap\",\"method\":\"Start\",\"file\":\"/src/Battle/BattleBootstrap.cs\",\"line\":\"42\"},"
                + "{\"class\":\"Vantor.Context.Root\",\"method\":\"Load\",\"file\":\"Vantor.Context.Root\",\"line\":\"0\"}]"
        },
        {
            "Vantor.Battle.BattleBootstrap.Start (System.String mode)" + Environment.NewLine + "Deduz.Kernel.Push ()",
            "[{\"class\":\"Vantor.Battle.BattleBootstrap\",\"method\":\"Start\",\"file\":\"Vantor.Battle.BattleBootstrap\",\"line\":\"0\"},"
                + "{\"class\":\"Deduz.Kernel\",\"method\":\"Push\",\"file\":\"Deduz.Kernel\",\"line\":\"0\"}]"
        },
        {
            "   at Vantor.Battle.BattleBootstrap.Start(String mode) in /src/Battle/BattleBootstrap.cs:line 42",
            "[{\"class\":\"Vantor.Battle.BattleBootstrap\",\"method\":\"Start\",\"file\":\"Vantor.Battle.BattleBootstrap\",\"line\":\"0\"}]"
        },
        { "the first line is no frame" + Environment.NewLine + "Vantor.A.B ()", "[]" },
        { "", "[]" },
        { null, "[]" },
    };

    /// <summary>
    /// One pattern is chosen from the first line and used for the rest. That is why "Vantor.A.B ()"
    /// gives no frame after a first line that matches nothing, although the same shape parses in
    /// the second case. Null and empty text both give an empty array.
    /// </summary>
    [Theory]
    [MemberData(nameof(StackTraces))]
    public void Stack_traces_become_frames_by_the_pattern_the_first_line_matches(string? stackTrace, string frames)
    {
        Assert.Equal(frames, CrashBridge.ParseStackTraceString(stackTrace).ToJsonString());
    }

    [Fact]
    public void A_report_carries_the_keys_the_user_id_and_the_last_log_lines()
    {
        CrashBridge.InitInternal();
        for (var i = 0; i < CrashReporter.BreadcrumbLimit + 5; i++)
        {
            CrashBridge.Log("line " + i);
        }

        CrashBridge.SetProperty("game_state", "battle");
        CrashBridge.SetProperty("map_name", "market");
        CrashBridge.SetUserId("player-7");
        // The third argument is a one-line stack trace; its method part, "Add", is what the first
        // frame is checked for below.
        CrashBridge.RecordCustomException("InvalidOperationException", "the bag is full", "Vantor.Battle.Bag.Add (Item item)");
        Bridge.Drain();

        using var report = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(Directory.GetFiles(_reports))));
        var root = report.RootElement;
        Assert.Equal("InvalidOperationException : the bag is full", root.GetProperty("exception").GetString());
        Assert.False(root.GetProperty("fatal").GetBoolean());
        Assert.Equal("player-7", root.GetProperty("userId").GetString());
        // The raw text keeps the file's indentation, so spaces and newlines are stripped before
        // comparing. This works only because the keys and values hold no spaces themselves.
        Assert.Equal("{\"game_state\":\"battle\",\"map_name\":\"market\"}", root.GetProperty("keys").GetRawText().Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
        var log = root.GetProperty("log").EnumerateArray().Select(static l => l.GetString()).ToList();
        Assert.Equal(CrashReporter.BreadcrumbLimit, log.Count);
        Assert.Equal(("line 5", "line 204"), (log[0], log[^1]));
        Assert.Equal("Add", root.GetProperty("frames")[0].GetProperty("method").GetString());
        Assert.Equal("battle", CrashBridge.Properties["game_state"]);
    }

    [Fact]
    public void An_exception_written_to_the_engine_log_becomes_a_report_once_the_reporter_is_connected()
    {
        // Logged before Initialize connects the reporter, so it must leave no report;
        // Assert.Single below would find two files otherwise.
        PlayhostLog.LogException(new InvalidOperationException("Before: connecting"));
        CrashlyticsInit.Initialize();
        try
        {
            // Throwing gives the exception a stack trace; one that is merely constructed has none.
            throw new InvalidOperationException("Inventory: the bag is full");
        }
        catch (InvalidOperationException e)
        {
            PlayhostLog.LogException(e);
        }

        PlayhostLog.LogError("an error that is no exception");
        Bridge.Drain();

        using var report = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(Directory.GetFiles(_reports))));
        // The name comes from the message, split at its colon, and not from the exception's type.
        Assert.Equal("Inventory : the bag is full", report.RootElement.GetProperty("exception").GetString());
        Assert.Contains(_bridge.Lines, static l => l.EndsWith("[Crashlytics] Registering exception handlers", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_report_is_logged_once_and_not_reported_again()
    {
        // Must come before Initialize, so that the client meets the failing class from its first
        // call.
        NativeSide.Register(CrashBridge.CrashlyticsClassName, typeof(FailingReporter));
        CrashlyticsInit.Initialize();

        PlayhostLog.LogException(new InvalidOperationException("Gameplay: went wrong"));
        CrashBridge.Log("a breadcrumb");
        Bridge.Drain();
        // The second pass gives a failure logged during the first one the chance to be reported in
        // turn, which would push Calls above two.
        Bridge.Drain();

        // One report and one breadcrumb tried; each failure logged once, none of them reported in turn.
        Assert.Equal(2, FailingReporter.Calls);
        // The three are the exception logged by the test itself and one for each of the two failed
        // calls.
        Assert.Equal(3, _bridge.Lines.Count(static l => l.StartsWith("engine Exception|", StringComparison.Ordinal)));
        Assert.Equal(0, JniDispatcherPending());
    }

    [Fact]
    public void Without_the_sdk_the_reporter_logs_once_and_stays_silent()
    {
        NativeSide.Unregister(CrashBridge.CrashlyticsClassName);
        CrashBridge.InitInternal();
        CrashBridge.Log("nobody hears this");
        CrashBridge.RecordCustomException("A", "b", null);
        Bridge.Drain();

        Assert.False(CrashBridge.IsAvailable);
        Assert.Contains(_bridge.Lines, static l => l.EndsWith("[Crashlytics] Initialization error: class not found", StringComparison.Ordinal));
        // Neither the log line nor the recorded exception reached a report, as the folder was
        // never created.
        Assert.False(Directory.Exists(_reports));
    }

    private static int JniDispatcherPending() => TQ.NativeServices.Core.JniDispatcher.Pending;

    /// <summary>A crash-report SDK whose every call fails.</summary>
    public sealed class FailingReporter
    {
        /// <summary>
        /// Static because GetInstance returns a new object each time, so a count kept on the
        /// instance would be lost. Dispose sets it back to zero for the next test.
        /// </summary>
        public static int Calls { get; set; }

        public static FailingReporter GetInstance() => new();

        public void Log(string message) => Fail();

        public void SetCustomKey(string key, string value) => Fail();

        public void RecordException(object exception) => Fail();

        private static void Fail()
        {
            // Counted before the throw, so that failed attempts are included.
            Calls++;
            throw new IOException("The reporter's disk is full");
        }
    }
}
