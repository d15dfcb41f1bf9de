/*
 * Tests the handle that pairs a buffer's index and generation with the pool that stores its items.
 * Most tests get handle data from the Allocate helper, wrap it with the shared pool, edit through
 * the handle and check the result through the handle or the pool's headers. xUnit builds a new
 * instance for each test case, so every case starts with an empty pool and its first buffer has
 * index 1. The parameterless Release disposes the pool and the arena.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Buffers;

public class BufferAccessTests : LeakCheckedTest
{
    private readonly Buffer<IntItem> _pool = new();
    private readonly Arena _arena = new(Allocator.Persistent);

    public static TheoryData<string, Action<BufferAccess<IntItem>>> Members => new()
    {
        { "Length", access => _ = access.Length },
        { "Items", access => _ = access.Items },
        { "Item", access => _ = access[0] },
        { "Push item", access => access.Push(new IntItem(1)) },
        { "Push items", access => access.Push(default(Slice<IntItem>)) },
        { "Reset", access => access.Reset(default) },
        { "Resize", access => access.Resize(1) },
        { "Erase", access => access.Erase(0, 0) },
        { "Clear", access => access.Clear() },
    };

    /// <summary>
    /// A default handle holds no pool, so each member fails on the null reference, even for
    /// arguments that change nothing on a live buffer, such as Erase(0, 0). The member name plays
    /// no part in the check; it labels the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void The_default_handle_fails_every_buffer_member(string member, Action<BufferAccess<IntItem>> use)
    {
        Assert.Throws<NullReferenceException>(() => use(default));
        Assert.NotNull(member);
    }

    [Fact]
    public void The_default_handle_is_invalid_equal_to_itself_and_hashes_to_zero()
    {
        var none = default(BufferAccess<IntItem>);

        Assert.False(none.IsValid);
        Assert.True(none.Equals(default(BufferAccess<IntItem>)));
        Assert.Equal(0, none.GetHashCode());
    }

    /// <summary>
    /// Indexes are handed out from 1, so index 0 with generation 0 belongs to no buffer, even while
    /// buffers 1 and 2 are live.
    /// </summary>
    [Fact]
    public void All_zero_handle_data_on_a_pool_is_never_valid()
    {
        Allocate(2);

        Assert.False(new BufferAccess<IntItem>(default, _pool).IsValid);
    }

    [Fact]
    public void A_released_buffer_invalidates_its_handles_until_the_generation_wraps()
    {
        var data = Allocate(1)[0];
        var first = new BufferAccess<IntItem>(data, _pool);
        Assert.True(first.IsValid);

        Release(data);
        // The pool has one free index, so the new buffer gets the same index with generation 1.
        // The generation alone tells the two handles apart.
        var reissued = Allocate(1)[0];
        var second = new BufferAccess<IntItem>(reissued, _pool);

        Assert.False(first.IsValid);
        Assert.True(second.IsValid);
        Assert.False(first.Equals(second));

        // The release above raised the generation to 1; these 255 rounds bring it to 256, which
        // wraps to 0 in a byte. The oldest handle then matches the live buffer again, so a stale
        // handle is detected for 255 releases, not forever.
        for (var i = 1; i < 256; i++)
        {
            Release(reissued);
            reissued = Allocate(1)[0];
        }

        Assert.True(first.IsValid);
        Assert.True(first.Equals(new BufferAccess<IntItem>(reissued, _pool)));
    }

    /// <summary>
    /// Worked out: 1 * 397 = 397, and 397 ^ 5 = 392; 2 * 397 = 794, and 794 ^ 255 = 997. The data
    /// constructor takes the generation first, the reverse of the parameters here. No buffer is
    /// allocated, so the hash does not depend on the handle being valid.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 392)]
    [InlineData(2, 255, 997)]
    [InlineData(0, 0, 0)]
    public void Hash_is_index_times_397_xor_generation(int index, int generation, int hash) =>
        Assert.Equal(hash, new BufferAccess<IntItem>(new BufferComponentData((byte)generation, index), _pool).GetHashCode());

    /// <summary>
    /// Equality and hash look at index and generation but not at the pool, so a set holding handles
    /// of several pools would merge those with equal data. The second pool is local and must be
    /// disposed here.
    /// </summary>
    [Fact]
    public void Handles_of_two_pools_with_equal_data_are_equal()
    {
        var other = new Buffer<IntItem>();
        try
        {
            var data = new BufferComponentData(3, 7);
            var a = new BufferAccess<IntItem>(data, _pool);
            var b = new BufferAccess<IntItem>(data, other);

            Assert.True(a.Equals(b));
            Assert.True(a.Equals((object)b));
            Assert.False(a.Equals((object)data));
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
        finally
        {
            other.Dispose();
        }
    }

    [Fact]
    public void Edits_go_to_the_pool()
    {
        var access = new BufferAccess<IntItem>(Allocate(1)[0], _pool);
        using var values = new NativeList<IntItem>(new IntItem(1), new IntItem(2), new IntItem(3));

        access.Push(values.Slice);
        access.Push(new IntItem(4));
        Assert.Equal(new[] { 1, 2, 3, 4 }, Values(access));

        // Erase takes a start and a count: from 1, 2, 3, 4 it removes the two items at positions 1
        // and 2.
        access.Erase(1, 2);
        Assert.Equal(new[] { 1, 4 }, Values(access));

        access.Erase(0, 0);
        access.Push(default(Slice<IntItem>));
        Assert.Equal(new[] { 1, 4 }, Values(access));

        access.Reset(values.Slice);
        Assert.Equal(new[] { 1, 2, 3 }, Values(access));

        access.Reset(default);
        Assert.Equal(0, access.Length);

        // Refilled first, since the buffer is already empty and Clear would otherwise prove
        // nothing.
        access.Push(values.Slice);
        access.Clear();
        Assert.Equal(0, access.Length);
    }

    [Fact]
    public void Item_is_a_copy_while_Items_writes_in_place()
    {
        var access = new BufferAccess<IntItem>(Allocate(1)[0], _pool);
        access.Push(new IntItem(5));

        var copy = access[0];
        copy.Value = 6;
        Assert.Equal(5, access[0].Value);

        // GetItem returns a reference into the pool's storage, so this assignment reaches the item
        // itself.
        access.Items.GetItem(0).Value = 7;
        Assert.Equal(7, access[0].Value);
    }

    [Fact]
    public void Resize_keeps_old_bytes_and_shrinking_keeps_the_capacity()
    {
        var access = new BufferAccess<IntItem>(Allocate(1)[0], _pool);
        access.Push(new IntItem(1));
        access.Push(new IntItem(2));

        // Shrinking to 1 only lowers the length; growing back to 2 uncovers the old second item.
        // Whoever grows a buffer must write the gained items before relying on them.
        access.Resize(1);
        access.Resize(2);

        Assert.Equal(new[] { 1, 2 }, Values(access));
        Assert.Equal(4, _pool.GetHeader(1).Capacity);
    }

    [Fact]
    public void Growth_of_an_earlier_buffer_moves_a_later_one_with_its_items()
    {
        var handles = Allocate(2);
        var first = new BufferAccess<IntItem>(handles[0], _pool);
        var second = new BufferAccess<IntItem>(handles[1], _pool);
        second.Push(new IntItem(8));
        second.Push(new IntItem(9));
        var before = second.Items.GetPointerAddress();

        // Both buffers start with room for 4 items, so the fifth push outgrows the first region
        // and pushes the second one along. A slice or address taken from Items must not be kept
        // across a push to any buffer of the pool.
        for (var i = 0; i < 5; i++)
        {
            first.Push(new IntItem(i));
        }

        Assert.NotEqual(before, second.Items.GetPointerAddress());
        Assert.Equal(new[] { 8, 9 }, Values(second));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Values(first));
    }

    protected override void Release()
    {
        _pool.Dispose();
        _arena.Dispose();
    }

    private static int[] Values(BufferAccess<IntItem> access) => access.Items.ToArray().Select(i => i.Value).ToArray();

    /// <summary>
    /// ToArray copies the handles to managed memory before the scope closes and gives the arena
    /// memory back.
    /// </summary>
    private BufferComponentData[] Allocate(int count)
    {
        using var scope = _arena.EnterScope();
        return _pool.Allocate(count, 4, _arena).ToArray();
    }

    private void Release(BufferComponentData data)
    {
        using var list = new NativeList<BufferComponentData>(data);
        _pool.Release(list.Slice);
    }
}
