using System.Runtime.CompilerServices;

namespace NativeMemory.Collections;

/// <summary>
/// A list of independent vectors of one element type. The list holds the chunks' record addresses, so adding
/// chunks never moves a chunk and handles to earlier chunks stay valid. It owns and releases every chunk.
/// </summary>
public readonly unsafe struct ChunkedVector<T> : IDisposable where T : unmanaged
{
    private const int InitialChunkCapacity = 4;

    private readonly Allocator _allocator;
    private readonly VectorData* _chunks;

    public ChunkedVector(Allocator allocator)
    {
        _allocator = allocator;
        _chunks = VectorData.Allocate<Chunk>(InitialChunkCapacity, allocator);
    }

    public int Length
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _chunks->Length;
    }

    internal VectorData* Chunks => _chunks;

    public Vector<T> this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new(_chunks->Get<Chunk>(index).Data, _allocator);
    }

    public Vector<T> AddChunk(int capacity)
    {
        var data = VectorData.Allocate<T>(capacity, _allocator);
        Chunk* slot;
        try
        {
            slot = _chunks->Append<Chunk>(1, _allocator);
        }
        catch
        {
            // The list could not grow: the new chunk would otherwise be owned by nobody.
            VectorData.Free(data, _allocator);
            throw;
        }

        *slot = new Chunk(data);
        return new Vector<T>(data, _allocator);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Slice<T> GetChunkSlice(int index) => _chunks->Get<Chunk>(index).Data->Slice<T>();

    public void Dispose()
    {
        var chunks = _chunks->Slice<Chunk>();
        for (var i = 0; i < chunks.Length; i++)
        {
            VectorData.Free(chunks[i].Data, _allocator);
        }

        VectorData.Free(_chunks, _allocator);
    }
}
