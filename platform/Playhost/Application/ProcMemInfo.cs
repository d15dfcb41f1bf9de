using System.Globalization;

namespace Playhost;

/// <summary>
/// The kernel's memory figures of "/proc/meminfo": one "Name: value kB" per line. Lines of another shape are
/// skipped, so a partial or future file still gives the figures it has.
/// </summary>
public static class ProcMemInfo
{
    public const string DefaultPath = "/proc/meminfo";

    /// <summary>The figures in kilobytes by name, or null when the file cannot be read (not Linux, no access).</summary>
    public static IReadOnlyDictionary<string, long>? Read(string path = DefaultPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The figures of a meminfo text in kilobytes by name; a figure without unit is taken as it stands.</summary>
    public static Dictionary<string, long> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var figures = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
            {
                continue;
            }

            var value = line[(colon + 1)..].Trim();
            if (value.EndsWith("kB", StringComparison.Ordinal))
            {
                value = value[..^2].TrimEnd();
            }

            if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var figure))
            {
                figures[line[..colon].Trim().ToString()] = figure;
            }
        }

        return figures;
    }

    /// <summary>"MemTotal" in whole megabytes, 0 when the figures lack it.</summary>
    public static int TotalMegabytes(IReadOnlyDictionary<string, long>? figures) =>
        figures is not null && figures.TryGetValue("MemTotal", out var kb) && kb > 0
            ? (int)Math.Min(kb / 1024, int.MaxValue)
            : 0;
}
