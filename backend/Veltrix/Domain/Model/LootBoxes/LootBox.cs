using Veltrix.Common;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>A catalog definition of a random reward: groups of weighted entries. Nothing is checked here.</summary>
public sealed class LootBox
{
    public LootBox(LootBoxId id, IEnumerable<Tag>? tags, Option<Price> price, IEnumerable<LootBoxGroup>? groups)
    {
        Id = id;
        Tags = tags is null ? [] : [.. tags];
        Price = price;
        Groups = groups is null ? [] : [.. groups];
    }

    public LootBoxId Id { get; }

    public IReadOnlyList<Tag> Tags { get; }

    public Option<Price> Price { get; }

    public IReadOnlyList<LootBoxGroup> Groups { get; }

    public bool HasTag(Tag tag) => TagLists.Contains(Tags, tag);
}
