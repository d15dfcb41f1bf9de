using System.Net;

namespace Wirecell;

/// <summary>One delivered message; the caller owns <see cref="Buffer"/> and returns it to the buffer pool.</summary>
public readonly record struct ReceivedSmartPacket(EndPoint EndPoint, int Offset, int Length, byte[] Buffer, bool InOrder);
