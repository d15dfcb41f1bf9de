namespace NativeMemory.Collections;

/// <summary>Entry of a chunked vector's chunk list: the address of one chunk's own vector record.</summary>
internal readonly unsafe struct Chunk
{
    public readonly VectorData* Data;

    public Chunk(VectorData* data) => Data = data;
}
