/*
 * Resolves a text attribute to a loot box by looking its id up in the catalog given at
 * construction.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Validation;

/// <summary>A text naming a loot box of the held catalog; a blank text names none.</summary>
public readonly struct ValidatedLootBox
{
    private readonly ValidatedAttribute _attribute;
    private readonly ICatalog _catalog;

    public ValidatedLootBox(ValidatedAttribute attribute, ICatalog catalog)
    {
        _attribute = attribute;
        _catalog = Ensure.NotNull(catalog, nameof(catalog));
    }

    public Validated<Option<LootBox>> GetOptional()
    {
        if (!_attribute.TryGetValue().TryGetValue(out var value))
            return Option<LootBox>.None;
        if (value is not BundleStringValue)
            return _attribute.TypeError<Option<LootBox>>(typeof(string), value.UnderlyingType);
        var text = value.AsString();
        // Blank text is stopped before an id is made from it. It counts as a box not found, not as
        // an absent value, so GetRequired reports "not found" too.
        if (string.IsNullOrWhiteSpace(text))
            return NotFound(text);
        var id = LootBoxId.ValueOf(text);
        // The message shows the id's own value, while the blank case above shows the stored text.
        return _catalog.FindLootBox(id).TryGetValue(out var lootBox) ? Option.Some(lootBox) : NotFound(id.Value);
    }

    public Validated<LootBox> GetRequired() => Required.From(GetOptional(), _attribute);

    private Validated<Option<LootBox>> NotFound(string id) =>
        _attribute.ConditionError<Option<LootBox>>("Loot box with ID '" + id + "' not found.");
}
