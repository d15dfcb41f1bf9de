using System.Diagnostics;
using Vantor.Gateway;

namespace Gateway.Tests.Hosting;

/// <summary>Each command keeps its own recent log files and never deletes one whose process still writes it.</summary>
public sealed class PeerLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "logs-" + Guid.NewGuid().ToString("N"));

    public PeerLogTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_probe_leaves_the_running_peer_s_log_alone_and_rotation_keeps_the_newest_and_the_live()
    {
        using var live = Process.Start(new ProcessStartInfo("sleep", "60"))!;
        int gone;
        using (var ended = Process.Start(new ProcessStartInfo("true"))!)
        {
            ended.WaitForExit();
            gone = ended.Id;
        }

        try
        {
            // The running peer started first: its file is the oldest of seven.
            var serving = Write("gateway", 2020, live.Id);
            var old = Enumerable.Range(2021, 6).Select(year => Write("gateway", year, gone)).ToList();
            var probes = Enumerable.Range(2021, 6).Select(year => Write("signin", year, gone)).ToList();

            PeerLog.Rotate(_folder, "signin", 4);
            Assert.True(File.Exists(serving), "a probe deleted the running peer's log");
            Assert.All(old, f => Assert.True(File.Exists(f), f));
            Assert.Equal(probes[2..], Files("signin"));

            PeerLog.Rotate(_folder, "gateway", 4);
            Assert.Equal([serving, .. old[2..]], Files("gateway"));
        }
        finally
        {
            live.Kill();
            live.WaitForExit();
        }
    }

    private string Write(string name, int year, int pid)
    {
        var path = Path.Combine(_folder, $"{name}-{year}0101-000000-{pid}.log");
        File.WriteAllText(path, "line");
        return path;
    }

    private IEnumerable<string> Files(string name) =>
        Directory.GetFiles(_folder, name + "-*.log").Order(StringComparer.Ordinal);
}
