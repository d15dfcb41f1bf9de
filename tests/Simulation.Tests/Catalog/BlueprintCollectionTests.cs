/*
 * Checks that a BlueprintCollection made from a count alone yields the blueprints for positions 0
 * to count - 1, by indexer and by foreach alike. No registry or definition is involved, so the
 * tests cover position arithmetic and enumerator state.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Catalog;

public class BlueprintCollectionTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, -1)]
    [InlineData(3, 3)]
    [InlineData(3, int.MinValue)]
    public void Indexer_rejects_positions_outside_the_count(int count, int index)
    {
        // With a count of 0 even position 0 is refused; with 3 the last good position is 2.
        var collection = new BlueprintCollection<EquipmentBlueprint>(count);
        var error = Assert.Throws<IndexOutOfRangeException>(() => collection[index]);
        Assert.Equal($"Blueprint index {index} is out of range. Total values count: {count}", error.Message);
    }

    [Fact]
    public void Indexer_and_enumerator_give_the_blueprints_in_position_order()
    {
        var collection = new BlueprintCollection<EquipmentBlueprint>(3);
        var walked = new List<EquipmentBlueprint>();
        foreach (var blueprint in collection)
        {
            walked.Add(blueprint);
        }

        Assert.Equal([0, 1, 2], walked.Select(b => b.ToIndex()));
        Assert.Equal(walked, Enumerable.Range(0, 3).Select(i => collection[i]));
    }

    [Fact]
    public void Enumerator_stays_finished_and_restarts_after_reset()
    {
        var enumerator = new BlueprintCollection<EquipmentBlueprint>(3).GetEnumerator();
        // Before the first MoveNext, Current is the invalid blueprint rather than position 0.
        Assert.Equal(EquipmentBlueprint.Invalid, enumerator.Current);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(enumerator.MoveNext());
        }

        Assert.False(enumerator.MoveNext());
        // The second call shows that a finished enumerator does not start over by itself; that
        // takes Reset.
        Assert.False(enumerator.MoveNext());

        enumerator.Reset();
        Assert.True(enumerator.MoveNext());
        Assert.Equal(0, enumerator.Current.ToIndex());
        Assert.Equal(enumerator.Current, ((System.Collections.IEnumerator)enumerator).Current);
    }

    [Fact]
    public void Empty_collection_enumerates_nothing()
    {
        var enumerator = default(BlueprintCollection<EquipmentBlueprint>).GetEnumerator();
        Assert.False(enumerator.MoveNext());
    }

    [Fact]
    public void Positions_beyond_the_blueprint_range_raise_its_overflow()
    {
        // A count of 300 is accepted when the collection is made. The overflow comes on reading
        // position 255, whose stored value of 256 no longer fits one byte.
        var collection = new BlueprintCollection<EquipmentBlueprint>(300);
        Assert.Equal(254, collection[254].ToIndex());
        Assert.Throws<OverflowException>(() => collection[255]);
    }
}
