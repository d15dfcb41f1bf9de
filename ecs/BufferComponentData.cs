namespace Lattix;

/// <summary>
/// Names one buffer of a pool: its index and the generation the index had when the buffer was handed out.
/// Live while the pool still stores that generation for the index; index 0 is never handed out.
/// </summary>
public struct BufferComponentData : IComponentData
{
    public byte Generation;
    public int Index;

    public BufferComponentData(byte generation, int index)
    {
        Generation = generation;
        Index = index;
    }
}
