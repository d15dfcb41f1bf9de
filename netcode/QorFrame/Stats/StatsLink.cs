/*
 * Assigning an instance detaches the collector from the previous one before subscribing it to the
 * new one; assigning null only detaches.
 */
namespace QorFrame.Stats;

/// <summary>Keeps one collector subscribed to the statistics events of at most one game instance.</summary>
public sealed class StatsLink
{
    private readonly IStatsCollector _collector;
    private GameInstance? _instance;

    public StatsLink(IStatsCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        _collector = collector;
    }

    public GameInstance? Instance
    {
        set
        {
            // Assigning the current instance again changes nothing, so its two subscriptions stay
            // in place.
            if (ReferenceEquals(value, _instance))
            {
                return;
            }

            Disable();
            _instance = value;
            if (value is not null)
            {
                value.OnPacketStats += _collector.WritePacketStats;
                value.OnFrameStats += _collector.WriteFrameStats;
            }
        }
    }

    public void Disable()
    {
        if (_instance is null)
        {
            return;
        }

        // Removal matches the handlers added earlier because delegates are equal when target and
        // method are, and the collector never changes.
        _instance.OnPacketStats -= _collector.WritePacketStats;
        _instance.OnFrameStats -= _collector.WriteFrameStats;
        _instance = null;
    }
}
