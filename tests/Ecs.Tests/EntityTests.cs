/*
 * Checks that an entity id holds a 24-bit index above an 8-bit generation, that id zero is
 * invalid, and that hashing, ordering and equality work on the raw id.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests;

public class EntityTests : LeakCheckedTest
{
    /// <summary>
    /// The index is id &gt;&gt; 8 on an unsigned value, so 0x80000001 gives 0x800000 and 1; a
    /// signed shift would give a negative index.
    /// </summary>
    [Theory]
    [InlineData(0x00000100u, 1, 0, "00000100")]
    [InlineData(0x000001FFu, 1, 255, "000001ff")]
    [InlineData(0x80000001u, 0x800000, 1, "80000001")]
    [InlineData(0xFFFFFFFFu, 0xFFFFFF, 255, "ffffffff")]
    public void Id_splits_into_index_and_generation(uint id, int index, int generation, string text)
    {
        var entity = new Entity(id);

        Assert.Equal(index, entity.Index);
        Assert.Equal(generation, entity.Generation);
        Assert.Equal(text, entity.ToString());
        Assert.Equal(id, EntityLayout.Construct(index, generation));
        Assert.Equal(index, EntityLayout.GetIndex(id));
        Assert.Equal(generation, EntityLayout.GetGeneration(id));
        Assert.Equal(unchecked((int)id), entity.GetHashCode());
    }

    /// <summary>
    /// 0x103 is cut to 0x03 and joined to 2 &lt;&lt; 8 = 0x200; uncut, its bit 8 would leak into
    /// the index.
    /// </summary>
    [Fact]
    public void Construct_keeps_only_the_low_byte_of_the_generation() =>
        Assert.Equal(0x203u, EntityLayout.Construct(2, 0x103));

    [Fact]
    public void Invalid_is_id_zero_and_not_valid()
    {
        Assert.Equal(0u, Entity.Invalid.Id);
        Assert.False(Entity.Invalid.IsValid);
        Assert.True(new Entity(0x100).IsValid);
    }

    /// <summary>
    /// As signed ints 0x80000000 and 0xFFFFFF00 are negative and would sort first, reversing the
    /// last two results.
    /// </summary>
    [Theory]
    [InlineData(0x100u, 0x101u, -1)]
    [InlineData(0x101u, 0x101u, 0)]
    [InlineData(0x1FFu, 0x200u, -1)]
    [InlineData(0x80000000u, 0x7FFFFFFFu, 1)]
    [InlineData(0xFFFFFF00u, 0x100u, 1)]
    public void CompareTo_orders_ids_as_unsigned(uint left, uint right, int expected) =>
        Assert.Equal(expected, new Entity(left).CompareTo(new Entity(right)));

    [Fact]
    public void Equality_compares_ids_and_only_entities()
    {
        var entity = new Entity(0x305);

        Assert.True(entity == new Entity(0x305));
        Assert.True(entity != new Entity(0x306));
        Assert.True(entity.Equals((object)new Entity(0x305)));
        Assert.False(entity.Equals((object)0x305u));
        Assert.False(entity.Equals(null));
    }
}
