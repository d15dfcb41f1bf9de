namespace Vantor.Analytics;

/// <summary>Sends the client's analytics events.</summary>
public interface IClientAnalytics
{
    void TrackEvent(string eventName, IReadOnlyDictionary<string, object?> arguments, bool flush);
}

public static class ClientAnalyticsExtensions
{
    public const string ScreenPrefabMissingEvent = "screen-service/prefab-nre";

    /// <summary>Reports a screen template missing at its address, flushed at once.</summary>
    public static void TrackScreenPrefabException(this IClientAnalytics analytics, string address)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        analytics.TrackEvent(ScreenPrefabMissingEvent, new Dictionary<string, object?> { ["prefab-address"] = address }, true);
    }
}
