/*
 * Stands in for the wire format in a session without a network: each read or write of inputs,
 * snapshots or deltas throws the exception that one helper builds, while the capacity answers 0
 * and the data table an empty array instead of throwing.
 */
using QorFrame;
using QorFrame.Input;
using QorFrame.Packer;
using QorFrame.Serialization;

namespace Vantor.Foundation;

/// <summary>A session that is not networked sends nothing over the wire: every body operation is refused.</summary>
internal sealed class StubMessageSerializer : IMessageSerializer
{
    public int PackageCapacity => 0;

    public int ReadInput(IPlayerInputQueue toFill, BitUnpacker bitUnpacker) => throw NotNetworked();

    public void WriteInput(IPlayerInputQueue toSend, int serverAppliedTick, BitPacker bitPacker) => throw NotNetworked();

    public void ReadSnapshot(SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) => throw NotNetworked();

    public void WriteSnapshot(SnapshotBase toSend, BitPacker bitPacker, uint clientId) => throw NotNetworked();

    public void ReadSnapshotDelta(SnapshotBase baseState, SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) => throw NotNetworked();

    public void WriteSnapshotDelta(SnapshotBase baseState, SnapshotBase lastState, BitPacker bitPacker, uint clientId) => throw NotNetworked();

    public void GetDataTable(int mode, out byte[] descriptor) => descriptor = [];

    /// <summary>
    /// Returned rather than thrown, so that a throw expression can be the whole body of a method,
    /// whatever its return type.
    /// </summary>
    private static NotSupportedException NotNetworked() => new("The battle session is not networked");
}
