using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Items;

/// <summary>The catalog's definition of an item; errors about its attributes point to it.</summary>
public sealed class ItemBlueprint : IErrorLocation
{
    public static readonly IReadOnlyList<Tag> EmptyTags = [];

    private readonly IReadonlyBundle[] _attributesList;
    private readonly string _text;

    /// <param name="attributesList">Its own attributes first, then its additional bundles.</param>
    public ItemBlueprint(
        ItemBlueprintId id,
        string name,
        IEnumerable<Tag>? tags,
        IEnumerable<IReadonlyBundle> attributesList,
        Prices prices)
    {
        Name = Ensure.NotBlank(name, nameof(name));
        Prices = Ensure.NotNull(prices, nameof(prices));
        Id = id;
        Tags = tags is null ? EmptyTags : [.. tags];
        _attributesList = attributesList is null ? [] : [.. attributesList];
        _text = "Blueprint(id=" + id + ")";
    }

    public ItemBlueprintId Id { get; }

    public string Name { get; }

    public IReadOnlyList<Tag> Tags { get; }

    public Prices Prices { get; }

    public IReadOnlyList<IReadonlyBundle> AttributesList => _attributesList;

    /// <summary>The blueprint's own bundle; a blueprint without any fails with an index error.</summary>
    public IReadonlyBundle Attributes => _attributesList[0];

    public bool HasTag(Tag tag) => TagLists.Contains(Tags, tag);

    public override string ToString() => _text;
}
