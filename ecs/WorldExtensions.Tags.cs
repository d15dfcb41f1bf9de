using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix;

// Tags for single entities and for the part of a list that a filter selects. Selections are built in the view
// arena inside a scope, keep the list's order and are released when the call returns.
public static partial class WorldExtensions
{
    public static unsafe void AddTag<T>(this World world, Entity entity)
        where T : unmanaged, ITagComponent => world.AddTags<T>(new Slice<Entity>(&entity, 1), sorted: true);

    public static unsafe void RemoveTag<T>(this World world, Entity entity)
        where T : unmanaged, ITagComponent => world.RemoveTagComponents<T>(new Slice<Entity>(&entity, 1));

    /// <summary>Gives tag <typeparamref name="T"/> to the entities the filter selects; returns how many it selected.</summary>
    public static int AddTags<T>(this World world, Slice<Entity> entities, Slice<bool> filter, bool sorted)
        where T : unmanaged, ITagComponent
    {
        NativeChecks.Assert(filter.Length >= entities.Length, "Filter is shorter than the entity list");
        using var scope = world.ViewArena.EnterScope();
        var selected = world.ViewArena.TakeFiltered(entities, filter);
        world.AddTags<T>(selected, sorted);
        return selected.Length;
    }

    /// <summary>Tag <typeparamref name="T"/> present on the listed entities the filter selects and absent on the others.</summary>
    public static void ArrangeTags<T>(this World world, Slice<Entity> entities, Slice<bool> filter, bool sorted)
        where T : unmanaged, ITagComponent
    {
        using var scope = world.ViewArena.EnterScope();
        Split(world.ViewArena, entities, filter, sorted, out var selected, out var unselected);
        if (selected.Length > 0)
        {
            world.AddTags<T>(selected, sorted: true);
        }

        if (unselected.Length > 0)
        {
            world.RemoveTagComponents<T>(unselected);
        }
    }

    /// <summary>
    /// <typeparamref name="T1"/> present and <typeparamref name="T2"/> absent on the selected entities; the reverse on
    /// the other listed ones.
    /// </summary>
    public static void ArrangeTags<T1, T2>(this World world, Slice<Entity> entities, Slice<bool> filter, bool sorted)
        where T1 : unmanaged, ITagComponent
        where T2 : unmanaged, ITagComponent
    {
        using var scope = world.ViewArena.EnterScope();
        Split(world.ViewArena, entities, filter, sorted, out var selected, out var unselected);
        if (selected.Length > 0)
        {
            world.AddTags<T1>(selected, sorted: true);
            world.RemoveTagComponents<T2>(selected);
        }

        if (unselected.Length > 0)
        {
            world.RemoveTagComponents<T1>(unselected);
            world.AddTags<T2>(unselected, sorted: true);
        }
    }

    // The selected and the unselected entities, each ascending, in the arena.
    private static void Split(
        Arena arena, Slice<Entity> entities, Slice<bool> filter, bool sorted, out Slice<Entity> selected, out Slice<Entity> unselected)
    {
        NativeChecks.Assert(filter.Length >= entities.Length, "Filter is shorter than the entity list");
        selected = arena.TakeFiltered(entities, filter);
        var complement = arena.TakeCopy(filter.Take(entities.Length)).Not();
        unselected = arena.TakeFiltered(entities, complement);
        if (!sorted)
        {
            selected.Sort(arena);
            unselected.Sort(arena);
        }
    }
}
