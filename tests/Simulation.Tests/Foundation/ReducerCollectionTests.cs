/*
 * Checks the reducers, which collect chosen values into arena memory, and Arrange, which splits a
 * list by a filter. A reducer writes the offered value to the slot at Count and then moves Count
 * on only if the value is accepted, so a rejected value is replaced by the next one. Arrange keeps
 * both groups instead: selected items first, the others after them, with the number selected as
 * its result.
 */
using Lattix;
using NativeMemory.Extensions;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Foundation;

public sealed unsafe class ReducerCollectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so tests
    /// do not share an arena, and slices taken from it are valid only within their test.
    /// </summary>
    private readonly ScratchArena _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void A_rejected_entry_is_written_and_then_overwritten()
    {
        var reducer = _scratch.Arena.CreateReducer<EquipmentBlueprint>(3);
        reducer.Advance(false, EquipmentBlueprint.Invalid.FromIndex(7));
        Assert.Equal(0, reducer.Count);
        // Values is empty while Count is 0, so the slot is read through the raw buffer to show
        // that the rejected 7 was really written.
        Assert.Equal(7, new NativeMemory.Collections.Slice<EquipmentBlueprint>(reducer.Values.Buffer, 1)[0].ToIndex());

        // 2 replaces the rejected 7 in slot 0; then 9 goes into slot 1 without being counted, and
        // 4 replaces it. With one slot for each Advance call the write position cannot pass the
        // end.
        reducer.Advance(true, EquipmentBlueprint.Invalid.FromIndex(2));
        reducer.Advance(false, EquipmentBlueprint.Invalid.FromIndex(9));
        reducer.Advance(true, EquipmentBlueprint.Invalid.FromIndex(4));
        Assert.Equal([2, 4], reducer.Values.ToArray().Select(b => b.ToIndex()));
    }

    [Fact]
    public void Unconditional_advances_collect_every_value_and_pairs()
    {
        var entities = _scratch.Arena.CreateReducer<Entity>(2);
        entities.Advance(new Entity(0x100));
        entities.Advance(new Entity(0x200));
        Assert.Equal([0x100u, 0x200u], entities.Values.ToArray().Select(e => e.Id));

        // The pair form keeps two parallel columns under one Count, so index i in Values1 belongs
        // to index i in Values2.
        var pairs = _scratch.Arena.CreateReducer<Entity, int>(2);
        pairs.Advance(new Entity(0x300), 5);
        pairs.Advance(new Entity(0x400), 6);
        Assert.Equal(2, pairs.Count);
        Assert.Equal([0x300u, 0x400u], pairs.Values1.ToArray().Select(e => e.Id));
        Assert.Equal([5, 6], pairs.Values2.ToArray());
    }

    /// <summary>
    /// In the first row the filter picks 3 and 9 from 3, 5, 8, 9; the rest, 5 and 8, follow in
    /// their input order, giving 3, 9, 5, 8 and a result of 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 0, 1 }, new[] { 3, 9, 5, 8 }, 2)]
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 3, 5, 8, 9 }, 0)]
    [InlineData(new[] { 1, 1, 1, 1 }, new[] { 3, 5, 8, 9 }, 4)]
    [InlineData(new[] { 0, 1, 0, 1 }, new[] { 5, 9, 3, 8 }, 2)]
    public void Arrange_puts_the_selected_first_in_input_order(int[] filter, int[] expected, int selected)
    {
        var input = _scratch.Of(new Entity(3), new Entity(5), new Entity(8), new Entity(9));
        var output = _scratch.Take<Entity>(4);
        Assert.Equal(selected, input.Arrange(_scratch.Filter(filter), output));
        Assert.Equal(expected.Select(id => (uint)id), output.ToArray().Select(e => e.Id));
    }

    [Fact]
    public void Arrange_of_an_empty_list_writes_nothing()
    {
        // The output starts with a known entity so that a stray write would be noticed.
        var output = _scratch.Of(new Entity(1));
        Assert.Equal(0, default(NativeMemory.Collections.Slice<Entity>).Arrange(default, output));
        Assert.Equal(1u, output[0].Id);
    }
}
