/*
 * Describes one status effect as catalog data, found through its blueprint: how long it lasts, how
 * it stacks, which effects keep it off or end it, and what it does periodically, once or on hit.
 */
using QorPlay.Catalog;

namespace Vantor.Foundation;

public readonly record struct StatusEffectDefinition : IReferencedDefinition<StatusEffectBlueprint>
{
    /// <summary>
    /// A default instance leaves the backing field null, so the getter falls back to an empty
    /// string; the string and array properties below do the same, which lets readers loop or
    /// compare without null checks.
    /// </summary>
    public string Id { get => field ?? string.Empty; init; }

    /// <summary>Seconds; negative for an effect without duration.</summary>
    public float Duration { get; init; }

    public IUpgradableValue? DurationWrapper { get; init; }

    public StatusEffectStacking Stacking { get; init; }

    public StatusTagId[] StatusTags { get => field ?? []; init; }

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

    public string RemoveEffectStacks { get => field ?? string.Empty; init; }

    public string GetKey() => Id;

    public readonly record struct OptionEntry(OptionKey Id, float Value, IUpgradableValue? Wrapper);
}
