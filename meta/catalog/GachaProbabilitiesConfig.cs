using Vantor.Foundation;
using Vantor.Meta.Model.SatchelModel;

namespace Vantor.Meta.Model.MetaDefinitions;

/// <summary>
/// The published drop weights of a loot box by rarity (<see cref="Rarity.None"/> for getting nothing), for the
/// drop-chances display; weights are stored as read.
/// </summary>
public readonly record struct ProbabilityDefinition(
    string Id,
    string? LootBoxId,
    IReadOnlyDictionary<Rarity, float>? RarityProbabilities,
    string? FeaturedContent,
    float FeaturedWeight);

/// <summary>The weights of content, character, equipment and shard loot boxes, each list in catalog order.</summary>
public readonly record struct GachaProbabilitiesConfig(
    ReadOnlyArray<ProbabilityDefinition> ContentProbabilities,
    ReadOnlyArray<ProbabilityDefinition> CharacterProbabilities,
    ReadOnlyArray<ProbabilityDefinition> EquipProbabilities,
    ReadOnlyArray<ProbabilityDefinition> ShardsProbabilities)
{
    /// <summary>No id, no loot box and no map: readers take an absent map as no weights.</summary>
    public static readonly ProbabilityDefinition DefaultProbabilityDefinition = new(string.Empty, null, null, null, 0f);

    /// <summary>Whether a content entry describes the loot box; only content entries count.</summary>
    public bool HasLootBox(string? lootBoxId) =>
        !string.IsNullOrEmpty(lootBoxId) && Find(ContentProbabilities, lootBoxId) >= 0;

    /// <summary>The character entry of the loot box for characters; the equipment entry otherwise, no kind included.</summary>
    public ref readonly ProbabilityDefinition GetContentProbabilitiesByLootBoxId(string lootBoxId, SatchelContentType contentType) =>
        ref First(contentType == SatchelContentType.Character ? CharacterProbabilities : EquipProbabilities, lootBoxId);

    public ref readonly ProbabilityDefinition GetShardsProbabilitiesByLootBoxId(string lootBoxId) => ref First(ShardsProbabilities, lootBoxId);

    private static ref readonly ProbabilityDefinition First(ReadOnlyArray<ProbabilityDefinition> entries, string lootBoxId)
    {
        var at = Find(entries, lootBoxId);
        if (at < 0)
            return ref DefaultProbabilityDefinition;
        return ref entries[at];
    }

    private static int Find(ReadOnlyArray<ProbabilityDefinition> entries, string lootBoxId)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            if (string.Equals(entries[i].LootBoxId, lootBoxId, StringComparison.Ordinal))
                return i;
        }

        return -1;
    }
}
