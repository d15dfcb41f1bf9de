namespace Lattix;

/// <summary>Packs and unpacks the index and generation of an entity id.</summary>
public static class EntityLayout
{
    public static uint Construct(int index, int generation) => (uint)index << 8 | (uint)(generation & 0xFF);

    public static int GetIndex(uint entityId) => (int)(entityId >> 8);

    public static byte GetGeneration(uint entityId) => (byte)entityId;
}
