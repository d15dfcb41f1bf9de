namespace Playhost.Native;

/// <summary>
/// The system's memory figures in bytes, read through <see cref="ProcMemInfo"/>. A figure the file does not give,
/// or one too large to count in bytes, is 0; without "MemAvailable" (old kernels) the available memory is free plus
/// buffers plus page cache.
/// </summary>
public readonly record struct MemInfo(long TotalBytes, long FreeBytes, long AvailableBytes, long BuffersBytes,
    long CachedBytes, long SwapTotalBytes, long SwapFreeBytes)
{
    /// <summary>Memory in use: total less available, never below 0.</summary>
    public long UsedBytes => Math.Max(0, TotalBytes - AvailableBytes);

    /// <summary>Reads the file; null where it cannot be read (not Linux, no /proc).</summary>
    public static MemInfo? TryRead(string path = ProcMemInfo.DefaultPath) =>
        ProcMemInfo.Read(path) is { } figures ? From(figures) : null;

    public static MemInfo Parse(string text) => From(ProcMemInfo.Parse(text));

    private static MemInfo From(IReadOnlyDictionary<string, long> figures)
    {
        long Bytes(string name) =>
            figures.TryGetValue(name, out var kb) && kb is >= 0 and <= long.MaxValue / 1024 ? kb * 1024 : 0;

        var total = Bytes("MemTotal");
        var free = Bytes("MemFree");
        var buffers = Bytes("Buffers");
        var cached = Bytes("Cached");
        var available = figures.ContainsKey("MemAvailable")
            ? Bytes("MemAvailable")
            : Math.Min(total, SaturatingAdd(free, SaturatingAdd(buffers, cached)));
        return new MemInfo(total, free, available, buffers, cached, Bytes("SwapTotal"), Bytes("SwapFree"));
    }

    private static long SaturatingAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;
}
