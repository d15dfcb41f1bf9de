/*
 * Stand in for the logger and message serializer of the engine where a test needs a game instance
 * but no transport. The methods do nothing or return zero or an empty array, so the instance can
 * be built without output or packet traffic.
 */
namespace Server.Tests.State;

// A game instance for a world built in a test: it logs nowhere and carries no packets.
internal sealed class NullLogger : QorFrame.IQFLogger
{
    public void Log(QorFrame.QFLogLevel level, string format, params object?[] args)
    {
    }
}

internal sealed class NullSerializer : QorFrame.Serialization.IMessageSerializer
{
    public int PackageCapacity => 0;

    /// <summary>
    /// Reports no input read and leaves the queue as it was.
    /// </summary>
    public int ReadInput(QorFrame.Input.IPlayerInputQueue toFill, QorFrame.Packer.BitUnpacker bitUnpacker) => 0;

    public void WriteInput(QorFrame.Input.IPlayerInputQueue toSend, int serverAppliedTick, QorFrame.Packer.BitPacker bitPacker)
    {
    }

    public void ReadSnapshot(QorFrame.SnapshotBase toFill, int tick, QorFrame.Packer.BitUnpacker bitUnpacker)
    {
    }

    public void WriteSnapshot(QorFrame.SnapshotBase toSend, QorFrame.Packer.BitPacker bitPacker, uint clientId)
    {
    }

    public void ReadSnapshotDelta(QorFrame.SnapshotBase baseState, QorFrame.SnapshotBase toFill, int tick, QorFrame.Packer.BitUnpacker bitUnpacker)
    {
    }

    public void WriteSnapshotDelta(QorFrame.SnapshotBase baseState, QorFrame.SnapshotBase lastState, QorFrame.Packer.BitPacker bitPacker, uint clientId)
    {
    }

    /// <summary>
    /// An out parameter must be assigned, so callers get an empty array and not null.
    /// </summary>
    public void GetDataTable(int mode, out byte[] descriptor) => descriptor = [];
}
