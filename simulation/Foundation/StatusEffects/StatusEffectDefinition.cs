/*
 * Describes one kind of status effect as immutable catalog data. Strings and arrays left unset
 * read as empty, so even a default value can be iterated without null checks. Duration and options
 * hold base values, and the grade is applied only when GetDuration or TryGetOption is called.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Components;

namespace Vantor.Foundation;

public readonly record struct StatusEffectDefinition : IReferencedDefinition<StatusEffectBlueprint>
{
    public string Id { get => field ?? string.Empty; init; }

    /// <summary>Seconds; negative for an effect without duration.</summary>
    public float Duration { get; init; }

    public IUpgradableValue? DurationWrapper { get; init; }

    public StatusEffectStacking Stacking { get; init; }

    public StatusTagId[] StatusTags { get => field ?? []; init; }

    /// <summary>
    /// Ids of other status effects; construction skips those the catalog does not know.
    /// </summary>
    public string[] Suppressors { get => field ?? []; init; }

    public string[] Removers { get => field ?? []; init; }

    public StatusEffectPeriodicAction PeriodicAction { get; init; }

    public StatusEffectSingleAction SingleAction { get; init; }

    public StatusEffectHitAction HitAction { get; init; }

    public StatusEffectHitAction HitRevengeAction { get; init; }

    public string[] Modifications { get => field ?? []; init; }

    public OptionEntry[] Options { get => field ?? []; init; }

    public string ViewId { get => field ?? string.Empty; init; }

    public StatusEffectType EffectType { get; init; }

    /// <summary>
    /// Id of the status effect whose stacks are removed; empty for none.
    /// </summary>
    public string RemoveEffectStacks { get => field ?? string.Empty; init; }

    public string GetKey() => Id;

    public float GetDuration(Grade grade) => DurationWrapper.Get(Duration, grade);

    /// <summary>The grade-scaled value of the first entry for <paramref name="id"/>; 0 and false when there is none.</summary>
    public bool TryGetOption(OptionKey id, Grade grade, out float value)
    {
        // The first match wins, so a later entry with the same id is never read.
        foreach (var entry in Options)
        {
            if (entry.Id == id)
            {
                value = entry.Wrapper.Get(entry.Value, grade);
                return true;
            }
        }

        value = 0;
        return false;
    }

    public readonly record struct OptionEntry(OptionKey Id, float Value, IUpgradableValue? Wrapper);
}
