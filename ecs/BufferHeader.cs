namespace Lattix;

/// <summary>The region of one buffer index in its pool's data array.</summary>
internal struct BufferHeader
{
    public int Offset;
    public int Length;
    public int Capacity;

    public readonly int NextOffset => Offset + Capacity;
}
