/*
 * Implements IClientAnalytics with empty methods and a constant IsReady, so it reports ready even
 * before Init, keeps no state between calls, ignores its arguments and can be called in any order.
 */
using Vantor.Analytics;

namespace Bench.Analytics;

/// <summary>Analytics that send nothing.</summary>
internal sealed class NoAnalytics : IClientAnalytics
{
    public bool IsReady => true;

    public void Init(string deployKey)
    {
    }

    public void TrackClientId(string id)
    {
    }

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object?> args, bool shouldFlush)
    {
    }

    public void Flush()
    {
    }

    public void AttachEntityAttributes(string entityName, string entityValue, IReadOnlyDictionary<string, object?> parameters, bool shouldFlush)
    {
    }

    public void TrackApplicationPause(bool isPaused)
    {
    }

    public void HeartbeatSetInBattle(bool inBattle)
    {
    }
}
