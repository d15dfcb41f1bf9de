using Vantor.Content;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Catalogs;

namespace Gateway.Tests.Hosting;

/// <summary>A peer reads its catalog as its commands will before it opens a link: one they would refuse never starts.</summary>
public sealed class ServedCatalogTests
{
    [Fact]
    public async Task A_peer_whose_chests_name_each_other_does_not_start_and_names_the_chest()
    {
        // The gold chest opens the level-6 reward, which gives the gold chest.
        var parts = SampleWith("economy", static text => Replace(text, "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"level-6-reward\"}"));

        var refused = await Assert.ThrowsAsync<CatalogRefusedException>(() => TestPeer.StartAsync(configure: o => o with { CatalogParts = parts }));

        Assert.Contains("the chest shop-gold-chest holds itself (shop-gold-chest -> shop-gold-chest) at Blueprint(id=shop-gold-chest) (LootBoxId)", refused.Message, StringComparison.Ordinal);
        Assert.StartsWith("The catalog is refused: ", refused.Message, StringComparison.Ordinal);
        ServedCatalog.Check(SampleBackendCatalog.LoadParts());
    }

    public static TheoryData<string, string, string, string> UndefinedReferences => new()
    {
        // What loot boxes give and cost: quests', offers' and the shop's alike.
        { "shop", "\"ItemId\": \"oak-shield\"", "\"ItemId\": \"no-such-item\"", "the part 'shop', loot box 'wooden-chest' names the item 'no-such-item'" },
        { "shop", "{ \"StackableItem\": { \"ItemId\": \"shard\"", "{ \"StackableItem\": { \"ItemId\": \"no-such-stackable\"", "the part 'shop', loot box 'gold-chest' names the stackable 'no-such-stackable'" },
        { "shop", "{ \"Currency\": { \"Currency\": \"soft\", \"MinAmount\": 20", "{ \"Currency\": { \"Currency\": \"no-such-currency\", \"MinAmount\": 20",
            "the part 'shop', loot box 'wooden-chest' names the currency 'no-such-currency', which the catalog does not define at LootBox(id=wooden-chest) (Groups/coins)" },
        { "shop", "\"Price\": { \"Amount\": 100, \"Currency\": \"soft\" }", "\"Price\": { \"Amount\": 100, \"Currency\": \"no-such-currency\" }",
            "the part 'shop', loot box 'wooden-chest' names the currency 'no-such-currency', which the catalog does not define at LootBox(id=wooden-chest) (Price)" },
        { "economy", "\"Name\": \"shop-gold-chest\"", "\"Name\": \"no-such-chest\"", "the part 'economy', loot box 'level-6-reward' names the chest 'no-such-chest'" },
        { "quests", "{\"Currency\": {\"Currency\": \"soft\", \"MinAmount\": 20, \"MaxAmount\": 20}}", "{\"Currency\": {\"Currency\": \"no-such-currency\", \"MinAmount\": 20, \"MaxAmount\": 20}}",
            "the part 'quests', loot box 'daily-first-battle' names the currency 'no-such-currency'" },
        { "quest-groups", "\"Name\": \"common-chest\"", "\"Name\": \"no-such-chest\"", "names the chest 'no-such-chest'" },
        { "offers", "\"compensation/currency\": { \"String\": \"soft\" }", "\"compensation/currency\": { \"String\": \"no-such-currency\" }",
            "the part 'offers', item 'mace-bundle' names the currency 'no-such-currency'" },
        // What chests, daily-deal slots, currency packs, ads and characters name.
        { "economy", "\"LootBoxId\": {\"String\": \"wooden-chest\"}, \"ViewId\": {\"String\": \"chest/common-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}, \"ViewId\": {\"String\": \"chest/common-chest\"}",
            "the part 'economy', item 'common-chest' names the loot box 'no-such-box'" },
        { "economy", "\"LootBoxId\": { \"String\": \"daily-deal-shards\" }", "\"LootBoxId\": { \"String\": \"no-such-box\" }", "the part 'economy', item 'deal-1' names the loot box 'no-such-box'" },
        { "economy", "{ \"LootBoxId\": { \"String\": \"gold-chest\" }, \"OverrideOpenNumber\"", "{ \"LootBoxId\": { \"String\": \"no-such-box\" }, \"OverrideOpenNumber\"", "the part 'economy', item 'deal-1' names the loot box 'no-such-box'" },
        { "economy", "\"PriceCurrency\": { \"String\": \"soft\" }, \"LootBoxId\": { \"String\": \"daily-deal-shards\" }", "\"PriceCurrency\": { \"String\": \"no-such-currency\" }, \"LootBoxId\": { \"String\": \"daily-deal-shards\" }",
            "the part 'economy', item 'deal-1' names the currency 'no-such-currency'" },
        { "economy", "\"Currency\": { \"String\": \"hard\" }, \"Amount\": { \"Int\": 10 }", "\"Currency\": { \"String\": \"no-such-currency\" }, \"Amount\": { \"Int\": 10 }", "the part 'economy', item 'hard-for-soft' names the currency 'no-such-currency'" },
        { "video-ads", "\"LootBoxId\": { \"String\": \"wooden-chest\" }", "\"LootBoxId\": { \"String\": \"no-such-box\" }", "the part 'video-ads', item 'lobby-chest-ad' names the loot box 'no-such-box'" },
        { "video-ads", "\"Currency\": { \"String\": \"ad_view_ticket\" }", "\"Currency\": { \"String\": \"no-such-stackable\" }", "the part 'video-ads', item 'lobby-chest-ad' names the stackable 'no-such-stackable'" },
        { "battle", "\"CardCurrency\": {\"String\": \"shard\"}", "\"CardCurrency\": {\"String\": \"no-such-stackable\"}", "the part 'battle', item " },
        // The season's and the trophy road's steps name their rewards' loot boxes.
        { "season-pass", "\"reward/regular\": {\"String\": \"pass-bronze\"}", "\"reward/regular\": {\"String\": \"no-such-box\"}", "no-such-box" },
        { "economy", "\"RewardLootBox\": {\"String\": \"level-2-reward\"}", "\"RewardLootBox\": {\"String\": \"no-such-box\"}", "no-such-box" },
    };

    [Theory]
    [MemberData(nameof(UndefinedReferences))]
    public void A_catalog_that_names_what_it_does_not_define_is_refused_naming_the_part_the_entry_and_the_id(string part, string what, string with, string named)
    {
        var parts = SampleWith(part, text => ReplaceFirst(text, what, with));

        var refused = Assert.Throws<CatalogRefusedException>(() => ServedCatalog.Check(parts));

        Assert.StartsWith(CatalogRefusedException.Prefix, refused.Message, StringComparison.Ordinal);
        Assert.True(refused.Message.Contains(named, StringComparison.Ordinal), refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void The_sample_catalog_names_only_what_it_defines() => ServedCatalog.Check(SampleBackendCatalog.LoadParts());

    // The sample's parts, one of them changed.
    private static List<CatalogPart> SampleWith(string part, Func<string, string> change) =>
    [
        .. SampleBackendCatalog.ResourceNames().Select(name => BackendCatalogJsonReader.ReadPart(
            name == SampleBackendCatalog.ResourcePrefix + part + ".json" ? change(SampleBackendCatalog.ReadText(name)) : SampleBackendCatalog.ReadText(name), name)),
    ];

    private static string Replace(string text, string what, string with)
    {
        Assert.Contains(what, text, StringComparison.Ordinal);
        return text.Replace(what, with, StringComparison.Ordinal);
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(at >= 0, what);
        return string.Concat(text.AsSpan(0, at), with, text.AsSpan(at + what.Length));
    }
}
