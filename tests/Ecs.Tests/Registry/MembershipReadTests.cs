using Lattix;
#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Ecs.Tests.Registry;

public class MembershipReadTests : RegistryTest
{
    private readonly ComponentType _health;

    public MembershipReadTests()
    {
        _health = Registry.GetComponentType<Health>();
        Registry.SetRows(_health, Ids(0x200, 0x400, 0x600, 0x80000000), sorted: true);
    }

    [Theory]
    [InlineData(0x400u, true)]
    [InlineData(0x80000000u, true)]
    [InlineData(0x300u, false)]
    [InlineData(0x100u, false)]
    [InlineData(0xFFFFFF00u, false)]
    public void HasRow_finds_keys_by_lower_bound(uint id, bool expected)
    {
        Assert.Equal(expected, Registry.HasRow(_health, new Entity(id)));
        Assert.Equal(expected, Registry.HasRow<Health>(new Entity(id)));
        Assert.False(Registry.HasRow(new ComponentType(0), new Entity(id)));
    }

    public static TheoryData<uint[], int, byte[]> Presence => new()
    {
        // entities, filter length, filter after
        { [0x100, 0x400, 0x500, 0x80000000], 4, [0, 1, 0, 1] },
        { [0x400, 0x400], 2, [1, 1] },
        { [0xFFFFFF00], 3, [0, 0, 0] },
        { [0x200, 0x700], 5, [1, 0, 0, 0, 0] },
        { [0x600, 0x200], 2, [1, 0] }, // a list that does not ascend reads the later entity as absent
    };

    [Theory]
    [MemberData(nameof(Presence))]
    public void HasRows_clears_the_whole_filter_and_marks_present_entities(uint[] ids, int length, byte[] expected)
    {
        var filter = List(Enumerable.Repeat(true, length).ToArray());

        Registry.HasRows(_health, Ids(ids), filter);

        Assert.Equal(expected, filter.ToArray().Select(b => b ? (byte)1 : (byte)0));
    }

    [Fact]
    public void HasRows_of_an_empty_list_leaves_the_filter()
    {
        var filter = List(true, true);

        Registry.HasRows(_health, Ids(), filter);
        Registry.HasRows<Health>(Ids(), filter);

        Assert.Equal([true, true], filter.ToArray());
    }

    [Fact]
    public void GetUniqueIndirection_gives_the_row_of_each_entity()
    {
        var rows = List(9, 9, 9, 9);

        Registry.GetUniqueIndirection(_health, Ids(0x200, 0x600, 0x80000000), rows);

        Assert.Equal([0, 2, 3, 9], rows.ToArray());
        Registry.GetUniqueIndirection(_health, Ids(), rows);
        Assert.Equal([0, 2, 3, 9], rows.ToArray());
    }

    [Theory]
    [InlineData(new uint[] { 0x200, 0x300, 0x600 }, new[] { 0, -1, 2 })]
    [InlineData(new uint[] { 0x100, 0x400 }, new[] { -1, 1 })]
    [InlineData(new uint[] { 0x600, 0x700, 0xFFFFFF00 }, new[] { 2, -1, -1 })]
    [InlineData(new uint[] { 0xFFFFFF00 }, new[] { -1 })]
    public void An_entity_without_a_row_gets_no_other_entitys_row(uint[] ids, int[] expected)
    {
        var rows = List(Enumerable.Repeat(9, ids.Length).ToArray());

#if NATIVE_CHECKS
        Assert.Throws<NativeCheckException>(() => Registry.GetUniqueIndirection(_health, Ids(ids), rows));
#else
        Registry.GetUniqueIndirection(_health, Ids(ids), rows);
#endif

        Assert.Equal(expected, rows.ToArray());
    }

    [Fact]
    public void A_row_deleted_under_the_lock_is_present_but_not_alive()
    {
        Registry.Lock();
        Registry.DeleteRows(_health, Ids(0x400));
        var filter = List(false);
        var rows = List(0, 0);

        Registry.HasRows(_health, Ids(0x400), filter);
        Registry.GetUniqueIndirection(_health, Ids(0x400, 0x600), rows);

        Assert.True(Registry.HasRow(_health, new Entity(0x400)));
        Assert.True(filter[0]);
        Assert.Equal([1, 2], rows.ToArray());
        Assert.Equal([0x200u, 0x400, 0x600, 0x80000000], KeysOf(_health));
        Assert.Equal(3, Registry.GetAliveRowsCount(_health));
    }

    [Fact]
    public void Typed_reads_of_a_type_without_a_table_create_its_empty_table()
    {
        var filter = List(true);
        var rows = List(7);

        Assert.False(Registry.HasRow<Gold>(new Entity(0x200)));
        Registry.HasRows<Crystals>(Ids(0x200), filter);
        Registry.GetUniqueIndirection<Position>(Ids(), rows);

        Assert.Equal(4, Registry.TablesCount);
        Assert.False(filter[0]);
        Assert.Equal(7, rows[0]);
        Assert.Equal(2, Registry.GetComponentType<Gold>().TableIndex);
        Assert.Equal(4, Registry.GetComponentType<Position>().TableIndex);
        Assert.Equal(0, Registry.GetVersion(Registry.GetComponentType<Crystals>()));
    }

    [Fact]
    public void Versions_are_read_per_table()
    {
        var tag = Registry.GetTagComponentType<BattleTag>();
        Registry.DeleteRows(_health, Ids(0x200));
        var versions = List(-1, -1, -1);

        Registry.GetVersions(List(tag, _health), versions);
        Assert.Equal([0, 2, -1], versions.ToArray());

        Registry.GetVersions(List<ComponentType>(), versions);
        Assert.Equal([0, 2, -1], versions.ToArray());
        Assert.Equal(2, Registry.GetVersion(_health));
    }
}
