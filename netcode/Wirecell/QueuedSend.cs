namespace Wirecell;

/// <summary>A reliable message waiting for room in the window: a copy in a pooled buffer, owned by the queue.</summary>
internal readonly record struct QueuedSend(byte[] Buffer, int Length, int Cost);
