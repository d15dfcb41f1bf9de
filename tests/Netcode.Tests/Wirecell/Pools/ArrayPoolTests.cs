/*
 * Pins down the array pool's size classes and its rules for renting and returning. Buckets hold
 * lengths that double from 16 up to 65536 by default; a request is rounded up to the next bucket,
 * and a larger one gets an array of its own that is not kept. Return goes by the array's length
 * and not by where it came from. The last tests cover a single bucket's growth and order, and
 * sharing a pool between threads.
 */
using Wirecell.Core.Buffers;

namespace Wirecell.Pools;

public class ArrayPoolTests
{
    /// <summary>
    /// Bucket i holds arrays of 16 &lt;&lt; i elements, so 1025 goes to bucket 7 (2048) and 65536
    /// to bucket 12.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(16, 0)]
    [InlineData(17, 1)]
    [InlineData(32, 1)]
    [InlineData(1025, 7)]
    [InlineData(2048, 7)]
    [InlineData(65536, 12)]
    public void SelectBucketIndex_picks_smallest_bucket_that_fits(int size, int expected)
    {
        Assert.Equal(expected, Utilities.SelectBucketIndex(size));
        Assert.True(Utilities.GetMaxSizeForBucket(expected) >= size);
        // The next smaller bucket must be too small, which proves the choice is the tightest;
        // bucket 0 has none below it.
        if (expected > 0)
            Assert.True(Utilities.GetMaxSizeForBucket(expected - 1) < size);
    }

    [Theory]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(1200, 2048)]
    [InlineData(1500, 2048)]
    [InlineData(65536, 65536)]
    [InlineData(70000, 70000)]
    public void Rent_hands_out_bucket_sized_arrays(int minimum, int length)
    {
        Assert.Equal(length, new ArrayPool<byte>().Rent(minimum).Length);
    }

    [Fact]
    public void Rent_of_zero_is_the_shared_empty_array_and_returning_it_is_ignored()
    {
        var pool = new ArrayPool<int>();
        int[] empty = pool.Rent(0);
        Assert.Empty(empty);
        // Two separate pools give the same empty array, so it is shared by pools of one element
        // type.
        Assert.Same(empty, new ArrayPool<int>().Rent(0));
        pool.Return(empty);
    }

    [Fact]
    public void Default_pool_has_13_buckets()
    {
        Assert.Equal(13, new ArrayPool<byte>().BucketCount);
        // Even a maximum of 1 needs the smallest bucket, of 16 elements. At the other end, 16 <<
        // 26 is 2^30, which makes 27 buckets.
        Assert.Equal(1, new ArrayPool<byte>(1, 1).BucketCount);
        Assert.Equal(27, new ArrayPool<byte>(int.MaxValue, 1).BucketCount); // capped at 2^30 elements
    }

    [Fact]
    public void Bad_arguments_raise_with_their_names()
    {
        Assert.Equal("maxArrayLength", Assert.Throws<ArgumentOutOfRangeException>(() => new ArrayPool<byte>(0, 16)).ParamName);
        Assert.Equal("arraysPerBucket", Assert.Throws<ArgumentOutOfRangeException>(() => new ArrayPool<byte>(16, 0)).ParamName);
        var pool = new ArrayPool<byte>();
        Assert.Equal("minimumLength", Assert.Throws<ArgumentOutOfRangeException>(() => pool.Rent(-1)).ParamName);
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => pool.Return(null!)).ParamName);
    }

    [Fact]
    public void Return_takes_only_exact_bucket_sizes()
    {
        var pool = new ArrayPool<byte>();
        var foreign = Assert.Throws<ArgumentException>(() => pool.Return(new byte[1500]));
        // StartsWith is used because ArgumentException adds the parameter name to its Message.
        Assert.StartsWith("BufferNotFromPool", foreign.Message);
        Assert.Equal("array", foreign.ParamName);

        // An array the pool never handed out is accepted for its exact bucket length, and
        // Rent(1200) then draws it from the 2048 bucket.
        var madeElsewhere = new byte[2048];
        pool.Return(madeElsewhere);
        Assert.Same(madeElsewhere, pool.Rent(1200));
    }

    [Fact]
    public void Oversized_arrays_are_not_pooled()
    {
        var pool = new ArrayPool<byte>();
        byte[] big = pool.Rent(70000);
        pool.Return(big);
        Assert.NotSame(big, pool.Rent(70000));
    }

    [Fact]
    public void A_bucket_grows_past_its_initial_room_and_rents_back_last_in_first_out()
    {
        // The second argument is the initial room, not a limit: the seventeenth array is kept as
        // well.
        var bucket = new ArrayPoolBucket<byte>(32, 16);
        byte[][] arrays = Enumerable.Range(0, 17).Select(_ => new byte[32]).ToArray();
        foreach (byte[] a in arrays)
            bucket.Return(a);
        Assert.Equal(17, bucket.Count);
        for (int i = 16; i >= 0; i--)
            Assert.Same(arrays[i], bucket.Rent());
        // The bucket is empty by now, so Rent has to allocate a new array.
        Assert.Equal(32, bucket.Rent().Length);
    }

    [Fact]
    public void Buckets_can_be_shared_between_threads()
    {
        var pool = new ByteBufferPool();
        Parallel.For(0, 8, _ =>
        {
            // Each pass holds two buffers at once, so up to 8 * 2 = 16 are out at a time.
            for (int i = 0; i < 2000; i++)
            {
                byte[] a = pool.Get(100);
                byte[] b = pool.Get(100);
                pool.Put(a);
                pool.Put(b);
            }
        });
        // Nothing is put back here, so a buffer that a race had stored twice could come out twice
        // and make Add return false.
        var seen = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 16; i++)
            Assert.True(seen.Add(pool.Get(100)));
    }
}
