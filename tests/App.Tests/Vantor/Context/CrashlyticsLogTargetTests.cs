/*
 * Sends a log line and a custom exception through the configured client log and reads back the
 * crash report from disk. The target is registered before the configuration is parsed and
 * initialized, because the JSON names it only as text. The bridge is then started, the line logged
 * and the exception recorded, in that order, since a report carries earlier lines. Dispose resets
 * the static logger, formatter, handler and data path.
 */
using System.Text.Json;
using Playhost;
using TQ.Logs.Playhost;
using TQ.NativeServices.Core;
using Vantor.Context;
using CrashBridge = TQ.NativeServices.Crashlytics.Crashlytics;

namespace App.Tests.Vantor.Context;

public sealed class CrashlyticsLogTargetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "crash-target-" + Guid.NewGuid().ToString("N"));

    public CrashlyticsLogTargetTests()
    {
        Directory.CreateDirectory(_folder);
        Application.PersistentDataPath = _folder;
    }

    public void Dispose()
    {
        LogManager.DisposeLogger();
        LogManager.LogMessageFormatter = null;
        PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
        Application.PersistentDataPath = null!;
        Directory.Delete(_folder, recursive: true);
        _host.Dispose();
    }

    [Fact]
    public void The_configuration_makes_the_target_by_name_and_a_report_carries_the_lines_logged_before_it()
    {
        CrashlyticsLogTarget.RegisterForConfiguration();
        LogManagerConfig.Parse("""
            {
              "LogTargetInfos": [ { "ConstructorInfo": { "TypeName": "Vantor.Context.CrashlyticsLogTarget" }, "InstantFlush": true } ]
            }
            """).Initialize();
        CoreInitialization.Initialize();
        CrashBridge.InitInternal();

        new global::Vantor.Trace("Shop").Info("bought a sword");
        CrashBridge.RecordCustomException("InvalidOperationException", "the bag is full", null);
        // A marker dispatched after the report: once it has run, the report should be on disk. The
        // timeout turns a stuck dispatcher into a failure instead of a hang.
        using (var done = new ManualResetEventSlim())
        {
            JniDispatcher.Dispatch(done.Set);
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        }

        Assert.NotNull(LogManager.GetLogTarget<CrashlyticsLogTarget>());
        var report = Assert.Single(Directory.GetFiles(Path.Combine(_folder, "crash-reports")));
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Contains(json.RootElement.GetProperty("log").EnumerateArray(),
            static l => l.GetString()!.Contains("bought a sword", StringComparison.Ordinal));
    }
}
