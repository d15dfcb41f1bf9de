/*
 * Checks the array and dispatcher pools, the slices and the growable vector, mostly through
 * reference identity and leftover contents: a pooled array must come back as the same object, but
 * wiped. Some tests use the static shared pools and others a pool of their own, where what was
 * released earlier is fully known. The nested class covers enumerating a table collection that
 * grows during the loop.
 */
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings.Utils;

public sealed class ContainerTests
{
    /// <summary>
    /// A reference type, so a wiped slot shows as null; being private, it also gives
    /// ArrayPools&lt;Marker&gt; static state that other test classes cannot touch.
    /// </summary>
    private sealed class Marker;

    [Fact]
    public void Shared_pools_never_hand_one_array_to_two_threads()
    {
        // Every owner stamps its array and checks the stamp before giving it back: a pool shared unguarded
        // between threads either throws inside its free list or lets two owners hold one array.
        var failures = 0;
        Parallel.For(0, 8, worker =>
        {
            for (var round = 0; round < 20_000; round++)
            {
                var array = ArrayPools<int>.Shared.Retain(4);
                var dispatcher = DispatchersPool.Shared.Retain();
                // The added one keeps worker 0's stamp apart from the zeros of a wiped array.
                array[0] = worker + 1;
                Thread.SpinWait(1);
                if (array[0] != worker + 1)
                {
                    Interlocked.Increment(ref failures);
                }

                ArrayPools<int>.Shared.Release(array);
                DispatchersPool.Shared.Release(dispatcher, null);
            }
        });

        Assert.Equal(0, failures);
    }

    [Fact]
    public void Pools_keep_arrays_by_exact_length_and_reset_them()
    {
        var pool = new ArrayPools<Marker>();
        // Length zero is served by one static array, which can be released and retained again
        // without changing that.
        Assert.Same(ArrayPools<Marker>.EmptyArray, pool.Retain(0));
        pool.Release(ArrayPools<Marker>.EmptyArray);
        Assert.Same(ArrayPools<Marker>.EmptyArray, pool.Retain(0));

        var three = pool.Retain(3);
        three[1] = new Marker();
        pool.Release(three);
        // Lengths must match exactly: the free array of 3 is not offered for 4, yet the next
        // request for 3 gets it, with slot 1 back to null.
        Assert.NotSame(three, pool.Retain(4));
        var again = pool.Retain(3);
        Assert.Same(three, again);
        Assert.All(again, Assert.Null);
        // The array is still held through again, so a second request for 3 must produce another.
        Assert.NotSame(three, pool.Retain(3));

        pool.Release(again);
        // ReleaseAll forgets the free arrays; without it the next Retain(3) would return three, as
        // it did above.
        pool.ReleaseAll();
        Assert.NotSame(three, pool.Retain(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Retain(-1));
    }

    [Fact]
    public void Untyped_pool_is_shared_per_type_and_refuses_foreign_arrays()
    {
        var pool = ArrayPools.GetShared(typeof(int));
        Assert.Same(pool, ArrayPools.GetShared(typeof(int)));
        var array = (int[])pool.Retain(2);
        array[0] = 7;
        pool.Release(array);
        // The int[2] just released comes back as the same object, and its 7 has been reset to 0.
        Assert.Same(array, pool.Retain(2));
        Assert.Equal([0, 0], array);
        Assert.Empty(pool.EmptyArray);
        Assert.Throws<ArgumentException>(() => pool.Release(new long[2]));
    }

    [Fact]
    public void Slices_move_within_their_window()
    {
        var array = new[] { 0, 1, 2, 3, 4 };
        var tail = array.AsSlice(2);
        Assert.Equal(3, tail.Length);
        var shorter = tail.Take(1);
        // The tail starts at array index 2, so Take(1) starts at index 3: first element 3, length
        // 2.
        Assert.Equal((3, 2), (shorter[0], shorter.Length));
        // Offsets count from the slice and not from the array: position 1 of [2, 3, 4] is 3.
        Assert.Equal([3], tail.GetSubSlice(1, 1).ToArray());
        Assert.Equal([0, 1], array.TakeSlice(2).ToArray());
        Assert.Equal([1, 2, 3], array.AsSlice(1, 3));
        ArraySlice<int> whole = array;
        Assert.Equal(5, whole.Length);
        // Skipping exactly the slice's length is allowed and leaves an empty slice.
        Assert.Empty(tail.Take(3).ToArray());
    }

    /// <summary>
    /// In several cases the backing array does have the element: AsSlice(1, 1)[1] would be array
    /// index 2 and AsSlice(1)[-1] index 0. Checking against the array alone would let these
    /// through.
    /// </summary>
    public static TheoryData<Action> OutOfWindow => new()
    {
        () => _ = new[] { 1, 2, 3 }.AsSlice(1, 1)[1],
        () => _ = new[] { 1, 2, 3 }.AsSlice(1)[-1],
        () => new[] { 1, 2, 3 }.AsSlice(1).Take(3),
        () => new[] { 1, 2, 3 }.AsSlice(1).GetSubSlice(1, 2),
        () => new[] { 1, 2, 3 }.AsSlice(1).GetSubSlice(-1, 1),
        () => new[] { 1, 2, 3 }.AsSlice(2, 2),
        () => new[] { 1, 2, 3 }.AsSlice(4),
    };

    [Theory]
    [MemberData(nameof(OutOfWindow))]
    public void Slices_never_reach_outside_their_window(Action read)
    {
        // SystemException is the common base of the index and argument exceptions, so either kind
        // passes.
        Assert.ThrowsAny<SystemException>(read);
    }

    [Fact]
    public void Vector_doubles_keeps_order_and_clears_in_place()
    {
        var vector = new ManagedVector<string>(2);
        vector.Add("a");
        vector.Add("b");
        vector.Add("c");
        // The third Add exceeds the capacity of 2 and doubles it to 4.
        Assert.Equal((3, 4), (vector.Length, vector.Capacity));
        Assert.Equal(["a", "b", "c"], vector.GetRange(0, 3).ToArray());
        Assert.Equal(["b"], vector.GetRange(1, 1).ToArray());
        var slice = vector.GetRange(0, 3);
        vector.Clear();
        Assert.Equal((0, 4), (vector.Length, vector.Capacity));
        // The slice looks into the vector's own storage, so it sees Clear null the elements while
        // the capacity stays 4.
        Assert.All(slice, Assert.Null);

        // Doubling zero gives zero, so growth from an empty vector needs a minimum step of its
        // own.
        var empty = new ManagedVector<int>(0);
        empty.Add(1);
        Assert.Equal(1, empty[0]);
        Assert.Throws<IndexOutOfRangeException>(() => empty[1]);
    }

    public sealed class Enumeration
    {
        [Fact]
        public void Enumerating_a_collection_follows_its_current_length()
        {
            var table = TableFixture.Load();
            var items = table.Root.GetMutableCollection("items", true)!;
            var labels = new List<string?>();
            foreach (var item in items.Enumerate())
            {
                labels.Add(item.GetString("label", true)!.Value);
                if (labels.Count == 1)
                {
                    // Appending one item during the first pass raises the length from 2 to 3, and
                    // the running loop must still reach it.
                    items.Insert(items.Length, 1);
                }
            }

            Assert.Equal(["A", "B", "new"], labels);
            Assert.Equal(3, items.Enumerate().Count());
        }
    }
}
