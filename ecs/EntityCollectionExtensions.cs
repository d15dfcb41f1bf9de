using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;
using NativeMemory.Utilities;

namespace Lattix;

/// <summary>
/// Algorithms on entity lists kept in ascending order of their ids, compared as unsigned 32-bit numbers.
/// </summary>
public static unsafe class EntityCollectionExtensions
{
    /// <summary>The first position whose id is not below <paramref name="entity"/>'s, or the length.</summary>
    public static int GetLowerBound(this Slice<Entity> entities, Entity entity) =>
        BinarySearch.GetLowerBound(entities, entity);

    /// <summary>Sorts in place; the work buffer is a temporary native array.</summary>
    public static Slice<Entity> Sort(this Slice<Entity> entities)
    {
        if (entities.Length >= 2)
        {
            Radix.Sort(entities.Reinterpret<uint>());
        }

        return entities;
    }

    /// <summary>Sorts in place; the work buffer is taken from <paramref name="arena"/> inside a scope.</summary>
    public static Slice<Entity> Sort(this Slice<Entity> entities, Arena arena)
    {
        if (entities.Length >= 2)
        {
            Radix.Sort(entities.Reinterpret<uint>(), arena);
        }

        return entities;
    }

    /// <summary>Sorts in place and returns, in <paramref name="arena"/>, the former position of each sorted entity.</summary>
    public static Slice<int> SortWithIndirection(this Slice<Entity> entities, Arena arena) =>
        Radix.SortWithIndirection(entities.Reinterpret<uint>(), arena);

    /// <summary>Keeps in the front of <paramref name="keys0"/> the ids also in <paramref name="keys1"/>.</summary>
    public static Slice<Entity> Intersect(this Slice<Entity> keys0, Slice<Entity> keys1)
    {
        CheckSortedUnique(keys0);
        CheckSortedUnique(keys1);
        var sizes = stackalloc int[2] { keys0.Length, keys1.Length };
        var lists = stackalloc int*[2] { (int*)keys0.GetPointer(), (int*)keys1.GetPointer() };
        var count = NativeMemory.Algorithms.Intersect(2, sizes, lists, (int*)keys0.GetPointer());
        return new Slice<Entity>(keys0, 0, count);
    }

    /// <summary>
    /// The ids present in every one of the ascending <paramref name="lists"/>, written to the front of
    /// <paramref name="target"/>, which needs room for the shortest list and may be the first list's memory.
    /// The lists themselves are not changed.
    /// </summary>
    public static Slice<Entity> Intersect(this Slice<Slice<Entity>> lists, Slice<Entity> target)
    {
        const int listsOnStack = 16;
        var count = lists.Length;
        Span<int> sizes = count <= listsOnStack ? stackalloc int[listsOnStack] : new int[count];
        Span<nint> sources = count <= listsOnStack ? stackalloc nint[listsOnStack] : new nint[count];
        var shortest = count == 0 ? 0 : int.MaxValue;
        for (var k = 0; k < count; k++)
        {
            var list = lists[k];
            sizes[k] = list.Length;
            sources[k] = (nint)list.Buffer;
            shortest = Math.Min(shortest, list.Length);
        }

        if (shortest == 0)
        {
            return new Slice<Entity>(target, 0, 0);
        }

        NativeChecks.Assert(target.Length >= shortest, "Intersection target is shorter than the shortest list");
        int found;
        fixed (int* s = sizes)
        fixed (nint* p = sources)
        {
            found = NativeMemory.Algorithms.Intersect(count, s, (int**)p, (int*)target.Buffer);
        }

        return new Slice<Entity>(target, 0, found);
    }

    /// <summary>Removes from <paramref name="keys0"/>, in place, every id also in <paramref name="keys1"/>.</summary>
    public static Slice<Entity> Subtract(this Slice<Entity> keys0, Slice<Entity> keys1)
    {
        CheckSortedUnique(keys0);
        CheckSortedUnique(keys1);
        var kept = NativeMemory.Algorithms.Subtract((int*)keys0.GetPointer(), keys0.Length, (int*)keys1.GetPointer(), keys1.Length);
        return new Slice<Entity>(keys0, 0, kept);
    }

    /// <summary>True when no id is above the next one; repeats are allowed.</summary>
    public static bool IsSorted(this Slice<Entity> entities)
    {
        var ids = (uint*)entities.GetPointer();
        for (var i = 1; i < entities.Length; i++)
        {
            if (ids[i - 1] > ids[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when every id is strictly below the next one.</summary>
    public static bool IsSortedUnique(this Slice<Entity> entities)
    {
        var ids = (uint*)entities.GetPointer();
        for (var i = 1; i < entities.Length; i++)
        {
            if (ids[i - 1] >= ids[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The merge plan of the new sorted <paramref name="entities"/> into a table's sorted <paramref name="keys"/>.</summary>
    public static Merge Merge(this Slice<Entity> keys, Slice<Entity> entities, Arena arena) =>
        new(keys.Reinterpret<uint>(), entities.Reinterpret<uint>(), arena);

    private static void CheckSortedUnique(Slice<Entity> keys) =>
        NativeChecks.Assert(keys.IsSortedUnique(), "Entity list is not sorted and unique");
}
