namespace Vantor.Analytics;

/// <summary>
/// The client's analytics: every event of the client goes through here. Parameter maps hold texts, booleans, 32-
/// and 64-bit integers, floats and doubles; an implementation copies what it keeps, so callers may reuse a map.
/// Main thread.
/// </summary>
public interface IClientAnalytics
{
    /// <summary>True once the analytics service has been set up; until then funnels queue their steps.</summary>
    bool IsReady { get; }

    /// <summary>Sets the analytics up with the deploy key of the backend host; a second call changes nothing.</summary>
    void Init(string deployKey);

    /// <summary>Names the current user: the player id, right after sign-in.</summary>
    void TrackClientId(string id);

    void TrackEvent(string eventName, IReadOnlyDictionary<string, object?> args, bool shouldFlush);

    /// <summary>Sends what the analytics holds.</summary>
    void Flush();

    /// <summary>Attaches the parameters to the analytics entity named <paramref name="entityName"/> with <paramref name="entityValue"/>.</summary>
    void AttachEntityAttributes(string entityName, string entityValue, IReadOnlyDictionary<string, object?> parameters, bool shouldFlush);

    void TrackApplicationPause(bool isPaused);

    /// <summary>Whether the player is in a battle, for the heartbeat events from now on.</summary>
    void HeartbeatSetInBattle(bool inBattle);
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
