namespace Playhost.Native;

/// <summary>
/// How the analytics service's heartbeat beats: one "heartbeat" event every <see cref="TickPeriodSeconds"/>, at most
/// <see cref="BeatLimit"/> of them and none after <see cref="DayLimit"/> days; each carries the custom properties
/// as they stand when it beats. The properties may be changed from any thread while the heartbeat runs.
/// </summary>
public sealed class TallylineHeartbeatSettings
{
    private readonly Dictionary<string, object?> _customProperties;

    public TallylineHeartbeatSettings(int tickPeriodSeconds, int beatLimit, int dayLimit, IReadOnlyDictionary<string, object?>? customProperties = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tickPeriodSeconds);
        ArgumentOutOfRangeException.ThrowIfNegative(beatLimit);
        ArgumentOutOfRangeException.ThrowIfNegative(dayLimit);
        TickPeriodSeconds = tickPeriodSeconds;
        BeatLimit = beatLimit;
        DayLimit = dayLimit;
        _customProperties = customProperties is null
            ? new Dictionary<string, object?>(StringComparer.Ordinal)
            : new Dictionary<string, object?>(customProperties, StringComparer.Ordinal);
    }

    public int TickPeriodSeconds { get; }

    public int BeatLimit { get; }

    public int DayLimit { get; }

    /// <summary>Sets or replaces one custom property; the next beat carries it.</summary>
    public void SetCustomProperty(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_customProperties)
        {
            _customProperties[key] = value;
        }
    }

    /// <summary>A copy of the custom properties as they stand.</summary>
    public Dictionary<string, object?> CopyCustomProperties()
    {
        lock (_customProperties)
        {
            return new Dictionary<string, object?>(_customProperties, StringComparer.Ordinal);
        }
    }
}
