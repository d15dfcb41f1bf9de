using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one status effect definition by its catalog position.</summary>
[CatalogBlueprint("statuseffect")]
public readonly record struct StatusEffectBlueprint
    : IBlueprint<StatusEffectBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>
{
    public static readonly StatusEffectBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public StatusEffectBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public StatusEffectBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(StatusEffectBlueprint other) => _index.Equals(other._index);

    public int CompareTo(StatusEffectBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(StatusEffectBlueprint), ToIndex());
}
