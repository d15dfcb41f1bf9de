/*
 * Checks how TableManager numbers its tables, casts their data and releases it. Handles start at
 * 1, and slot 0 stands for the invalid type, which can be read but has no data. RecordingTableData
 * and LoggingFactory write to a shared log, from which the tests read what was disposed and in
 * which order. Tests that examine disposal as a whole make a registry of their own instead of
 * using the inherited one, which Release disposes.
 */
using Lattix;

namespace Ecs.Tests.Registry;

public class TableManagerTests : RegistryTest
{
    [Fact]
    public void New_registry_holds_only_the_invalid_slot()
    {
        var invalid = new ComponentType(0);

        Assert.Equal(0, Registry.TablesCount);
        Assert.False(invalid.IsValid);
        Assert.True(new ComponentType(1).IsValid);
        // Handle 0 gives null instead of throwing, unlike a handle past the last table.
        Assert.Null(Registry.GetTable<TagTableData>(invalid));
        Assert.Empty(KeysOf(invalid));
        Assert.Equal(0, Registry.GetVersion(invalid));
        Assert.Equal(0, Registry.GetSize(invalid));
    }

    [Fact]
    public void Tables_are_numbered_from_one_and_start_empty()
    {
        var log = new List<string>();

        var first = Registry.AddTable(new RecordingTableData(log, "a"));
        var second = Registry.AddTable(new RecordingTableData(log, "b"));

        Assert.Equal([1, 2], new[] { first.TableIndex, second.TableIndex }.Select(i => (int)i));
        Assert.Equal(2, Registry.TablesCount);
        Assert.Empty(KeysOf(second));
        Assert.Empty(FilterOf(second));
        Assert.Equal(0, Registry.GetVersion(second));
        Assert.Equal(0, Registry.GetSize(second));
    }

    [Fact]
    public void GetTable_casts_to_the_table_data_class()
    {
        var type = Registry.GetComponentType<Health>();

        Assert.IsType<DenseTableData<Health>>(Registry.GetTable<DenseTableData<Health>>(type));
        Assert.Throws<InvalidCastException>(() => Registry.GetTable<TagTableData>(type));
        // One table exists, so handle 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Registry.GetTable<TagTableData>(new ComponentType(2)));
    }

    [Fact]
    public void Dispose_releases_each_table_once_in_table_order()
    {
        var log = new List<string>();
        var registry = new TableManager();
        registry.AddTable(new RecordingTableData(log, "first"));
        // The managed table logs through its factory, which gets a hand-back even for a table
        // without rows, hence "managed:0". The Health table between it and the last one writes no
        // log entry.
        registry.GetTable<ManagedTableData<EffectsView>>(registry.GetManagedComponentType<EffectsView>())
            .SetFactory(new LoggingFactory<EffectsView>(log, "managed"));
        registry.GetComponentType<Health>();
        registry.AddTable(new RecordingTableData(log, "last"));

        ((IDisposable)registry).Dispose();

        Assert.Equal(["first", "managed:0", "last"], log);
    }

    [Fact]
    public void A_failing_table_does_not_keep_the_others_from_being_released()
    {
        var log = new List<string>();
        var registry = new TableManager();
        registry.AddTable(new ThrowingTableData());
        registry.GetComponentType<Health>();
        registry.AddTable(new RecordingTableData(log, "last"));

        // The exception from the first table must still reach the caller, but only after the later
        // tables have been released, as the log shows.
        var failure = Assert.Throws<InvalidOperationException>(() => ((IDisposable)registry).Dispose());

        Assert.Equal("dispose", failure.Message);
        Assert.Equal(["last"], log);
    }

    [Fact]
    public void A_65536th_table_is_refused_and_its_data_released()
    {
        var log = new List<string>();
        // Fills all 65535 handles a ushort can hold beside 0. The counter is an int, because a
        // ushort would wrap to 0 and the loop would never end.
        for (var i = 1; i <= ushort.MaxValue; i++)
        {
            Registry.AddTable(new TagTableData("t"));
        }

        var refused = new RecordingTableData(log, "refused");
        var failure = Assert.Throws<InvalidOperationException>(() => Registry.AddTable(refused));

        Assert.Equal("Too many component tables", failure.Message);
        // AddTable takes ownership even when it refuses: the data is disposed before the caller
        // sees the exception.
        Assert.Equal(["refused"], log);
        Assert.Equal(ushort.MaxValue, Registry.TablesCount);
        // The refused lookup frees the dense column it made; the checking build's leak check sees it.
        Assert.Throws<InvalidOperationException>(() => Registry.GetComponentType<Gold>());
        // A refused request must not leave the type registered, or later lookups would find a
        // handle without a table.
        Assert.False(Registry.TryGetType<Gold>(out _));
    }

    /// <summary>
    /// Throws only on disposal, to stand ahead of tables that must be released regardless.
    /// </summary>
    private sealed class ThrowingTableData : ITableData
    {
        public void Insert(in Lattix.Algorithms.Merge merge)
        {
        }

        public void Reduce(in NativeMemory.Collections.Slice<bool> filter)
        {
        }

        public void Dispose() => throw new InvalidOperationException("dispose");
    }
}
