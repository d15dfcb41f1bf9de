/*
 * Checks how machine facts are obtained: parsing of memory and processor text, and the properties
 * of SystemInfo itself. The parsers take text as arguments, so most cases need no particular
 * machine. Values set by hand belong to the current host, which the last test shows by replacing
 * one host with another.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class SystemInfoTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Leaves the frame rate at -1, the value a fresh host is expected to show.
        Application.TargetFrameRate = -1;
        _host.Dispose();
    }

    [Fact]
    public void Meminfo_figures_are_read_by_name_in_kilobytes_skipping_other_lines()
    {
        // Three lines must be skipped: one without a colon, one whose value is not a number and
        // one without a name. HugePages_Total has no unit and still counts.
        const string text = "MemTotal:       16314512 kB\nMemFree:         1042400 kB\nHugePages_Total:       0\n"
            + "garbage line\nMemAvailable: 9 kB\nBroken:   x kB\n:5 kB\n";
        var figures = ProcMemInfo.Parse(text);

        Assert.Equal(16314512, figures["MemTotal"]);
        Assert.Equal(9, figures["MemAvailable"]);
        Assert.Equal(0, figures["HugePages_Total"]);
        Assert.Equal(["MemTotal", "MemFree", "HugePages_Total", "MemAvailable"], figures.Keys);
        // 16314512 / 1024 is 15932.14, given as whole megabytes.
        Assert.Equal(15932, ProcMemInfo.TotalMegabytes(figures));
        Assert.Equal(0, ProcMemInfo.TotalMegabytes(ProcMemInfo.Parse("MemFree: 5 kB")));
        Assert.Equal(0, ProcMemInfo.TotalMegabytes(null));
        // A missing file gives null rather than an exception, and TotalMegabytes turns null into 0
        // as checked above.
        Assert.Null(ProcMemInfo.Read(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
    }

    /// <summary>
    /// The first text is in kilohertz and wins when it holds a positive number: 3600000 becomes
    /// 3600. Otherwise the highest "cpu MHz" line is rounded to the nearest whole, so 3100.4 gives
    /// 3100 and 1800.6 gives 1801. With neither, the result is 0.
    /// </summary>
    [Theory]
    [InlineData("3600000\n", "cpu MHz : 800.0", 3600)]
    [InlineData(null, "processor : 0\ncpu MHz\t\t: 2399.998\nprocessor : 1\ncpu MHz\t\t: 3100.4\n", 3100)]
    [InlineData("0", "cpu MHz : 1800.6", 1801)]
    [InlineData("n/a", "model name : some cpu", 0)]
    [InlineData(null, null, 0)]
    public void The_processor_frequency_comes_from_cpufreq_else_the_highest_cpuinfo_rate(string? maxKhz, string? cpuInfo, int mhz) =>
        Assert.Equal(mhz, SystemInfo.ProcessorFrequencyFrom(maxKhz, cpuInfo));

    [Fact]
    public void Machine_facts_are_read_from_the_machine_and_values_set_by_hand_win_for_their_host_only()
    {
        // Made after the field's host, so it is the current one and receives the values set below.
        using var set = new HeadlessHost();
        if (OperatingSystem.IsLinux())
        {
            Assert.True(SystemInfo.SystemMemorySize > 0);
        }

        Assert.Equal(Environment.MachineName, SystemInfo.DeviceName);
        // Headless: no graphics device has filled its facts.
        Assert.Equal("", SystemInfo.GraphicsDeviceName);
        Assert.Equal(0, SystemInfo.GraphicsMemorySize);

        SystemInfo.SystemMemorySize = 12;
        SystemInfo.DeviceModel = "Board";
        SystemInfo.GraphicsDeviceName = "gpu";
        Assert.Equal((12, "Board", "gpu"), (SystemInfo.SystemMemorySize, SystemInfo.DeviceModel, SystemInfo.GraphicsDeviceName));
        // Ends the host early so its values can be seen to go with it. The using declaration
        // disposes it again at the end of the test, so a second Dispose must do no harm.
        set.Dispose();
        using var fresh = new HeadlessHost();
        Assert.NotEqual(12, SystemInfo.SystemMemorySize);
        Assert.Equal("", SystemInfo.GraphicsDeviceName);
        Assert.Equal(-1, Application.TargetFrameRate);
    }
}
