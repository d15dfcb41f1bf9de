using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix;

// Writes of a component of every index entity: value i belongs to entity i of Entities. Neither changes the
// view; the index stays as the last update left it.
public unsafe partial struct View
{
    /// <summary>
    /// Gives every index entity <typeparamref name="T"/> with its value: missing rows are inserted (the table's
    /// version rises once), existing ones overwritten. The cache plays no part.
    /// </summary>
    public readonly void AddComponents<T>(Slice<T> components)
        where T : unmanaged, IComponentData
    {
        CheckLength<T>(components.Length);
        Tables.SetRows(Entities, components, true);
    }

    /// <summary>Gives every index entity <typeparamref name="T"/> with the value <paramref name="component"/>.</summary>
    public readonly void AddComponents<T>(T component)
        where T : unmanaged, IComponentData => AddComponents(ViewArena.TakeRepeated(_state->IndexLength, component));

    /// <summary>
    /// Overwrites <typeparamref name="T"/> of every index entity with its value, in place: no row is added and
    /// no version moves. An index entity without a row is skipped on the cached path; the uncached walk stops
    /// matching there.
    /// </summary>
    public void UpdateComponents<T>(Slice<T> components)
        where T : unmanaged, IComponentData
    {
        CheckLength<T>(components.Length);
        if (TryGetCacheIndex<T>(out var index))
        {
            RowCache.UpdateRows(index, Entities, components);
        }
        else
        {
            Tables.UpdateRowsDirect(Entities, components);
        }
    }

    /// <summary>Overwrites <typeparamref name="T"/> of every index entity with <paramref name="component"/>.</summary>
    public void UpdateComponents<T>(T component)
        where T : unmanaged, IComponentData => UpdateComponents(ViewArena.TakeRepeated(_state->IndexLength, component));

    private readonly void CheckLength<T>(int length)
    {
        if (length != _state->IndexLength)
        {
            throw new InvalidOperationException("Incorrect components collection length " + TypeNames.GetFullName(typeof(T)));
        }
    }
}
