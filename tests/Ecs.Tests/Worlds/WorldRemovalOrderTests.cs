/*
 * Runs the removal calls that take a list over sorted, reversed, repeating and partly absent
 * lists, with and without the world lock. Cases crosses the kinds, the lists and the lock flag.
 * The test fills the table of the given kind, Remove chooses the call under test, and Keys reads
 * the same table back. A new kind needs a branch in the setup and in Remove, and one in Keys
 * unless it uses the Hp table.
 */
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

/// <summary>
/// Removals by a caller's list remove exactly the listed entities, whatever the list's order, and leave the
/// caller's list as it was. Entities 0 to 4 hold the component, entity 5 never does.
/// </summary>
public sealed class WorldRemovalOrderTests : WorldTest
{
    public enum Kind
    {
        Component,
        ComponentByType,
        Tag,
        Buffer,
    }

    /// <summary>
    /// Four kinds, seven lists and two lock states give 56 cases.
    /// </summary>
    public static TheoryData<Kind, int[], bool> Cases()
    {
        // The numbers are positions in the created entities. Repeats such as 3, 1, 3, 1, 1 must
        // act as one removal per entity, and position 5 stands for an entity without a row.
        var lists = new[]
        {
            new[] { 0, 3 },
            new[] { 3, 0 },
            new[] { 4, 1, 3, 0 },
            new[] { 3, 1, 3, 1, 1 },
            new[] { 1, 1, 2 },
            new[] { 5, 2, 5 },
            new[] { 4, 3, 2, 1, 0 },
        };
        var data = new TheoryData<Kind, int[], bool>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            foreach (var list in lists)
            {
                data.Add(kind, list, false);
                data.Add(kind, list, true);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Removal_equals_the_removal_of_the_sorted_list(Kind kind, int[] positions, bool locked)
    {
        var e = Create(6);
        // Create returns ascending entities, so the first five truly are sorted, as the adds below
        // are told.
        var holders = List(e[..5]);
        switch (kind)
        {
            case Kind.Component:
            case Kind.ComponentByType:
                World.AddComponents<Hp>(holders, sorted: true);
                break;
            case Kind.Tag:
                World.AddTags<Stunned>(holders, sorted: true);
                break;
            case Kind.Buffer:
                foreach (var holder in e[..5])
                {
                    World.RequireBuffer<Hit>(holder).Push(new Hit(1));
                }

                break;
        }

        var removed = Pick(e, positions);
        var list = List(removed);
        if (locked)
        {
            World.Lock();
        }

        Remove(kind, list);
        if (locked)
        {
            // Under the lock the removal only marks rows, so all five keys are still listed until
            // Unlock flushes them.
            Assert.Equal(e[..5], Keys(kind).ToArray());
            World.Unlock();
        }

        // Positions 3, 1, 3, 1, 1 leave entities 0, 2 and 4, in ascending order.
        var expected = e[..5].Where(x => !removed.Contains(x)).ToArray();
        Assert.Equal(expected, Keys(kind).ToArray());
        // Removal may need a sorted order internally, but the caller's memory must keep its order
        // and its repeats.
        Assert.Equal(removed, list.ToArray());
    }

    private void Remove(Kind kind, Slice<Entity> list)
    {
        switch (kind)
        {
            case Kind.Component:
                World.RemoveComponents<Hp>(list);
                break;
            case Kind.ComponentByType:
                World.RemoveComponents(World.TableManager.GetComponentType<Hp>(), list);
                break;
            case Kind.Tag:
                World.RemoveTagComponents<Stunned>(list);
                break;
            case Kind.Buffer:
                World.RemoveBuffers<Hit>(list);
                break;
        }
    }

    /// <summary>
    /// Both component kinds fall to the last arm, because the typed and the untyped call work on
    /// the same Hp table.
    /// </summary>
    private Slice<Entity> Keys(Kind kind) => kind switch
    {
        Kind.Tag => World.TableManager.GetKeys(World.GetTagComponentType<Stunned>()),
        Kind.Buffer => World.TableManager.GetKeys(World.GetBufferComponentType<Hit>()),
        _ => World.GetTableKeys<Hp>(),
    };
}
