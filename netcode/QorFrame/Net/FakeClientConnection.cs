using QorFrame.Input;
using QorFrame.Serialization;

namespace QorFrame.Net;

/// <summary>A simulated client: a connection without a network that acknowledges every snapshot at once.</summary>
public sealed class FakeClientConnection : ClientConnection
{
    /// <summary>Ticks for which no snapshot is built while <see cref="DoSendSnapshots"/> is cleared.</summary>
    private const int SnapshotPause = 99;

    public FakeClientConnection(string? requestUri, ISimulatedInputSource? source, IMessageSerializer messageSerializer, IPlayerInputQueue inputQueue, IQFLogger logger)
        : base(new NullServerPeer(requestUri), messageSerializer, inputQueue, logger)
    {
        InputSource = source;
    }

    public ISimulatedInputSource? InputSource { get; set; }

    /// <summary>Whether snapshots are built for the bot (and discarded by its peer).</summary>
    public bool DoSendSnapshots { get; set; } = true;

    public override void ProcessReceivedMessages(int currentTick)
    {
        ClientReady = true;
        BaseTick = LastSentSnapTick;
        LastSentSnapTick = DoSendSnapshots ? currentTick - 1 : currentTick + SnapshotPause;
    }
}
