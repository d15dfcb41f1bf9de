using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Names one bag-battle bot preset definition by its catalog position.</summary>
[CatalogBlueprint("satchel_bot_preset")]
public readonly record struct SatchelBotPresetBlueprint
    : IBlueprint<SatchelBotPresetBlueprint>,
      IBlueprintIndex<DefaultBlueprintIndex>,
      IContentBlueprint
{
    public static readonly SatchelBotPresetBlueprint Invalid;

    private readonly DefaultBlueprintIndex _index;

    public SatchelBotPresetBlueprint(DefaultBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public SatchelBotPresetBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(SatchelBotPresetBlueprint other) => _index.Equals(other._index);

    public int CompareTo(SatchelBotPresetBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(SatchelBotPresetBlueprint), ToIndex());
}
