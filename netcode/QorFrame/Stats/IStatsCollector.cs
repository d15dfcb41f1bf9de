/*
 * Receives packet and frame statistics, which StatsLink delivers by subscribing both methods to a
 * game instance's events.
 */
namespace QorFrame.Stats;

public interface IStatsCollector
{
    void WritePacketStats(PacketStats packet);

    void WriteFrameStats(FrameStats frame);
}
