using System.Collections.Concurrent;

namespace TQ.NativeServices.Crashlytics;

/// <summary>Custom keys of the crash report; without a native reporter they are only recorded here.</summary>
public static class Crashlytics
{
    private static readonly ConcurrentDictionary<string, string> Values = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, string> Properties => Values;

    public static void SetProperty(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Values[key] = value ?? string.Empty;
    }
}
