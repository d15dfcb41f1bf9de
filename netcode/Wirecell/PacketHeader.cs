using System.Buffers.Binary;
using Wirecell.Pools;

namespace Wirecell;

/// <summary>
/// The header that starts every datagram: length, flags, session id, then the optional sequence number,
/// acknowledgements and fragment fields, all little-endian.
/// </summary>
public sealed class PacketHeader : IPoolable
{
    public const int MinHeaderLength = 5;

    public byte Flags { get; private set; }

    public ushort Length { get; set; }

    public ushort SeqNum { get; private set; }

    public List<ushort> Acks { get; } = new();

    public ushort FragId { get; private set; }

    public ushort FragNum { get; private set; }

    public ushort FragCount { get; private set; }

    public ushort SessionId { get; private set; }

    public int HeaderLength =>
        MinHeaderLength
        + (Has(PacketFlags.SeqNum) ? 2 : 0)
        + (Has(PacketFlags.Acks) ? 1 + 2 * Acks.Count : 0)
        + (Has(PacketFlags.Frag) ? 6 : 0);

    public bool Has(byte flag) => (Flags & flag) != 0;

    /// <summary>
    /// Parses the header of the datagram of <paramref name="length"/> bytes at <paramref name="offset"/>. A malformed
    /// header (unknown flags, sequence-less acknowledgement or fragment flags, fields past the datagram's end) leaves
    /// every scalar field 0, which no received datagram's length matches.
    /// </summary>
    public void Init(byte[] buffer, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!TryParse(buffer.AsSpan(offset, length)))
            Zero();
    }

    public void SetSeqNum(ushort seqNum)
    {
        SeqNum = seqNum;
        Flags |= PacketFlags.SeqNum;
    }

    public void AddAck(ushort seqNum)
    {
        Acks.Add(seqNum);
        Flags |= PacketFlags.Acks;
    }

    /// <summary>Sets flag 0x02 with no acknowledgement added: an ack-only packet of none still carries the session's id.</summary>
    public void SetAcks() => Flags |= PacketFlags.Acks;

    public void SetNeedAck() => Flags |= PacketFlags.NeedAck;

    public void SetConnect() => Flags |= PacketFlags.Connect;

    public void SetDisconnect() => Flags |= PacketFlags.Disconnect;

    public void SetSessionId(ushort sessionId) => SessionId = sessionId;

    public void SetFrag(ushort fragId, ushort fragNum, ushort fragCount)
    {
        FragId = fragId;
        FragNum = fragNum;
        FragCount = fragCount;
        Flags |= PacketFlags.Frag;
    }

    /// <summary>Writes the header at <paramref name="offset"/> and returns the position after it.</summary>
    public int WriteTo(byte[] buffer, int offset)
    {
        int pos = WriteUInt16(Length, buffer, offset);
        buffer[pos++] = Flags;
        pos = WriteUInt16(SessionId, buffer, pos);
        if (Has(PacketFlags.SeqNum))
            pos = WriteUInt16(SeqNum, buffer, pos);
        if (Has(PacketFlags.Acks))
        {
            buffer[pos++] = checked((byte)Acks.Count);
            foreach (ushort ack in Acks)
                pos = WriteUInt16(ack, buffer, pos);
        }

        if (Has(PacketFlags.Frag))
        {
            pos = WriteUInt16(FragId, buffer, pos);
            pos = WriteUInt16(FragNum, buffer, pos);
            pos = WriteUInt16(FragCount, buffer, pos);
        }

        return pos;
    }

    public static int WriteUInt16(ushort value, byte[] buffer, int pos)
    {
        buffer[pos] = (byte)value;
        buffer[pos + 1] = (byte)(value >> 8);
        return pos + 2;
    }

    /// <summary>Resets for reuse; the other fields keep stale values that no flag exposes.</summary>
    public void Strip()
    {
        Flags = 0;
        SessionId = 0;
        Acks.Clear();
    }

    private bool TryParse(ReadOnlySpan<byte> data)
    {
        if (data.Length < MinHeaderLength)
            return false;

        Length = BinaryPrimitives.ReadUInt16LittleEndian(data);
        Flags = data[2];
        SessionId = BinaryPrimitives.ReadUInt16LittleEndian(data[3..]);
        if (Flags > PacketFlags.All)
            return false;
        // Acknowledgements and fragments belong to a numbered packet; without one they would reuse a stale number.
        if (!Has(PacketFlags.SeqNum) && Has((byte)(PacketFlags.NeedAck | PacketFlags.Frag)))
            return false;

        int pos = MinHeaderLength;
        if (Has(PacketFlags.SeqNum))
        {
            if (!TryRead(data, ref pos, out ushort seqNum))
                return false;
            SeqNum = seqNum;
        }

        if (Has(PacketFlags.Acks))
        {
            if (pos >= data.Length)
                return false;
            int count = data[pos++];
            if (count * 2 > data.Length - pos)
                return false;
            for (int i = 0; i < count; i++, pos += 2)
                Acks.Add(BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]));
        }

        if (Has(PacketFlags.Frag))
        {
            if (!TryRead(data, ref pos, out ushort fragId) || !TryRead(data, ref pos, out ushort fragNum)
                || !TryRead(data, ref pos, out ushort fragCount))
                return false;
            FragId = fragId;
            FragNum = fragNum;
            FragCount = fragCount;
        }

        return true;
    }

    private static bool TryRead(ReadOnlySpan<byte> data, ref int pos, out ushort value)
    {
        if (pos > data.Length - 2)
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]);
        pos += 2;
        return true;
    }

    private void Zero()
    {
        Length = 0;
        SeqNum = 0;
        Flags = 0;
        FragId = 0;
        FragNum = 0;
        FragCount = 0;
        SessionId = 0;
    }
}
