/*
 * Checks the messages sent without a request, about memory, network and configuration, and the
 * watchdog that reports stalled frames. The constructor registers a Listener that appends to
 * _heard, and tests read that list through Heard, which first waits for deliveries to finish. The
 * watchdog test replaces the static frame counter, kill action and log handler, so a stall can be
 * staged without ending the process. Lists filled from other threads are locked on the list itself
 * by writers and readers alike.
 */
using System.Text.Json;
using Playhost;
using Playhost.Native;
using Playhost.Native.Services;

namespace Platform.Tests.Playhost.Native;

/// <summary>The messages the side sends on its own, and its watchdog.</summary>
public sealed class DeviceWatchTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, string Data)> _heard = [];

    public DeviceWatchTests()
    {
        // Done before the listener registers, because a resize sends a message that would
        // otherwise appear in the results.
        Screen.SetSize(1280, 720);
        // Disposing the class handle does not undo the registration; the listener keeps hearing
        // for the rest of the test.
        using var core = new NativeClass(DesktopClasses.CoreUtils);
        core.CallStatic("registerPlayhostMessageListener", new Listener(_heard));
    }

    public void Dispose()
    {
        // The size and the log handler are static, so they are put back for whatever runs next.
        Screen.SetSize(1280, 720);
        PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
        _host.Dispose();
    }

    private List<(string Message, string Data)> Heard()
    {
        // Without this wait a message still on its way would be missed, and a test expecting few
        // messages could pass too early.
        Assert.True(NativeSide.WaitIdle(TimeSpan.FromSeconds(5)));
        lock (_heard)
        {
            return [.. _heard];
        }
    }

    [Fact]
    public void The_memory_warning_comes_once_each_time_available_memory_falls_under_five_percent()
    {
        var plenty = new MemInfo(1000, 0, 400, 0, 0, 0, 0);
        // 49 of 1000 is 4.9 percent, just under the limit of 50; the 400 above is 40 percent.
        var low = new MemInfo(1000, 0, 49, 0, 0, 0, 0);

        DeviceWatch.CheckMemory(plenty);
        DeviceWatch.CheckMemory(low);
        // Still low, so no second warning. The return to plenty below arms it again, and a null
        // measurement sends nothing.
        DeviceWatch.CheckMemory(low with { AvailableBytes = 10 });
        DeviceWatch.CheckMemory(plenty);
        DeviceWatch.CheckMemory(low);
        DeviceWatch.CheckMemory(null);

        Assert.Equal([("OnMemoryWarning", ""), ("OnMemoryWarning", "")], Heard());
    }

    [Fact]
    public void A_network_change_is_sent_only_when_the_type_differs()
    {
        var first = SystemFacts.NetworkType();
        // Picks a type that surely differs from what this machine reports, so the test works on
        // wired, wireless and offline machines.
        var other = first == "wifi" ? "ethernet" : "wifi";

        // Equal to the type already known, so it must stay silent.
        DeviceWatch.NetworkMeasured(first);
        DeviceWatch.NetworkMeasured(other);
        DeviceWatch.NetworkMeasured(other);

        Assert.Equal([("OnNetworkChanged", other)], Heard());
    }

    [Fact]
    public void A_resize_or_a_density_change_sends_the_configuration()
    {
        Screen.SetSize(800, 600);
        // The size has not changed since the line above; the density change alone sends the second
        // message.
        DesktopWindow.NotifyDpiChanged();

        var heard = Heard();
        Assert.Equal(["OnConfigurationChanged", "OnConfigurationChanged"], heard.Select(static h => h.Message));
        using var configuration = JsonDocument.Parse(heard[0].Data);
        var metrics = configuration.RootElement.GetProperty("displayMetrics");
        Assert.Equal((800, 600), (metrics.GetProperty("width").GetInt32(), metrics.GetProperty("height").GetInt32()));
        Assert.True(configuration.RootElement.GetProperty("hasQwertyKeyboard").GetBoolean());
    }

    [Fact]
    public void The_watchdog_speaks_once_per_stall_and_ends_the_process_only_when_asked()
    {
        var errors = new List<string>();
        PlayhostLog.LogHandler = new Recorder(errors);
        var frames = 0;
        var kills = new List<string>();
        // Short enough for a stall to be noticed quickly; the waits below allow two minutes for a
        // slow machine.
        AnrController.Timeout = TimeSpan.FromMilliseconds(100);
        // The watchdog takes a changing count as proof of life. The count stays at 0 here, which
        // looks like a stall.
        AnrController.Frames = () => Volatile.Read(ref frames);
        // Replaces the real action, which would end the test process.
        AnrController.Kill = message =>
        {
            lock (kills)
            {
                kills.Add(message);
            }
        };

        AnrController.EnableWatchDog(killOnNotRespond: false);
        Assert.True(SpinWait.SpinUntil(() => Count(errors) == 1, TimeSpan.FromMinutes(2)));
        // Three timeouts without a frame: a watchdog that spoke once per timeout would have logged
        // more errors by now.
        Thread.Sleep(300);
        Assert.Equal(1, Count(errors));

        // One new frame ends the first stall, so the lack of further frames counts as a second
        // one.
        Interlocked.Increment(ref frames);
        AnrController.EnableWatchDog(killOnNotRespond: true);
        Assert.True(SpinWait.SpinUntil(() => Count(errors) == 2, TimeSpan.FromMinutes(2)));
        AnrController.DisableWatchDog(killOnNotRespond: false);

        Assert.StartsWith("Application not responding: no frame for ", errors[0], StringComparison.Ordinal);
        // One kill for two stalls: the first was watched with killing off. The kill must have
        // happened by the time DisableWatchDog returns.
        Assert.Single(kills);
        // The call is recorded and answers 0 without stalling anything.
        Assert.Equal(0L, AnrController.CauseAnr());
        Assert.Contains(new NativeCall(DesktopClasses.AnrController, "causeAnr", []), NativeSide.Recorded);
    }

    [Fact]
    public void Build_values_answer_texts_as_they_are_and_other_values_as_json()
    {
        var folder = Path.Combine(Path.GetTempPath(), "build-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, Utils.BuildValuesFile);
            File.WriteAllText(path, "{\"channel\":\"beta\",\"build\":42,\"flags\":[1]}");
            var values = Utils.ReadBuildValues(path);
            // A JSON string loses its quotes, while a number or an array keeps its JSON text, so
            // callers always receive strings.
            Assert.Equal(("beta", "42", "[1]"), (values["channel"], values["build"], values["flags"]));

            // A file whose root is not an object gives no values, just like a missing file;
            // neither throws.
            File.WriteAllText(path, "[\"not an object\"]");
            Assert.Empty(Utils.ReadBuildValues(path));
            Assert.Empty(Utils.ReadBuildValues(Path.Combine(folder, "missing.json")));
            // GetMetaValue does not look at this test's file, so the key is unknown to it and the
            // answer is null.
            Assert.Null(Utils.GetMetaValue("channel"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Count(List<string> errors)
    {
        lock (errors)
        {
            return errors.Count;
        }
    }

    /// <summary>
    /// Receives the messages through its OnMessage method and adds them to the test's own list,
    /// under the lock that Heard takes.
    /// </summary>
    private sealed class Listener(List<(string, string)> heard) : NativeProxy("listener")
    {
        public void OnMessage(string message, string data)
        {
            lock (heard)
            {
                heard.Add((message, data));
            }
        }
    }

    /// <summary>
    /// Keeps error lines, formatted in the invariant culture so that their text does not depend on
    /// the machine. Other levels and logged exceptions are dropped and do not affect the count of
    /// stalls.
    /// </summary>
    private sealed class Recorder(List<string> errors) : ILogHandler
    {
        public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args)
        {
            if (logType == LogType.Error)
            {
                lock (errors)
                {
                    errors.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
                }
            }
        }

        public void LogException(Exception exception, PlayhostObject? context)
        {
        }
    }
}
