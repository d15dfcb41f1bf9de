/*
 * Checks the extractors for characters, equipment and in-app products, along with the index type
 * that refers to a product. Read places one item in a catalog, runs the extractor on it and
 * returns the definition with the errors collected at the root. Missing or mistyped attributes
 * give an error and a fallback value, so tests look at both.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.StackableItems;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class MetaDefinitionExtractorTests
{
    /// <summary>
    /// The currency pair has to stay first, because the equipment test drops it with Card[1..] to
    /// put in one of the wrong type.
    /// </summary>
    private static readonly (string, BundleValue)[] Card = [("CardCurrency", "Knight_Shards"), ("CardPrice", 20), ("UnlockLevel", 3), ("CanBeGranted", true)];

    /// <summary>
    /// CanBeGranted is true in the card in both rows, so the coming-soon flag alone flips the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_character_can_be_granted_only_when_available_and_not_coming_soon(bool comingSoon, bool canBeGranted)
    {
        var (character, errors) = Read(Item("knight", "character", [.. Card, ("ComingSoon", comingSoon)]),
            static c => { CharacterMetaDefinitionExtractor.Extract(c, out var d); return d; });

        // The currency is written as Knight_Shards and found as knight_shards, so case does not
        // matter. An absent specialization is null here, whereas equipment gives an empty string.
        Assert.Equal(("knight", StackableItemId.ValueOf("knight_shards"), 20, 3, null), (character.Id, character.CardPriceCurrency, character.CardPriceAmount, character.UnlockLevel, character.Specialization));
        Assert.Equal((true, canBeGranted), (character.IsAvailable, character.CanBeGranted));
        Assert.Empty(errors);
    }

    [Fact]
    public void Equipment_stores_its_grant_flag_and_an_empty_specialization()
    {
        // The number 7 is no currency id: it leaves the currency null and registers one type
        // error, while the other attributes are still read.
        var (equipment, errors) = Read(Item("axe", "equipment", [.. Card[1..], ("CardCurrency", 7)]),
            static c => { EquipmentMetaDefinitionExtractor.Extract(c, out var d); return d; });

        Assert.Equal(("", true, null), (equipment.Specialization, equipment.CanBeGranted, equipment.CardPriceCurrency));
        Assert.Equal(["cardcurrency: Expected property type is System.String. Actual Int32."], errors);
    }

    [Fact]
    public void An_in_app_product_and_its_blueprint()
    {
        var (product, errors) = Read(Item("gems_small", "in_app_product", ("Sku", "com.example.gems")),
            static c => { InAppProductsMetaDefinitionExtractor.Extract(c, out var d); return d; });

        // The price is required, so leaving it out registers an error, and 0 stands in the
        // definition.
        Assert.Equal(new InAppProductsMetaDefinition("gems_small", "com.example.gems", 0f), product);
        Assert.Equal(["dollarprice: Property is missing."], errors);
        // FromIndex is an instance method used as a factory, so it is called on a default value;
        // Invalid carries the index -1.
        Assert.Equal("[InAppProductBlueprint 3]", default(InAppProductBlueprint).FromIndex(3).ToString());
        Assert.Equal("[InAppProductBlueprint -1]", InAppProductBlueprint.Invalid.ToString());
        Assert.False(InAppProductBlueprint.Invalid.IsValid);
    }

    private static (T Definition, string[] Errors) Read<T>(Veltrix.Domain.Model.Items.ItemBlueprint item, Func<CatalogExtractor, T> extract)
    {
        var root = CatalogExtractor.FromCatalog(MakeCatalog([item]), DefinitionRegistry.Create());
        var definition = extract(root.WrapItem(item));
        return (definition, [.. root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage)]);
    }
}
