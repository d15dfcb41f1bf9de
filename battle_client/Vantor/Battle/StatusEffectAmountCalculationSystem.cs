/*
 * Tallies each entity's active status effects into its amount buffer, one entry per effect kind.
 * Execute counts into _counters by blueprint index, notes in _order which indices it touched, then
 * writes the amounts and zeroes just those counters. Both arrays are reused for every target, so
 * the counters must be back at 0 before the next one.
 */
using Lattix;
using NativeMemory.Extensions;
using QorPlay.Catalog;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>Counts each carrier's active effects per effect kind, in order of first appearance, for display.</summary>
public sealed class StatusEffectAmountCalculationSystem : PresentationSystem
{
    private Group _targetsGroup = null!;

    // Sized by the catalog's effect count: a fixed table would be overrun by a larger catalog.
    private int[] _counters = [];
    private int[] _order = [];

    protected override void Initialize()
    {
        _targetsGroup = CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true).RequireBuffer<ActiveStatusEffectAmount>(true).EnsureNotEmpty();
        Loop.SatchelCatalog.GetRegistry(out Registry<StatusEffectBlueprint> registry);
        var count = Math.Max(registry.Blueprints.Count, 1);
        _counters = new int[count];
        _order = new int[count];
    }

    protected override void Execute()
    {
        var targets = Arena.TakeCopy(_targetsGroup.Entities);
        for (var t = 0; t < targets.Length; t++)
        {
            var items = World.GetBuffer<ActiveStatusEffectItem>(targets[t]).Items;
            var distinct = 0;
            for (var i = 0; i < items.Length; i++)
            {
                var index = items[i].Blueprint.ToIndex();
                // The unsigned cast turns a negative index into a huge one, so one comparison
                // rejects both ends of the range.
                if ((uint)index >= (uint)_counters.Length)
                {
                    continue;
                }

                // Indices 3, 1, 3 leave 3, 1 in _order and give the amounts 2 and 1.
                if (_counters[index]++ == 0)
                {
                    _order[distinct++] = index;
                }
            }

            var amounts = World.GetBuffer<ActiveStatusEffectAmount>(targets[t]);
            amounts.Clear();
            for (var d = 0; d < distinct; d++)
            {
                var index = _order[d];
                amounts.Push(new ActiveStatusEffectAmount { Blueprint = new StatusEffectBlueprint(index), Amount = _counters[index] });
                _counters[index] = 0;
            }
        }
    }
}
