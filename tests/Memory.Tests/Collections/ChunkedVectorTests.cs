/*
 * Exercises ChunkedVector, a list of separately growing chunks, through the handles that AddChunk
 * and the indexer return. Append on a handle yields the new items as a slice, so tests write
 * through its Buffer and then read the chunk back with GetChunkSlice. Each test that constructs a
 * vector disposes it as its last step, because the leak-checked base class watches for blocks left
 * alive.
 */
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Collections;

public unsafe class ChunkedVectorTests : LeakCheckedTest
{
    [Fact]
    public void The_chunk_list_grows_once_at_the_fifth_chunk()
    {
        var chunked = new ChunkedVector<int>(Allocator.Persistent);
        Assert.Equal(0, chunked.Length);

        for (var i = 0; i < 5; i++)
        {
            chunked.AddChunk(16);
        }

        Assert.Equal(5, chunked.Length);
        // Five chunks no longer fit a capacity of four, and the next power of two is 8.
        Assert.Equal(8, chunked.Chunks->Capacity);
        chunked.Dispose();
    }

    [Fact]
    public void A_chunk_of_capacity_zero_grows_to_four_on_its_first_item()
    {
        var chunked = new ChunkedVector<int>(Allocator.Persistent);

        var chunk = chunked.AddChunk(0);
        Assert.Equal(0, chunk.Length);
        *chunk.Append(1).Buffer = 9;

        Assert.Equal(4, chunk.Data->Capacity);
        Assert.Equal([9], chunked.GetChunkSlice(0).ToArray());
        chunked.Dispose();
    }

    [Fact]
    public void A_refused_chunk_leaves_the_list_unchanged()
    {
        var chunked = new ChunkedVector<int>(Allocator.Persistent);
        chunked.AddChunk(2);

        var negative = Assert.Throws<ArgumentOutOfRangeException>(() => chunked.AddChunk(-1));
        // 536,870,912 ints of 4 bytes make 2,147,483,648 bytes, one more than the 2,147,483,647
        // limit.
        var tooLarge = Assert.Throws<ArgumentOutOfRangeException>(() => chunked.AddChunk(536_870_912));

        Assert.Equal("capacity", negative.ParamName);
        Assert.StartsWith("Capacity must be non negative", negative.Message);
        Assert.Equal("capacity", tooLarge.ParamName);
        Assert.Equal(1, chunked.Length);
        chunked.Dispose();
    }

    [Fact]
    public void Handles_to_a_chunk_stay_valid_while_chunks_are_added_and_others_grow()
    {
        var chunked = new ChunkedVector<int>(Allocator.Persistent);
        var first = chunked.AddChunk(4);
        *first.Append(1).Buffer = 1;
        var second = chunked.AddChunk(4);
        *second.Append(1).Buffer = 2;
        var firstBuffer = first.Data->Buffer;
        var before = chunked.GetChunkSlice(1);

        // Twelve chunks outgrow the list's storage, so the old handles must reach their chunks
        // without depending on where the list lies.
        for (var i = 0; i < 10; i++)
        {
            chunked.AddChunk(1);
        }

        for (var i = 0; i < 40; i++)
        {
            *second.Append(1).Buffer = i;
        }

        *first.Append(1).Buffer = 3;
        Assert.Equal([1, 3], chunked[0].Slice().ToArray());
        Assert.True(chunked[0].Data->Buffer == firstBuffer);
        Assert.Equal(41, chunked.GetChunkSlice(1).Length);
        // The 40 appends outgrow the second chunk's capacity of 4 and replace its block, so only
        // the length of this earlier slice is read, not its items.
        Assert.Equal(1, before.Length);
        Assert.Equal(12, chunked.Length);
        chunked.Dispose();
    }

    [Fact]
    public void A_chunk_slice_keeps_its_length_after_an_append_within_capacity()
    {
        var chunked = new ChunkedVector<int>(Allocator.Persistent);
        var chunk = chunked.AddChunk(8);
        *chunk.Append(1).Buffer = 5;

        var slice = chunked.GetChunkSlice(0);
        *chunk.Append(1).Buffer = 6;

        Assert.Equal([5], slice.ToArray());
        Assert.Equal([5, 6], chunked.GetChunkSlice(0).ToArray());
        chunked.Dispose();
    }

    [Fact]
    public void Dispose_releases_every_chunk_under_the_vector_kind()
    {
        // The checking build fails a free under another kind and any block left alive.
        var chunked = new ChunkedVector<Record40>(Allocator.TempJob);
        // Chunk 0 stays empty, while the others are resized to three times their capacity, such as
        // 6 to 18, so Dispose meets regrown blocks too.
        for (var i = 0; i < 7; i++)
        {
            var chunk = chunked.AddChunk(i);
            chunk.Resize(i * 3);
        }

        chunked.Dispose();
    }

    [Fact]
    public void Length_of_a_chunked_vector_never_constructed_fails_with_null_reference()
    {
        var chunked = default(ChunkedVector<int>);

        // A default vector has a null Chunks pointer, with no list behind it to read a length
        // from.
        Assert.Throws<NullReferenceException>(() => chunked.Length);
    }
}
