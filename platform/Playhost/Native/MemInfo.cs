using System.Globalization;

namespace Playhost.Native;

/// <summary>
/// The system's memory figures from the kernel's "/proc/meminfo", in bytes. A figure the file does not give is 0;
/// without "MemAvailable" (old kernels) the available memory is free plus buffers plus page cache.
/// </summary>
public readonly record struct MemInfo(long TotalBytes, long FreeBytes, long AvailableBytes, long BuffersBytes,
    long CachedBytes, long SwapTotalBytes, long SwapFreeBytes)
{
    public const string DefaultPath = "/proc/meminfo";

    // The file is a few kilobytes; anything far larger is not it.
    private const int MaxFileChars = 1 << 16;

    /// <summary>Memory in use: total less available, never below 0.</summary>
    public long UsedBytes => Math.Max(0, TotalBytes - AvailableBytes);

    /// <summary>Reads the file; null where it cannot be read (not Linux, no /proc).</summary>
    public static MemInfo? TryRead(string path = DefaultPath)
    {
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[MaxFileChars];
            var length = reader.ReadBlock(buffer, 0, buffer.Length);
            return Parse(buffer.AsSpan(0, length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads lines of the form "Name:   value kB". Lines of another shape, and values that are not whole numbers
    /// or would not fit in bytes, are skipped.
    /// </summary>
    public static MemInfo Parse(ReadOnlySpan<char> text)
    {
        long total = 0, free = 0, buffers = 0, cached = 0, swapTotal = 0, swapFree = 0;
        long? available = null;
        foreach (var range in text.Split('\n'))
        {
            var line = text[range];
            var colon = line.IndexOf(':');
            if (colon <= 0 || !TryBytes(line[(colon + 1)..], out var bytes))
            {
                continue;
            }

            switch (line[..colon])
            {
                case "MemTotal":
                    total = bytes;
                    break;
                case "MemFree":
                    free = bytes;
                    break;
                case "MemAvailable":
                    available = bytes;
                    break;
                case "Buffers":
                    buffers = bytes;
                    break;
                case "Cached":
                    cached = bytes;
                    break;
                case "SwapTotal":
                    swapTotal = bytes;
                    break;
                case "SwapFree":
                    swapFree = bytes;
                    break;
            }
        }

        var estimate = available ?? Math.Min(total, SaturatingAdd(free, SaturatingAdd(buffers, cached)));
        return new MemInfo(total, free, estimate, buffers, cached, swapTotal, swapFree);
    }

    private static bool TryBytes(ReadOnlySpan<char> value, out long bytes)
    {
        bytes = 0;
        value = value.Trim();
        long unit = 1;
        if (value.EndsWith(" kB", StringComparison.Ordinal))
        {
            unit = 1024;
            value = value[..^3].TrimEnd();
        }

        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            || number > long.MaxValue / unit)
        {
            return false;
        }

        bytes = number * unit;
        return true;
    }

    private static long SaturatingAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;
}
