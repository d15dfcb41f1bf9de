/*
 * Describes one kind of stackable item, checked once in the constructor and read-only afterwards.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.StackableItems;

/// <summary>The catalog's definition of a kind the player holds as a count.</summary>
public sealed class StackableItem
{
    /// <summary>
    /// Shared by the items built with null tags, so Tags is never null and HasTag needs no check.
    /// </summary>
    public static readonly IReadOnlyList<Tag> EmptyTags = [];

    public StackableItem(StackableItemId id, string name, IEnumerable<Tag>? tags, IReadonlyBundle attributes, Prices prices)
    {
        Id = Ensure.NotNull(id, nameof(id));
        Name = Ensure.NotBlank(name, nameof(name));
        Attributes = Ensure.NotNull(attributes, nameof(attributes));
        Prices = Ensure.NotNull(prices, nameof(prices));
        // The spread copies the sequence, so later changes to the caller's collection do not reach
        // the item.
        Tags = tags is null ? EmptyTags : [.. tags];
    }

    public StackableItemId Id { get; }

    public string Name { get; }

    public IReadOnlyList<Tag> Tags { get; }

    public IReadonlyBundle Attributes { get; }

    public Prices Prices { get; }

    public bool HasTag(Tag tag) => TagLists.Contains(Tags, tag);
}
