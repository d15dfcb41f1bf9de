using System.Net;

namespace Wirecell;

/// <summary>
/// One delivered message; the caller owns <see cref="Buffer"/> and returns it to the buffer pool. <see cref="Reliable"/>:
/// whether its sender asked for acknowledgement.
/// </summary>
public readonly record struct ReceivedSmartPacket(EndPoint EndPoint, int Offset, int Length, byte[] Buffer, bool InOrder, bool Reliable = false);
