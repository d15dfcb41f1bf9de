/*
 * Turns the catalog item under a cursor into the meta game's record for a character, a piece of
 * equipment or a store product. Each Extract reads the item's attributes by name, then builds an
 * immutable record whose key is the cursor's id. Characters and equipment share the card currency
 * attribute, so its name is kept once.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

public static class CharacterMetaDefinitionExtractor
{
    /// <summary>The stackable a card of the item is paid with.</summary>
    public const string CardCurrencyAttr = "CardCurrency";

    public static void Extract(CatalogExtractor cursor, out CharacterMetaDefinition definition)
    {
        cursor.Extract(CharacterMetaDefinitionExtractor.CardCurrencyAttr, out StackableItemId? currency);
        cursor.Extract("CardPrice", out int price);
        cursor.Extract("UnlockLevel", out int unlockLevel);
        cursor.Extract("Specialization", out string? specialization);
        // Becomes IsAvailable, not the record's CanBeGranted, which also needs ComingSoon to be
        // false: true here with ComingSoon true still gives a character that can't be granted.
        cursor.Extract("CanBeGranted", out bool available);
        cursor.Extract("ComingSoon", out bool comingSoon);
        definition = new CharacterMetaDefinition(cursor.Id, currency, price, unlockLevel, specialization, available, comingSoon);
    }
}

public static class EquipmentMetaDefinitionExtractor
{
    public static void Extract(CatalogExtractor cursor, out EquipmentMetaDefinition definition)
    {
        cursor.Extract("ViewId", out string? viewId);
        cursor.Extract(CharacterMetaDefinitionExtractor.CardCurrencyAttr, out StackableItemId? currency);
        cursor.Extract("CardPrice", out int price);
        cursor.Extract("UnlockLevel", out int unlockLevel);
        // The equipment record's Specialization is not nullable, so empty text is the default; a
        // character's may stay null.
        cursor.Extract("Specialization", out string? specialization, string.Empty);
        cursor.Extract("CanBeGranted", out bool canBeGranted);
        definition = new EquipmentMetaDefinition(cursor.Id, viewId, currency, price, unlockLevel, specialization!, canBeGranted);
    }
}

public static class InAppProductsMetaDefinitionExtractor
{
    public static void Extract(CatalogExtractor cursor, out InAppProductsMetaDefinition definition)
    {
        cursor.Extract("Sku", out string? sku);
        cursor.Extract("DollarPrice", out float dollars);
        definition = new InAppProductsMetaDefinition(cursor.Id, sku, dollars);
    }
}
