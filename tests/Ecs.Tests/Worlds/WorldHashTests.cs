/*
 * Checks that the world hash depends on the state of a world and not on the instance that holds
 * it. HashOf builds a small fixed world, applies at most one change and returns its hash. The
 * tests compare the unchanged build with a second unchanged build and with each kind of change.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Worlds;

public sealed class WorldHashTests : WorldTest
{
    public enum Change
    {
        None,
        Value,
        BufferItem,
        BufferLength,
        Tag,
        DeletedUnderLock,
    }

    // Builds the same small world in a second instance, with one change applied to it.
    private static ulong HashOf(Change change)
    {
        // This world is separate from the inherited one. The method is static and cannot use the
        // base class's list helper, so it must free the entity list itself in the finally block.
        using var world = new World();
        var entities = new NativeList<Entity>(new Entity[3]);
        try
        {
            world.CreateEntities(entities.Slice);
            var e = entities.Slice.ToArray();
            world.AddComponent(e[0], new Hp(change == Change.Value ? 11 : 10));
            world.AddComponent(e[1], new Hp(20));
            world.AddComponent(e[2], new Armor(3));
            // The tag moves to another entity instead of being added, so the number of tags stays
            // equal and only its owner differs.
            world.AddTag<Stunned>(change == Change.Tag ? e[2] : e[1]);
            var hits = world.RequireBuffer<Hit>(e[0]);
            hits.Push(new Hit(5));
            hits.Push(new Hit(change == Change.BufferItem ? 7 : 6));
            if (change == Change.BufferLength)
            {
                // The extra item holds zero, so the longer buffer has to be noticed even though
                // its new content is zero.
                hits.Push(new Hit(0));
            }

            if (change == Change.DeletedUnderLock)
            {
                world.Lock();
                world.RemoveComponent<Hp>(e[1]);
                // The hash must be taken before Unlock, while the removed row is still in its
                // table waiting for the flush.
                var hash = WorldHash.Compute(world);
                world.Unlock();
                return hash;
            }

            return WorldHash.Compute(world);
        }
        finally
        {
            entities.Dispose();
        }
    }

    [Fact]
    public void Equal_worlds_hash_equal_and_hashing_changes_nothing()
    {
        var first = HashOf(Change.None);
        Assert.Equal(first, HashOf(Change.None));

        var e = Create(2);
        World.AddComponent(e[0], new Hp(1));
        World.RequireBuffer<Hit>(e[1]).Push(new Hit(2));
        var before = WorldHash.Compute(World);
        Assert.Equal(before, WorldHash.Compute(World));
        Assert.Equal(1, World.GetTableRows<Hp>()[0].Value);
    }

    [Theory]
    [InlineData(Change.Value)]
    [InlineData(Change.BufferItem)]
    [InlineData(Change.BufferLength)]
    [InlineData(Change.Tag)]
    [InlineData(Change.DeletedUnderLock)]
    public void Any_change_of_state_changes_the_hash(Change change) =>
        Assert.NotEqual(HashOf(Change.None), HashOf(change));
}
