/*
 * Checks the calls that return accessors rather than fill a slice of handles: RequireBuffers gives
 * an iterator with one accessor per listed entity, and RequireBuffer gives the accessor of a
 * single entity. The tests push through one accessor and read through another to show that both
 * reach the same buffer in the table. The iterators are made with the caller's arena, so each is
 * used inside an arena scope.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Buffers;

/// <summary>The requirement shortcuts and the iterators they return.</summary>
public class ScopedBuffersIteratorTests : BufferRegistryFixture
{
    [Fact]
    public void An_empty_list_gives_an_empty_iterator_and_still_creates_the_table()
    {
        using var scope = Arena.EnterScope();
        using var none = new NativeList<Entity>();

        var iterator = Tables.RequireBuffers<IntItem>(none.Slice, Arena);

        Assert.Equal(0, iterator.Length);
        // Counted before the call to Data, which would itself register the table. The overload
        // that fills a caller's slice registers nothing for an empty list.
        Assert.Equal(1, Tables.TablesCount);
        Assert.IsType<BuffersTableData<IntItem>>(Data<IntItem>());
    }

    [Fact]
    public void An_unsorted_list_gets_its_buffers_in_its_own_order_and_stays_unchanged()
    {
        var entities = Create(4);
        using var scope = Arena.EnterScope();
        using var list = new NativeList<Entity>(entities[3], entities[0], entities[2]);

        var iterator = Tables.RequireBuffers<IntItem>(list.Slice, Arena);
        for (var i = 0; i < iterator.Length; i++)
        {
            // The value pushed is the list position, so entities[3] must hold 0, entities[0] must
            // hold 1 and entities[2] must hold 2.
            iterator[i].Push(new IntItem(i));
        }

        Assert.Equal(new[] { entities[3], entities[0], entities[2] }, list.Slice.ToArray());
        Assert.Equal(new[] { 0 }, Values(Tables.RequireBuffer<IntItem>(entities[3])));
        Assert.Equal(new[] { 1 }, Values(Tables.RequireBuffer<IntItem>(entities[0])));
        Assert.Equal(new[] { 2 }, Values(Tables.RequireBuffer<IntItem>(entities[2])));
    }

    [Fact]
    public void RequireBuffer_returns_the_same_buffer_on_a_second_call()
    {
        var entity = Create(1)[0];

        var first = Tables.RequireBuffer<IntItem>(entity);
        Assert.True(first.IsValid);
        Assert.Equal(0, first.Length);
        first.Push(new IntItem(9));
        // Taken after the push, so a higher count at the end could only come from the second call.
        var headers = Data<IntItem>().Buffer.HeaderCount;

        var second = Tables.RequireBuffer<IntItem>(entity);

        Assert.True(first.Equals(second));
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        Assert.Equal(new[] { 9 }, Values(second));
        Assert.Equal(headers, Data<IntItem>().Buffer.HeaderCount);
    }

    [Fact]
    public void A_buffer_released_after_the_list_was_filled_gives_an_invalid_accessor()
    {
        var entities = Create(2);
        using var scope = Arena.EnterScope();
        using var list = new NativeList<Entity>(entities);
        var iterator = Tables.RequireBuffers<IntItem>(list.Slice, Arena, sorted: true);

        // Both handles were live when the iterator was made. Validity follows the pool's present
        // state, so position 1 turns invalid while position 0 is unaffected.
        Delete<IntItem>(entities[1]);

        Assert.True(iterator[0].IsValid);
        Assert.False(iterator[1].IsValid);
    }

    [Fact]
    public void Growth_at_one_position_leaves_the_others_intact_and_copies_agree()
    {
        var entities = Create(3);
        using var scope = Arena.EnterScope();
        using var list = new NativeList<Entity>(entities);
        var iterator = Tables.RequireBuffers<IntItem>(list.Slice, Arena, sorted: true);
        iterator[1].Push(new IntItem(7));
        iterator[2].Push(new IntItem(8));
        var copy = iterator;

        // The buffer starts with room for 4 items, so 100 pushes make it grow. The copy was taken
        // before that and must still see all 100 items, and the neighbours must still read 7 and
        // 8.
        for (var i = 0; i < 100; i++)
        {
            iterator[0].Push(new IntItem(i));
        }

        Assert.Equal(100, copy[0].Length);
        Assert.Equal(new[] { 7 }, Values(copy[1]));
        Assert.Equal(new[] { 8 }, Values(iterator[2]));
        Assert.True(copy[2].Equals(Tables.RequireBuffer<IntItem>(entities[2])));
    }

    /// <summary>
    /// Position 0 means entities[2] in both iterators, because both were built from the same list.
    /// Nothing is pushed at position 1, so the text buffer of entities[0] exists but stays empty.
    /// </summary>
    [Fact]
    public void Iterators_of_two_item_types_walk_the_same_entities_in_lockstep()
    {
        var entities = Create(3);
        using var scope = Arena.EnterScope();
        using var list = new NativeList<Entity>(entities[2], entities[0]);
        var numbers = Tables.RequireBuffers<IntItem>(list.Slice, Arena);
        var texts = Tables.RequireBuffers<TextItem>(list.Slice, Arena);

        numbers[0].Push(new IntItem(2));
        texts[0].Push(default(TextItem));

        Assert.Equal(1, Tables.RequireBuffer<IntItem>(entities[2]).Length);
        Assert.Equal(1, Tables.RequireBuffer<TextItem>(entities[2]).Length);
        Assert.Equal(0, Tables.RequireBuffer<TextItem>(entities[0]).Length);
    }

    private static int[] Values(BufferAccess<IntItem> access) => access.Items.ToArray().Select(i => i.Value).ToArray();
}
