/*
 * Checks the native containers by driving each one and a managed list through the same random
 * edits and comparing contents after each step. A theory passes its seed to one runner per
 * container kind, and the runner repeats for several element types. In a runner, one Random picks
 * the operation and its arguments, while the counter next feeds make so that container and model
 * receive equal values. Arguments are drawn from the model's count, so the model must match the
 * container before the next step starts.
 */
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Collections;

/// <summary>Random operation sequences against a <see cref="List{T}"/> model.</summary>
public unsafe class VectorModelTests : LeakCheckedTest
{
    private const int Steps = 2_000;

    /// <summary>
    /// A seed fixes the whole operation sequence, so a failing case can be replayed. The draws
    /// depend on model counts and not on T, so the element types of one test see the same edits.
    /// </summary>
    public static TheoryData<int> Seeds => [1, 2, 3, 17, 4242];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Vector_record_matches_the_model(int seed)
    {
        RunRecordModel<int>(seed, i => i);
        // Spreads the counter over three bytes so that a misplaced byte shows up: 300 becomes 44,
        // 1, 0.
        RunRecordModel<Flags3>(seed, i => new Flags3((byte)i, (byte)(i >> 8), (byte)(i >> 16)));
        RunRecordModel<Record40>(seed, Record40.Of);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Shared_handle_vector_matches_the_model(int seed)
    {
        RunVectorModel<int>(seed, i => i);
        // The cast wraps at 256, so values repeat here, unlike in the int run.
        RunVectorModel<byte>(seed, i => (byte)i);
        RunVectorModel<Record40>(seed, Record40.Of);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Chunked_vector_matches_the_model(int seed)
    {
        RunChunkedModel<int>(seed, i => i);
        RunChunkedModel<Record40>(seed, Record40.Of);
    }

    /// <summary>
    /// Runs the record through its own methods, passing the allocator to those that may grow it.
    /// make must return equal values for equal input, because it is called once for the record and
    /// once for the model.
    /// </summary>
    private static void RunRecordModel<T>(int seed, Func<int, T> make) where T : unmanaged, IEquatable<T>
    {
        var random = new Random(seed);
        var model = new List<T>();
        // Starts without storage, so the first append, insert or resize to a nonzero length also
        // covers growth from capacity 0.
        var data = default(VectorData);
        var next = 0;
        for (var step = 0; step < Steps; step++)
        {
            switch (random.Next(6))
            {
                case 0:
                {
                    var count = random.Next(0, 6);
                    var slots = data.Append<T>(count, Allocator.Persistent);
                    for (var i = 0; i < count; i++)
                    {
                        slots[i] = make(next);
                        // Only this second call advances next, after the slot has been written
                        // from the same number.
                        model.Add(make(next++));
                    }

                    break;
                }

                case 1:
                {
                    // The upper bound of Next is exclusive, so index can equal the count and the
                    // insert then lands at the end.
                    var index = random.Next(model.Count + 1);
                    var count = random.Next(0, 4);
                    var gap = data.Insert<T>(index, count, Allocator.Persistent);
                    for (var i = 0; i < count; i++)
                    {
                        gap[i] = make(next);
                        model.Insert(index + i, make(next++));
                    }

                    break;
                }

                case 2:
                {
                    var index = random.Next(model.Count + 1);
                    // Keeps index + count within the length: with 5 items and index 3, count is 0
                    // to 2.
                    var count = random.Next(model.Count - index + 1);
                    data.Remove<T>(index, count);
                    model.RemoveRange(index, count);
                    break;
                }

                case 3:
                {
                    var count = random.Next(model.Count + 1);
                    var popped = data.Pop<T>(count);
                    // Popped items stay readable in the buffer until a later write, so they are
                    // compared with the model's tail before that tail is removed.
                    Assert.Equal(model.Skip(model.Count - count), new Slice<T>(popped, count).ToArray());
                    model.RemoveRange(model.Count - count, count);
                    break;
                }

                case 4:
                {
                    // Reaches from 5 items fewer, but not below 0, to 8 more: with 3 items the
                    // range is 0 to 11.
                    var newLength = random.Next(Math.Max(0, model.Count - 5), model.Count + 9);
                    data.Resize<T>(newLength, Allocator.Persistent);
                    if (newLength < model.Count)
                    {
                        model.RemoveRange(newLength, model.Count - newLength);
                    }

                    // Resize does not clear the slots it opens, so each one is written before the
                    // contents are compared.
                    for (var i = model.Count; i < newLength; i++)
                    {
                        data.GetRef<T>(i) = make(next);
                        model.Add(make(next++));
                    }

                    break;
                }

                default:
                    if (random.Next(8) == 0)
                    {
                        data.Clear();
                        model.Clear();
                    }

                    break;
            }

            AssertRecord(model, data);
            // Capacity is 0 until the first growth. After that it is a power of two of at least 4,
            // because this run never requests an exact capacity through AllocateData.
            Assert.True(data.Capacity == 0 || (data.Capacity >= 4 && System.Numerics.BitOperations.IsPow2(data.Capacity)));
        }

        VectorData.FreeData(ref data, Allocator.Persistent);
    }

    private static void RunVectorModel<T>(int seed, Func<int, T> make) where T : unmanaged, IEquatable<T>
    {
        var random = new Random(seed);
        var model = new List<T>();
        var owner = new Vector<T>(Allocator.Persistent);
        var copies = new[] { owner, owner, owner };
        var next = 0;
        // Eight slots cover the largest slice append, which is 7 items.
        var source = new T[8];
        for (var step = 0; step < Steps; step++)
        {
            // Every copy shares the record, so any of them may make the next change.
            var vector = copies[random.Next(copies.Length)];
            switch (random.Next(7))
            {
                case 0:
                {
                    var count = random.Next(0, 8);
                    for (var i = 0; i < count; i++)
                    {
                        source[i] = make(next++);
                    }

                    fixed (T* items = source)
                    {
                        var copy = vector.Append(new Slice<T>(items, count));
                        Assert.Equal(count, copy.Length);
                        // The model has not grown yet, so its count is still the old length and
                        // marks where the appended items must start.
                        Assert.True(copy.Buffer == vector.Slice(model.Count).Buffer);
                    }

                    model.AddRange(source.Take(count));
                    break;
                }

                case 1:
                {
                    var count = random.Next(0, 4);
                    var slots = vector.Append(count);
                    for (var i = 0; i < count; i++)
                    {
                        slots[i] = make(next);
                        model.Add(make(next++));
                    }

                    break;
                }

                case 2:
                {
                    var index = random.Next(model.Count + 1);
                    var count = random.Next(model.Count - index + 1);
                    vector.RemoveRange(index, count);
                    model.RemoveRange(index, count);
                    break;
                }

                case 3:
                {
                    var filter = new bool[model.Count];
                    for (var i = 0; i < filter.Length; i++)
                    {
                        // True keeps the item, which happens for about two in three.
                        filter[i] = random.Next(3) != 0;
                    }

                    fixed (bool* bytes = filter)
                    {
                        vector.Compress(new Slice<bool>(bytes, filter.Length));
                    }

                    // Replaces the list instead of editing it. ToList runs the filter at once, by
                    // the item's old index.
                    model = model.Where((_, i) => filter[i]).ToList();
                    break;
                }

                case 4:
                {
                    var newLength = random.Next(Math.Max(0, model.Count - 4), model.Count + 6);
                    vector.Resize(newLength);
                    if (newLength < model.Count)
                    {
                        model.RemoveRange(newLength, model.Count - newLength);
                    }

                    for (var i = model.Count; i < newLength; i++)
                    {
                        vector.GetItem(i) = make(next);
                        model.Add(make(next++));
                    }

                    break;
                }

                // An empty model has no index to draw, so the guard sends this case to the default
                // branch.
                case 5 when model.Count > 0:
                {
                    var index = random.Next(model.Count);
                    vector.GetItem(index) = make(next);
                    model[index] = make(next++);
                    Assert.Equal(model[index], vector[index]);
                    break;
                }

                default:
                    if (random.Next(10) == 0)
                    {
                        vector.Clear();
                        model.Clear();
                    }

                    break;
            }

            // The edit went through one handle, and the new length must show through all of them.
            foreach (var copy in copies)
            {
                Assert.Equal(model.Count, copy.Length);
            }

            AssertRecord(model, *vector.Data);
            Assert.Equal(model, ((Slice<T>)copies[0]).ToArray());
        }

        // One Dispose releases the record shared by the copies, which must not be used afterwards.
        owner.Dispose();
    }

    private static void RunChunkedModel<T>(int seed, Func<int, T> make) where T : unmanaged, IEquatable<T>
    {
        var random = new Random(seed);
        var models = new List<List<T>>();
        var handles = new List<Vector<T>>();
        var chunked = new ChunkedVector<T>(Allocator.Persistent);
        var next = 0;
        for (var step = 0; step < Steps / 2; step++)
        {
            // The first step always adds a chunk, so the index draw below has something to choose
            // from.
            if (models.Count == 0 || random.Next(10) == 0)
            {
                handles.Add(chunked.AddChunk(random.Next(0, 12)));
                // The model starts empty whatever number AddChunk received, so that argument must
                // not add items.
                models.Add([]);
            }

            var index = random.Next(models.Count);
            var model = models[index];

            // Half of the edits go through the handle from AddChunk, the rest through a fresh one from the indexer.
            var chunk = random.Next(2) == 0 ? handles[index] : chunked[index];
            switch (random.Next(4))
            {
                // Two of the four cases append, which offsets removals that can take a whole
                // chunk.
                case 0:
                case 1:
                {
                    var count = random.Next(0, 6);
                    var slots = chunk.Append(count);
                    for (var i = 0; i < count; i++)
                    {
                        slots[i] = make(next);
                        model.Add(make(next++));
                    }

                    break;
                }

                case 2:
                {
                    var start = random.Next(model.Count + 1);
                    var count = random.Next(model.Count - start + 1);
                    chunk.RemoveRange(start, count);
                    model.RemoveRange(start, count);
                    break;
                }

                default:
                    if (random.Next(6) == 0)
                    {
                        chunk.Clear();
                        model.Clear();
                    }

                    break;
            }

            Assert.Equal(models.Count, chunked.Length);
            // Compares all chunks, not just the edited one, so a write into a neighbour is caught.
            // The pointer check requires handles from earlier AddChunk calls to stay valid as more
            // chunks are added.
            for (var i = 0; i < models.Count; i++)
            {
                Assert.Equal(models[i], chunked.GetChunkSlice(i).ToArray());
                Assert.True(handles[i].Data == chunked[i].Data);
            }
        }

        // The chunk handles are not disposed one by one; their storage is left to the container.
        chunked.Dispose();
    }

    /// <summary>
    /// Takes the record by value, so it reads the buffer without being able to change the caller's
    /// length or capacity.
    /// </summary>
    private static void AssertRecord<T>(List<T> model, VectorData data) where T : unmanaged, IEquatable<T>
    {
        Assert.Equal(model.Count, data.Length);
        Assert.True(data.Length <= data.Capacity);
        Assert.Equal(model, data.Slice<T>().ToArray());
    }
}
