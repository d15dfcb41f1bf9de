namespace Wirecell;

/// <summary>A reliable datagram as sent, header included, kept until acknowledged; the entry owns <see cref="Buffer"/>.</summary>
public readonly record struct NotAckedPacket(int Offset, int Length, byte[] Buffer, int SendTicks, ushort SeqNum, int Resends = 0);
