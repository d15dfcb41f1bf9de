/*
 * Links cards to the content they belong to and sorts stackables into card kinds. The card lookups
 * walk the blueprints of one content type and compare each definition's card currency, while the
 * resource type comes from the stackable's tags alone. Nothing is cached, so each lookup scans
 * until its first match.
 */
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Meta.Model.SatchelModel.Utilities;

/// <summary>Content by its card, the rarity of content and the resource type of a card.</summary>
public static class SatchelItemsUtilities
{
    /// <summary>The first character, in catalog order, whose cards are this stackable.</summary>
    public static bool TryGetCharacterByCard(ISatchelServerCatalog catalog, StackableItemId cardId, out CharacterBlueprint blueprint)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(cardId);
        foreach (var candidate in catalog.GetBlueprints<CharacterBlueprint>())
        {
            // The match rests on the currency in the meta definition; the card's tags play no
            // part.
            if (cardId.Equals(catalog.Meta.GetDefinition(candidate).CardPriceCurrency))
            {
                blueprint = candidate;
                return true;
            }
        }

        // An out parameter must be set on failure too, so callers have to check the returned bool
        // before using the blueprint.
        blueprint = CharacterBlueprint.Invalid;
        return false;
    }

    /// <summary>
    /// Searches equipment only, so a character's card gives false unless an equipment definition
    /// names the same currency; if several do, the first in catalog order wins.
    /// </summary>
    public static bool TryGetEquipmentByCard(ISatchelServerCatalog catalog, StackableItemId cardId, out EquipmentBlueprint blueprint)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(cardId);
        foreach (var candidate in catalog.GetBlueprints<EquipmentBlueprint>())
        {
            if (cardId.Equals(catalog.Meta.GetDefinition(candidate).CardPriceCurrency))
            {
                blueprint = candidate;
                return true;
            }
        }

        blueprint = EquipmentBlueprint.Invalid;
        return false;
    }

    /// <summary>
    /// Rarity comes from the catalog's own definition rather than the meta one, so the narrower
    /// catalog interface is enough.
    /// </summary>
    public static Rarity GetRarity(ISatchelDefinitionCatalog catalog, CharacterBlueprint blueprint) => catalog.GetDefinition(blueprint).Rarity;

    public static Rarity GetRarity(ISatchelDefinitionCatalog catalog, EquipmentBlueprint blueprint) => catalog.GetDefinition(blueprint).Rarity;

    /// <summary>"card_character", "card_equipment", or empty for a stackable that is neither kind of card.</summary>
    public static string GetStackableResourceType(StackableItem stackable)
    {
        ArgumentNullException.ThrowIfNull(stackable);
        // The character tag is tested first, so a stackable carrying both tags counts as
        // "card_character".
        if (stackable.HasTag(SatchelTags.CharacterCardTag))
            return "card_character";
        return stackable.HasTag(SatchelTags.EquipmentCardTag) ? "card_equipment" : string.Empty;
    }
}
