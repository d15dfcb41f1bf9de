/*
 * Checks how a component type is resolved to its table within one world. The typed getters make a
 * table on first request and return the same handle afterwards, while TryGetType only looks.
 * Handles count up from 1 inside each TableManager, so one type can have different handles in two
 * worlds, and a failed lookup gives index 0.
 */
using Lattix;

namespace Ecs.Tests.Registry;

public class ComponentLookupTests : RegistryTest
{
    [Fact]
    public void Handles_follow_the_order_of_first_requests_whatever_the_kind()
    {
        var dense = Registry.GetComponentType<Health>();
        var tag = Registry.GetTagComponentType<BattleTag>();
        var managed = Registry.GetManagedComponentType<EffectsView>();

        // The three getters share one counter, so a tag or managed table takes the next index just
        // as a dense one does.
        Assert.Equal([1, 2, 3], new[] { dense, tag, managed }.Select(t => (int)t.TableIndex));
        Assert.Equal(dense, Registry.GetComponentType<Health>());
        Assert.Equal(tag, Registry.GetTagComponentType<BattleTag>());
        Assert.Equal(managed, Registry.GetManagedComponentType<EffectsView>());
        Assert.Equal(3, Registry.TablesCount);
    }

    [Fact]
    public void Each_kind_makes_its_own_table_data()
    {
        var tag = Registry.GetTagComponentType<BattleTag>();
        var byValue = Registry.GetManagedComponentType<StatisticsReference>();
        var byReference = Registry.GetManagedComponentType<EffectsView>();

        // TagTableData is not generic, so the full type name, namespace included, is what ties it
        // to its tag here.
        Assert.Equal("Ecs.Tests.Registry.BattleTag", Registry.GetTable<TagTableData>(tag).TagName);
        Assert.IsType<DenseTableData<Health>>(Registry.GetTable<ITableData>(Registry.GetComponentType<Health>()));
        Assert.IsType<ManagedTableData<StatisticsReference>>(Registry.GetTable<ITableData>(byValue));
        Assert.IsType<ManagedTableData<EffectsView>>(Registry.GetTable<ITableData>(byReference));
    }

    /// <summary>
    /// Each closed generic is a key of its own: Predicted&lt;Gold&gt; shares a table neither with
    /// Gold nor with Predicted&lt;Crystals&gt;.
    /// </summary>
    [Fact]
    public void Closed_generic_components_get_tables_of_their_own()
    {
        var gold = Registry.GetComponentType<Gold>();
        var predictedGold = Registry.GetComponentType<Predicted<Gold>>();
        var predictedCrystals = Registry.GetComponentType<Predicted<Crystals>>();

        Assert.Equal(3, new[] { gold, predictedGold, predictedCrystals }.Distinct().Count());
        Assert.IsType<DenseTableData<Predicted<Gold>>>(Registry.GetTable<ITableData>(predictedGold));
    }

    [Fact]
    public void TryGetType_finds_only_tables_made_in_this_world()
    {
        // The failed lookup must not make a table, hence the count of 0 after it.
        Assert.False(Registry.TryGetType<Position>(out var missing));
        Assert.Equal(0, missing.TableIndex);
        Assert.Equal(0, Registry.TablesCount);

        var made = Registry.GetComponentType<Position>();

        Assert.True(Registry.TryGetType<Position>(out var found));
        Assert.Equal(made, found);
        using var other = new TableManager();
        Assert.False(other.TryGetType<Position>(out _));
    }

    [Fact]
    public void Worlds_number_their_tables_apart_under_the_same_type_ids()
    {
        Registry.GetComponentType<Gold>();
        Registry.GetComponentType<Crystals>();
        var inFirst = Registry.GetComponentType<Health>();
        var other = new TableManager();
        try
        {
            // Health came third in the first world but is asked for first here, so it gets 1 here
            // and 3 there; Gold goes from 1 to 2.
            var inSecond = other.GetComponentType<Health>();
            var goldInSecond = other.GetComponentType<Gold>();

            Assert.Equal(3, inFirst.TableIndex);
            Assert.Equal(1, inSecond.TableIndex);
            Assert.Equal(2, goldInSecond.TableIndex);
        }
        finally
        {
            ((IDisposable)other).Dispose();
        }

        // A world made after another one was disposed starts again at 1.
        var third = new TableManager();
        // The type index belongs to the type, not to a world, so making a table in the third world
        // leaves it unchanged.
        var id = TypeUtility.GetTypeIndex<Health>();
        Assert.Equal(1, third.GetComponentType<Health>().TableIndex);
        Assert.Equal(id, TypeUtility.GetTypeIndex<Health>());
        ((IDisposable)third).Dispose();
    }

    [Fact]
    public void Registering_a_type_twice_is_refused_before_anything_changes()
    {
        var log = new List<string>();
        var first = Registry.AddTable<Gold>(new RecordingTableData(log, "first"));

        var failure = Assert.Throws<ArgumentException>(() => Registry.AddTable<Gold>(new RecordingTableData(log, "second")));

        Assert.Contains("same key", failure.Message, StringComparison.Ordinal);
        // The first table's data has logged nothing, and its handle still resolves after the
        // refusal.
        Assert.Equal(["second"], log);
        Assert.Equal(1, Registry.TablesCount);
        Assert.True(Registry.TryGetType<Gold>(out var found));
        Assert.Equal(first, found);
    }
}
