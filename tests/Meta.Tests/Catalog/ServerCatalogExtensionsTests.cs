/*
 * Tests the lookups that extension methods add to a server catalog: character specializations,
 * in-app products by sku, and switches kept as global values. The helper at the end hands
 * definition arrays straight to the constructor instead of extracting them from items, so each
 * test states just the data it reads.
 */
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.Utils;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class ServerCatalogExtensionsTests
{
    [Fact]
    public void Specializations_in_order_of_first_appearance_without_the_empty_one()
    {
        var catalog = Server([new() { Id = "k1", Specialization = "a" }, new() { Id = "k2" }, new() { Id = "k3", Specialization = "b" }, new() { Id = "k4", Specialization = "a" }]);
        // The list starts with an entry to show that the method appends to the caller's list and
        // does not clear it.
        List<string> all = ["kept"];

        catalog.GetAllSpecializations(all);
        var map = catalog.GetSpecializationMap();

        Assert.Equal(["kept", "a", "b"], all);
        // The map keeps positions in catalog order: k1 is at 0 and k4 at 3. Unlike the list, it
        // keeps the character without a specialization, under the empty key.
        Assert.Equal([0, 3], map["a"].Select(static b => b.ToIndex()));
        Assert.Equal([1], map[""].Select(static b => b.ToIndex()));
    }

    [Fact]
    public void A_sku_finds_the_first_product_and_an_unknown_one_the_empty_product()
    {
        var catalog = Server([], [new("small", "sku.gems", 0.99f), new("big", "sku.gems", 4.99f), new("other", "sku.coins", 1.99f)]);

        Assert.Equal("small", catalog.GetProductBySku("sku.gems").Id);
        Assert.Equal("other", catalog.GetProductBySku("sku.coins").Id);
        // Skus match by exact case, so this one finds nothing and gives the shared empty product
        // rather than null or an exception.
        Assert.Equal(ServerCatalogExtensions.DefaultAppProductsMetaDefinition, catalog.GetProductBySku("SKU.GEMS"));
    }

    [Fact]
    public void Global_flags_and_the_leaderboard_level_read_only_their_own_type()
    {
        var typed = Server([], values: [new VariantValue<bool>("leaderboards/is-enabled", true), new VariantValue<int>("leaderboards/unlock-level", 7)]);
        // The ids are the same as above, but the values are strings. They are not parsed, so each
        // lookup acts as if its value were absent.
        var texts = Server([], values: [new VariantValue<string>("leaderboards/is-enabled", "true"), new VariantValue<string>("leaderboards/unlock-level", "7")]);

        Assert.Equal((true, 7, false), (typed.IsLeaderboardEnabled(), typed.LeaderboardUnlockLevel(), typed.IsOfferPopupHidden()));
        // Without an int value the unlock level is 255, and without a bool value a flag is false.
        Assert.Equal((false, 255, false), (texts.IsLeaderboardEnabled(), texts.LeaderboardUnlockLevel(), texts.IsChestPopupHidden()));
    }

    /// <summary>
    /// Products and values left null become empty arrays. The raw catalog is an empty fixture
    /// unrelated to the definitions passed in, so a test that needs catalog items cannot use this
    /// helper.
    /// </summary>
    private static SatchelServerDefinitionCatalog Server(
        CharacterDefinition[] characters, InAppProductsMetaDefinition[]? products = null, IVariantValue[]? values = null) =>
        new(
            MakeCatalog(),
            new SatchelDefinitionCatalog.Collections { GlobalValues = new ValuesCollectionDefinition(values ?? []) },
            new SatchelDefinitionCatalog.Definitions { CharacterDefinitionItems = characters },
            new SatchelMetaDefinitions.Definitions { InAppProductsMetaDefinitionItems = products ?? [] },
            []);
}
