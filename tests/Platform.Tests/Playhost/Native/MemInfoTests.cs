/*
 * Feeds memory reports in the kernel's "Name: value kB" form to MemInfo.Parse and compares the
 * figures, which come out in bytes. Only the last test goes through TryRead and touches the file
 * system, reading live figures on Linux alone.
 */
using Playhost.Native;

namespace Platform.Tests.Playhost.Native;

public sealed class MemInfoTests
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so names start at column zero.
    /// The last entry has no kB unit.
    /// </summary>
    private const string Fixture = """
        MemTotal:       16318412 kB
        MemFree:         1051232 kB
        MemAvailable:    9214216 kB
        Buffers:          402100 kB
        Cached:          7630672 kB
        SwapCached:            0 kB
        SwapTotal:       2097148 kB
        SwapFree:        2097000 kB
        HugePages_Total:       0
        """;

    [Fact]
    public void The_kernels_figures_are_read_in_bytes()
    {
        var info = MemInfo.Parse(Fixture);

        Assert.Equal(16318412L * 1024, info.TotalBytes);
        Assert.Equal(1051232L * 1024, info.FreeBytes);
        Assert.Equal(9214216L * 1024, info.AvailableBytes);
        // Used memory is total minus available, not total minus free: 16318412 - 9214216 = 7104196
        // kB.
        Assert.Equal((16318412L - 9214216L) * 1024, info.UsedBytes);
        Assert.Equal((2097148L * 1024, 2097000L * 1024), (info.SwapTotalBytes, info.SwapFreeBytes));
    }

    [Fact]
    public void Without_available_memory_it_is_free_plus_buffers_plus_cache()
    {
        var info = MemInfo.Parse("MemTotal: 1000 kB\nMemFree: 100 kB\nBuffers: 20 kB\nCached: 300 kB\n");
        // 100 + 20 + 300 = 420 kB stands in for the absent MemAvailable line.
        Assert.Equal(420 * 1024, info.AvailableBytes);
    }

    /// <summary>
    /// The last value fits a long, but multiplying it by 1024 goes past the largest long, so the
    /// conversion to bytes must be checked too.
    /// </summary>
    [Theory]
    [InlineData("MemTotal: lots kB\nMemFree: 5 kB")]
    [InlineData("MemTotal: -5 kB\nMemFree: 5 kB")]
    [InlineData("MemTotal: 99999999999999999999 kB\nMemFree: 5 kB")]
    [InlineData("MemTotal 1000 kB\nMemFree: 5 kB")]
    [InlineData("MemTotal: 9007199254740993 kB\nMemFree: 5 kB")]
    public void Malformed_lines_are_skipped(string text)
    {
        var info = MemInfo.Parse(text);
        Assert.Equal((0L, 5L * 1024), (info.TotalBytes, info.FreeBytes));
        // Total stays 0 while 5 kB are free, and the used figure must not turn negative.
        Assert.Equal(0, info.UsedBytes);
    }

    [Fact]
    public void The_live_file_reads_on_linux_and_a_missing_one_gives_null()
    {
        Assert.Null(MemInfo.TryRead("/no/such/meminfo"));
        if (OperatingSystem.IsLinux())
        {
            var live = MemInfo.TryRead();
            Assert.NotNull(live);
            Assert.InRange(live.Value.AvailableBytes, 1, live.Value.TotalBytes);
        }
    }
}
