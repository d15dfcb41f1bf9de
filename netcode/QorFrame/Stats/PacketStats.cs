namespace QorFrame.Stats;

/// <summary>One snapshot received by a client in a frame.</summary>
/// <param name="Tick">Tick of the received snapshot.</param>
/// <param name="ServerTime">The snapshot's server time.</param>
/// <param name="Size">Bytes of the packet that carried it; 0 when no size was recorded for the tick.</param>
/// <param name="InputApplied">The snapshot's applied input tick.</param>
/// <param name="Ping">The client's current ping, seconds.</param>
/// <param name="LeadTime">Seconds from recording the local input of the applied tick to now.</param>
public readonly record struct PacketStats(int Tick, float ServerTime, int Size, int InputApplied, float Ping, float LeadTime);
