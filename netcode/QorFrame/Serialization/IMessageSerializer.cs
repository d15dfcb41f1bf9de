using QorFrame.Input;
using QorFrame.Packer;

namespace QorFrame.Serialization;

/// <summary>
/// Writes and reads the input and snapshot bodies of frame packets. Each write appends exactly one block
/// (16-bit byte count, pad, bytes) and each read consumes exactly one; the fields around it are the caller's.
/// Failures are raised to the caller, which treats them as bad packets.
/// </summary>
public interface IMessageSerializer
{
    /// <summary>The largest body in bytes; senders size their packet buffers by it.</summary>
    int PackageCapacity { get; }

    /// <summary>Places every input read into <paramref name="toFill"/> under its tick.</summary>
    /// <returns>The number of inputs read.</returns>
    int ReadInput(IPlayerInputQueue toFill, BitUnpacker bitUnpacker);

    /// <summary>Writes the inputs of the ticks that the local queue lists for the server's applied tick.</summary>
    void WriteInput(IPlayerInputQueue toSend, int serverAppliedTick, BitPacker bitPacker);

    /// <summary>Fills <paramref name="toFill"/> from a full body; its tick, server time and applied input tick are left alone.</summary>
    void ReadSnapshot(SnapshotBase toFill, int tick, BitUnpacker bitUnpacker);

    /// <summary>Writes a full snapshot as the client <paramref name="clientId"/> may see it.</summary>
    void WriteSnapshot(SnapshotBase toSend, BitPacker bitPacker, uint clientId);

    /// <summary>Fills <paramref name="toFill"/> from a delta body against the client's copy of <paramref name="baseState"/>.</summary>
    void ReadSnapshotDelta(SnapshotBase baseState, SnapshotBase toFill, int tick, BitUnpacker bitUnpacker);

    /// <summary>Writes <paramref name="lastState"/> as a difference against <paramref name="baseState"/>.</summary>
    void WriteSnapshotDelta(SnapshotBase baseState, SnapshotBase lastState, BitPacker bitPacker, uint clientId);

    /// <summary>With mode 0, the bytes that describe the serializer's protocol.</summary>
    void GetDataTable(int mode, out byte[] descriptor);
}
