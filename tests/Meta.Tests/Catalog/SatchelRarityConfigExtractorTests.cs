/*
 * Tests how a rarity item becomes a rarity definition plus price lists, which are gathered from
 * the level items beside it in the catalog. An extractor root is made from the whole catalog, and
 * each rarity item is wrapped by that root before it is extracted. Problems are collected on the
 * root instead of being thrown, so both extractions here share one error list.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class SatchelRarityConfigExtractorTests
{
    [Fact]
    public void A_rarity_takes_its_level_prices_by_a_prefix_of_any_case_in_catalog_order()
    {
        // The id is matched to the Rarity enum without regard to case, so "epic" gives
        // Rarity.Epic, while "gold" matches no option.
        var epic = Item("epic", "rarity", ("StartRank", 1), ("StartLevel", 2), ("ShopGuaranteedRolls", 3));
        var gold = Item("gold", "rarity", ("StartRank", 1), ("StartLevel", 1), ("ShopGuaranteedRolls", 0));
        var root = CatalogExtractor.FromCatalog(
            MakeCatalog(
            [
                epic,
                gold,
                Item("epic_character_level_2", "satchel_rarity_level", ("Rank", 1), ("Level", 2), ("SoftPrice", 50), ("StackablePrice", 5)),
                Item("rare_character_level_1", "satchel_rarity_level", ("Rank", 1), ("Level", 1), ("SoftPrice", 9)),
                Item("EPIC_character_level_1", "satchel_rarity_level", ("Rank", 1), ("Level", 1), ("HardPrice", 2), ("DollarPrice", 0.99)),
                Item("Epic_equipment_level_1", "satchel_rarity_level", ("Rank", 1), ("Level", 1)),
            ]),
            DefinitionRegistry.Create());
        var progression = new SatchelProgressionSettings(10, 10);

        SatchelRarityConfigExtractor.Extract(root.WrapItem(epic), progression, out var rarity, out var prices);
        SatchelRarityConfigExtractor.Extract(root.WrapItem(gold), progression, out var none, out var nonePrices);

        Assert.Equal(new RarityDefinition { Id = Rarity.Epic, StartGrade = new Grade(1, 2), ShopGuaranteedRolls = 3 }, rarity);
        // Level 2 stands before level 1 in the catalog and stays first here, so prices are not
        // sorted by grade. A price left out reads as 0: the first entry has no hard or dollar
        // price, the second no soft or stackable one.
        Assert.Equal(
            [new LevelPrice(new Grade(1, 2), 0, 50, 5, 0f), new LevelPrice(new Grade(1, 1), 2, 0, 0, 0.99f)],
            [prices.CharacterLevelPrices[0], prices.CharacterLevelPrices[1]]);
        // The rare level item is not counted, and the equipment level counts although it carries
        // no price.
        Assert.Equal((2, 1), (prices.CharacterLevelPrices.Length, prices.EquipmentLevelPrices.Length));
        Assert.Equal(Rarity.None, none.Id);
        Assert.Equal(0, nonePrices.CharacterLevelPrices.Length);
        // Epic adds no error, so the single one belongs to gold, which still yields a usable
        // result: the id None and empty prices.
        var error = Assert.Single(root.Errors);
        Assert.Equal(("Id", "Value should has id matching one of enum 'Rarity' options.", "Blueprint(id=gold)"), (error.PropertyName, error.ErrorMessage, error.Location.ToString()));
    }
}
