using Lattix;
using NativeMemory.Collections;
using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>
/// Keeps entities whose blueprint the catalog does not hold (only a spoiled snapshot carries one) away from a
/// construction system, which leaves them unconstructed; each unknown index is logged once per system.
/// </summary>
public sealed class UnknownBlueprints<TBlueprint>(string kind)
    where TBlueprint : unmanaged, IBlueprint<TBlueprint>
{
    private readonly HashSet<int> _reported = [];

    /// <summary>
    /// False when every blueprint is known; otherwise true, with <paramref name="known"/> the entities whose
    /// blueprint is, in order, in the system's arena.
    /// </summary>
    public bool Exclude(BattleSystem system, IRegistryProvider<TBlueprint> catalog, Slice<Entity> entities, Slice<TBlueprint> blueprints, out Slice<Entity> known)
    {
        ArgumentNullException.ThrowIfNull(system);
        var count = (uint)catalog.GetBlueprints().Count;
        known = entities;
        var first = 0;
        while (first < blueprints.Length && (uint)blueprints[first].ToIndex() < count)
        {
            first++;
        }

        if (first == blueprints.Length)
        {
            return false;
        }

        var held = system.Arena.Take<bool>(blueprints.Length);
        for (var i = 0; i < blueprints.Length; i++)
        {
            var index = blueprints[i].ToIndex();
            held[i] = (uint)index < count;
            if (!held[i] && _reported.Add(index))
            {
                system.LogError($"{kind} blueprint index {index} of {entities[i]} is not in the catalog of {count}; left unconstructed");
            }
        }

        known = system.Select(entities, held);
        return true;
    }
}
