namespace QorFrame.Net;

/// <summary>Latency, jitter and loss that a <see cref="SimulatedClientPeer"/> adds; all zero unless set.</summary>
public sealed class SimulatedNetworkSettings
{
#pragma warning disable CA1051, IDE1006 // plain settings fields, named as the scene's configuration names them
    public int latency;
    public int jitter;
    public int sendPacketLossPercent;
    public int receivePacketLossPercent;
    public int maxSendPacketLossSequence;
    public int maxReceivePacketLossSequence;
#pragma warning restore CA1051, IDE1006
}
