using Wirecell.Pools;

namespace Wirecell;

/// <summary>One message being reassembled; identified by <see cref="FragId"/> alone.</summary>
public sealed class FragmentedPacket : IPoolable, IEquatable<FragmentedPacket>
{
    public ushort FragId { get; set; }

    public ushort FragCount { get; set; }

    /// <summary>Sequence number of piece 0: the pieces of one message are numbered back to back.</summary>
    public ushort BaseSeqNum { get; set; }

    /// <summary>Whether the pieces ask for acknowledgement: such a set is sent again if dropped, an unreliable one is lost.</summary>
    public bool Reliable { get; set; }

    /// <summary>Payload bytes held so far.</summary>
    public int TotalLength { get; set; }

    public List<FragmentBuffer> Buffers { get; } = new();

    /// <summary>Bytes the set holds: the pieces' buffers at the size the pool handed out, and the bookkeeping of the record and its pieces.</summary>
    public int HeldBytes { get; set; }

    /// <summary>Tick count of the set's first piece: the set's time-out runs from it, and repeated pieces do not move it.</summary>
    public int Started { get; set; }

    /// <summary>The pool the pieces' buffers return to; set by whoever fills the record.</summary>
    public BufferPoolBase? BuffersPool { get; set; }

    public void Strip()
    {
        foreach (FragmentBuffer piece in Buffers)
            BuffersPool?.Put(piece.Buffer);
        Buffers.Clear();
        TotalLength = 0;
        HeldBytes = 0;
        BuffersPool = null;
    }

    public bool Equals(FragmentedPacket? other) => other is not null && other.FragId == FragId;

    public override bool Equals(object? obj) => Equals(obj as FragmentedPacket);

    public override int GetHashCode() => FragId;
}
