/*
 * Checks that the factory set last is the one that fills new rows of a managed table. Setting a
 * factory registers the table but creates no items; the test then inserts one row directly into
 * that table, and the counters of the two factories show which one was called.
 */
using Ecs.Tests.Support;
using Lattix;
using Lattix.Algorithms;
using NativeMemory.Collections;

namespace Ecs.Tests.Buffers;

public sealed class Label : IManagedComponentData
{
    public string Text = string.Empty;
}

public class ManagedFactorySetupTests : BufferRegistryFixture
{
    [Fact]
    public void Setup_creates_the_table_and_a_second_setup_replaces_the_factory()
    {
        var first = new CountingFactory("first");
        var second = new CountingFactory("second");

        Tables.SetupManagedFactory(first);
        Tables.SetupManagedFactory(second);

        Assert.Equal(1, Tables.TablesCount);
        Assert.Equal(0, first.Created + second.Created);
        var table = Tables.GetTable<ManagedTableData<Label>>(Tables.GetManagedComponentType<Label>());
        using (Arena.EnterScope())
        {
            using var none = new NativeList<uint>();
            using var added = new NativeList<Entity>(new Entity(0x100));
            // The plan has no existing keys and one new key, 0x100, which is the entity's bits
            // read as a uint.
            var merge = new Merge(none.Slice, added.Slice.Reinterpret<uint>(), Arena);
            table.Insert(merge, default, added.Slice);
        }

        Assert.Equal((0, 1), (first.Created, second.Created));
        using var row = new NativeList<int>(0);
        Assert.Equal("second", table.GetAccess(row.Slice)[0].Text);
    }

    private sealed class CountingFactory(string name) : IManageComponentFactory<Label>
    {
        public string Name { get; } = name;

        public int Created { get; private set; }

        public void Create(in Slice<Entity> entities, IList<Label> items)
        {
            for (var i = 0; i < items.Count; i++)
            {
                items[i] = new Label { Text = Name };
            }

            // Counts entities, while the loop above fills items, so the insert of one row gives 1.
            Created += entities.Length;
        }

        public void Destroy(IReadOnlyList<Label> items)
        {
        }
    }
}
