using System.Net;

namespace Wirecell;

/// <summary>One received datagram in a pooled buffer; the receiver of the record owns the buffer.</summary>
public readonly record struct ReceivedPacket(EndPoint EndPoint, int Offset, int Length, byte[] Buffer);
