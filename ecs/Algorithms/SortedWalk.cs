using NativeMemory.Collections;
using NativeMemory.Extensions;
using NativeMemory.Utilities;

namespace Lattix.Algorithms;

/// <summary>
/// What a walk does at each of its steps: <c>entity</c> and <c>key</c> are the positions compared, and
/// <c>match</c> is 1 when the ids are equal, else 0. A step is called for every comparison, matched or not, so
/// that a walk can store without a branch (a step without a match writes where it does no harm).
/// </summary>
public interface IWalkStep
{
    void Visit(int entity, int key, int match);
}

/// <summary>How a walk advances after comparing an entity id with a key; the rules differ on repeated entities.</summary>
public interface IWalkRule
{
    static abstract int EntityAdvance(uint entity, uint key, int match);

    static abstract int KeyAdvance(uint entity, uint key, int match);
}

/// <summary>A match moves past both the entity and the key: a repeated entity finds its key once.</summary>
public readonly struct UniqueKeys : IWalkRule
{
    public static int EntityAdvance(uint entity, uint key, int match) => BoolToInt.Convert(entity <= key);

    public static int KeyAdvance(uint entity, uint key, int match) => BoolToInt.Convert(entity >= key);
}

/// <summary>A match keeps the key: every copy of a repeated entity finds it.</summary>
public readonly struct RepeatedKeys : IWalkRule
{
    public static int EntityAdvance(uint entity, uint key, int match) => BoolToInt.Convert(entity <= key);

    public static int KeyAdvance(uint entity, uint key, int match) => BoolToInt.Convert(entity > key);
}

/// <summary>
/// Every step moves past the key and only a match past the entity: an entity without a key stops all matching,
/// as the in-place overwrite requires of a list whose every entity has a row.
/// </summary>
public readonly struct StopAtMissing : IWalkRule
{
    public static int EntityAdvance(uint entity, uint key, int match) => match;

    public static int KeyAdvance(uint entity, uint key, int match) => 1;
}

/// <summary>The branch-free walk of an ascending entity list against a table's ascending keys.</summary>
public static unsafe class SortedWalk
{
    /// <summary>
    /// Walks <paramref name="entities"/> against <paramref name="keys"/> from key <paramref name="start"/> on
    /// until either list ends, calling <paramref name="step"/> at each comparison. Ids compare unsigned. Returns
    /// the position of the first entity the walk did not pass.
    /// </summary>
    public static int Run<TRule, TStep>(Slice<Entity> entities, Slice<Entity> keys, int start, ref TStep step)
        where TRule : struct, IWalkRule
        where TStep : struct, IWalkStep
    {
        var ids = (uint*)entities.GetPointer();
        var keyIds = (uint*)keys.GetPointer();
        var count = entities.Length;
        var keyCount = keys.Length;

        // A local copy keeps the step's fields in registers through the loop.
        var visit = step;
        int i = 0, r = start;
        while (i < count && r < keyCount)
        {
            var e = ids[i];
            var k = keyIds[r];
            var match = BoolToInt.Convert(e == k);
            visit.Visit(i, r, match);
            i += TRule.EntityAdvance(e, k, match);
            r += TRule.KeyAdvance(e, k, match);
        }

        step = visit;
        return i;
    }
}
