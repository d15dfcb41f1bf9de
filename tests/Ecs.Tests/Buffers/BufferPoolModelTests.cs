/*
 * Drives a pool through 1500 seeded random operations and mirrors each one in plain managed
 * collections. Every helper changes the pool and the model together, and Verify then compares the
 * whole pool with the model, so a mismatch surfaces at the step that caused it. The model also
 * predicts which indexes an allocation returns, so its free queue must follow the pool's order
 * exactly.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Buffers;

/// <summary>Random pool operations against a list of lists, a generation per index and a queue of free indexes.</summary>
public class BufferPoolModelTests : LeakCheckedTest
{
    private readonly Buffer<IntItem> _pool = new();
    private readonly Arena _arena = new(Allocator.Persistent);
    /// <summary>
    /// Position equals pool index. Null marks a free index, or the reserved index 0 that the first
    /// entry stands for; an empty list is a live buffer without items.
    /// </summary>
    private readonly List<List<int>?> _items = [null];
    /// <summary>
    /// Kept when an index is released, since the next buffer at that index continues from the
    /// raised value.
    /// </summary>
    private readonly List<byte> _generations = [0];
    private readonly Queue<int> _free = new();
    private readonly List<int> _live = [];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Pool_follows_the_model(int seed)
    {
        var random = new Random(seed);
        var next = 0;
        for (var step = 0; step < 1500; step++)
        {
            // With nothing live the draw can give only 0, an allocation; the other operations need
            // a live buffer to pick.
            var operation = random.Next(_live.Count == 0 ? 1 : 8);
            switch (operation)
            {
                case 0:
                    // Gives 0 to 5 buffers with a capacity of -1 to 6, so empty requests and a
                    // negative capacity are covered too.
                    Allocate(random.Next(6), random.Next(-1, 7));
                    break;
                case 1:
                    Release(random);
                    break;
                case 2:
                case 3:
                    // A push has at most 8 values and next moves on by 10, so no two pushes share
                    // a value and a misplaced item shows up.
                    Push(Pick(random), Enumerable.Range(next, random.Next(9)).ToArray());
                    next += 10;
                    break;
                case 4:
                    PushFromPool(Pick(random), Pick(random), random);
                    break;
                case 5:
                    Resize(Pick(random), random.Next(12));
                    break;
                case 6:
                    Erase(Pick(random), random);
                    break;
                default:
                    if (random.Next(10) == 0)
                    {
                        _pool.ClearAll();
                        _live.ForEach(i => _items[i]!.Clear());
                    }
                    else
                    {
                        var index = Pick(random);
                        _pool.Clear(index);
                        _items[index]!.Clear();
                    }

                    break;
            }

            Verify();
        }
    }

    protected override void Release()
    {
        _pool.Dispose();
        _arena.Dispose();
    }

    private int Pick(Random random) => _live[random.Next(_live.Count)];

    private void Allocate(int count, int initialCapacity)
    {
        using var scope = _arena.EnterScope();
        var handles = _pool.Allocate(count, initialCapacity, _arena).ToArray();

        var expected = new List<int>();
        // Released indexes come back first, oldest first, and then new ones are appended. With 3
        // and 1 in the queue and five entries in _items, a request for 4 must return 3, 1, 5, 6.
        while (expected.Count < count && _free.Count > 0)
        {
            expected.Add(_free.Dequeue());
        }

        while (expected.Count < count)
        {
            expected.Add(_items.Count);
            _items.Add(null);
            _generations.Add(0);
        }

        Assert.Equal(expected, handles.Select(h => h.Index));
        foreach (var handle in handles)
        {
            Assert.Equal(_generations[handle.Index], handle.Generation);
            // At least, not exactly: a reused index may keep a larger region from its earlier
            // life.
            Assert.True(_pool.GetHeader(handle.Index).Capacity >= initialCapacity);
            _items[handle.Index] = [];
            _live.Add(handle.Index);
        }
    }

    private void Release(Random random)
    {
        // ToArray fixes the choice. A lazy query would shuffle again on each use and would be
        // reading _live while the loop below removes from it.
        var chosen = _live.OrderBy(_ => random.Next()).Take(random.Next(1, 4)).ToArray();
        var handles = chosen.Select(i => new BufferComponentData(_generations[i], i)).ToList();

        // Now and then a stale or repeated handle spoils the list, which then releases nothing.
        var spoiled = random.Next(4) == 0;
        if (spoiled)
        {
            // Inserts either a second copy of the first handle or the first index with a
            // generation one too high. The place is random, so valid handles can come before the
            // bad one.
            handles.Insert(random.Next(handles.Count + 1), random.Next(2) == 0
                ? handles[0]
                : new BufferComponentData(unchecked((byte)(_generations[chosen[0]] + 1)), chosen[0]));
        }

        using var list = new NativeList<BufferComponentData>(handles.ToArray());
        // The model is left alone here, so the following Verify proves that the failed call
        // changed nothing in the pool.
        if (spoiled)
        {
            Assert.Throws<LattixBufferOperationException>(() => _pool.Release(list.Slice));
            return;
        }

        _pool.Release(list.Slice);
        // Goes in the order of the released list, because that is the order in which the indexes
        // must later be reused.
        foreach (var index in chosen)
        {
            _generations[index] = unchecked((byte)(_generations[index] + 1));
            _items[index] = null;
            _free.Enqueue(index);
            _live.Remove(index);
        }
    }

    private void Push(int index, int[] values)
    {
        using var list = new NativeList<IntItem>(values.Select(v => new IntItem(v)).ToArray());
        _pool.Push(index, list.Slice);
        _items[index]!.AddRange(values);
    }

    /// <summary>
    /// The pushed slice points into the pool's own storage, and target and source may be the same
    /// buffer, so growth can move the items that are being copied.
    /// </summary>
    private void PushFromPool(int target, int source, Random random)
    {
        var items = _pool.GetItems(source);
        var start = items.Length == 0 ? 0 : random.Next(items.Length);
        var count = random.Next(items.Length - start + 1);
        _pool.Push(target, new Slice<IntItem>(items, start, count));
        // GetRange makes a copy first, so the model is right when both indexes are equal.
        _items[target]!.AddRange(_items[source]!.GetRange(start, count));
    }

    private void Resize(int index, int size)
    {
        _pool.Resize(index, size);
        var model = _items[index]!;
        if (size < model.Count)
        {
            model.RemoveRange(size, model.Count - size);
        }
        else
        {
            // Gained items hold whatever the region held.
            model.AddRange(_pool.GetItems(index).ToArray().Skip(model.Count).Select(i => i.Value));
        }
    }

    /// <summary>
    /// The start may equal the item count, in which case the count is 0. With 5 items and start 3,
    /// the count is 0 to 2.
    /// </summary>
    private void Erase(int index, Random random)
    {
        var model = _items[index]!;
        var start = random.Next(model.Count + 1);
        var count = random.Next(model.Count - start + 1);
        _pool.Erase(index, start, count);
        model.RemoveRange(start, count);
    }

    private void Verify()
    {
        Assert.Equal(_items.Count, _pool.HeaderCount);
        Assert.Equal(_free, _pool.FreeHandles.ToArray());
        // Each region must begin where the previous one ends, free indexes included, so the
        // running offset finds both gaps and overlaps.
        var offset = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var header = _pool.GetHeader(i);
            Assert.Equal(offset, header.Offset);
            Assert.InRange(header.Length, 0, header.Capacity);
            Assert.Equal(_generations[i], _pool.GetGeneration(i));
            // A released buffer has no list in the model and must read as empty.
            Assert.Equal(_items[i] ?? [], _pool.GetItems(i).ToArray().Select(item => item.Value));
            offset = header.NextOffset;
        }

        // The storage must hold all regions, and its length must be zero or a power of two: 16 &
        // 15 is 0, while 12 & 11 is 8.
        var length = _pool.DataLength;
        Assert.True(length >= offset && (length == 0 || (length & (length - 1)) == 0), $"data length {length}, used {offset}");
    }
}
