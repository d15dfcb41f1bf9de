namespace QorFrame.Net;

/// <summary>
/// Latency, jitter and loss that a <see cref="SimulatedClientPeer"/> adds; all zero unless set. Plain fields named as
/// the battle scene's configuration names them.
/// </summary>
public sealed class SimulatedNetworkSettings
{
    public int latency;
    public int jitter;
    public int sendPacketLossPercent;
    public int receivePacketLossPercent;
    public int maxSendPacketLossSequence;
    public int maxReceivePacketLossSequence;
}
