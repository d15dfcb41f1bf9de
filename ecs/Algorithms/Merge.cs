using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;
using NativeMemory.Utilities;

namespace Lattix.Algorithms;

/// <summary>
/// The plan of merging a strictly ascending list of new keys into a table's ascending keys: which target rows
/// are overwritten, and where the new rows go. Built once per write and applied to every parallel column.
/// The four index arrays live in the arena given to the constructor.
/// </summary>
public unsafe struct Merge
{
    private readonly int* _updatedPtr;
    private readonly int* _updatedSourcesPtr;
    private readonly int* _addedPtr;
    private readonly int* _addedTargetsPtr;

    public int AddedCount;
    public int UpdatedCount;

    public Merge(Slice<uint> target, Slice<uint> source, Arena arena)
    {
        NativeChecks.Assert(IsAscending(target, strictly: false), "Merge target keys are not ascending");
        NativeChecks.Assert(IsAscending(source, strictly: true), "Merge source keys are not strictly ascending");
        var targetLength = target.Length;
        var sourceLength = source.Length;
        _updatedPtr = arena.TakeRaw<int>(targetLength);
        _updatedSourcesPtr = arena.TakeRaw<int>(targetLength);
        _addedPtr = arena.TakeRaw<int>(sourceLength);
        _addedTargetsPtr = arena.TakeRaw<int>(sourceLength);

        var targetKeys = target.GetPointer();
        var sourceKeys = source.GetPointer();
        int t = 0, s = 0, a = 0, u = 0;
        while (t < targetLength && s < sourceLength)
        {
            var k = sourceKeys[s];
            var r = targetKeys[t];
            // Every candidate entry is written; one that is not counted is overwritten by the next step.
            _addedPtr[a] = s;
            _addedTargetsPtr[a] = t + a;
            _updatedPtr[u] = t;
            _updatedSourcesPtr[u] = s;
            a += BoolToInt.Convert(k < r);
            u += BoolToInt.Convert(k == r);
            s += BoolToInt.Convert(k <= r);
            t += BoolToInt.Convert(k >= r);
        }

        for (; s < sourceLength; s++, a++)
        {
            _addedPtr[a] = s;
            _addedTargetsPtr[a] = t + a;
        }

        AddedCount = a;
        UpdatedCount = u;
        ResultLength = targetLength + a;
    }

    /// <summary>Length of the merged result.</summary>
    public int ResultLength { get; private set; }

    /// <summary>For each key in both lists, its target row before insertion.</summary>
    public readonly Slice<int> Updated => new(_updatedPtr, UpdatedCount);

    /// <summary>For each key in both lists, its source position.</summary>
    public readonly Slice<int> UpdatedSources => new(_updatedSourcesPtr, UpdatedCount);

    /// <summary>For each new key, its source position.</summary>
    public readonly Slice<int> Added => new(_addedPtr, AddedCount);

    /// <summary>For each new key, its row in the merged result.</summary>
    public readonly Slice<int> AddedTargets => new(_addedTargetsPtr, AddedCount);

    /// <summary>Shifts every target-side position, for a plan built against the tail of a table.</summary>
    public void AddOffset(int offset)
    {
        for (var i = 0; i < UpdatedCount; i++)
        {
            _updatedPtr[i] += offset;
        }

        for (var i = 0; i < AddedCount; i++)
        {
            _addedTargetsPtr[i] += offset;
        }

        ResultLength += offset;
    }

    /// <summary>Moves the existing items of a column apart so that every added target row is a hole.</summary>
    public readonly void Expand<T>(T* data)
        where T : unmanaged =>
        NativeMemory.Algorithms.Expand(sizeof(T), ResultLength - AddedCount, (byte*)data, AddedCount, _addedTargetsPtr);

    /// <summary>Resizes the column to the merged length and writes <paramref name="value"/> into every new row.</summary>
    public readonly void Insert<T>(Vector<T> result, T value)
        where T : unmanaged
    {
        var data = Open(result);
        for (var k = 0; k < AddedCount; k++)
        {
            data[_addedTargetsPtr[k]] = value;
        }
    }

    /// <summary>Resizes the column to the merged length and writes the new rows from <paramref name="source"/>.</summary>
    public readonly void Insert<T>(Vector<T> result, Slice<T> source)
        where T : unmanaged
    {
        var data = Open(result);
        var values = source.GetPointer();
        for (var k = 0; k < AddedCount; k++)
        {
            data[_addedTargetsPtr[k]] = values[_addedPtr[k]];
        }
    }

    /// <summary>Inserts the added items, given in source order, one by one at their rows.</summary>
    public readonly void InsertAdded<T>(List<T> result, IReadOnlyList<T> added)
    {
        NativeChecks.Assert(result.Count == ResultLength - AddedCount, "Merge column length does not match the plan");
        for (var k = 0; k < AddedCount; k++)
        {
            result.Insert(_addedTargetsPtr[k], added[k]);
        }
    }

    /// <summary>Overwrites the updated rows of a column that has not been expanded yet.</summary>
    public readonly void Update<T>(Slice<T> result, Slice<T> source)
        where T : unmanaged
    {
        var rows = result.GetPointer();
        var values = source.GetPointer();
        for (var k = 0; k < UpdatedCount; k++)
        {
            rows[_updatedPtr[k]] = values[_updatedSourcesPtr[k]];
        }
    }

    private readonly T* Open<T>(Vector<T> result)
        where T : unmanaged
    {
        NativeChecks.Assert(result.Length == ResultLength - AddedCount, "Merge column length does not match the plan");
        result.Resize(ResultLength);
        var data = result.Slice().GetPointer();
        Expand(data);
        return data;
    }

    private static bool IsAscending(Slice<uint> keys, bool strictly)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i - 1] > keys[i] || (strictly && keys[i - 1] == keys[i]))
            {
                return false;
            }
        }

        return true;
    }
}
