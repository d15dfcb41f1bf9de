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

    // One edit per kind of field that names a thing: in the entry of that id (the first match when none), what, with
    // what; the refusal's words and the field it names.
    public static TheoryData<string, string, string, string, string, string> DanglingReferences => new()
    {
        { "battle", "bot-novice", "\"Character\": {\"String\": \"knight\"}", "\"Character\": {\"String\": \"no-such-character\"}", "item 'bot-novice' names the character 'no-such-character'", "Character" },
        { "battle", "bot-novice", "\"Character\": {\"String\": \"knight\"}", "\"Character\": {\"String\": \"wooden-club\"}", "item 'bot-novice' names the character 'wooden-club'", "Character" },
        { "battle", "tavern_battle", "\"Tavern\": {\"String\": \"market-tavern\"}", "\"Tavern\": {\"String\": \"no-such-tavern\"}", "item 'tavern_battle' names the tavern 'no-such-tavern'", "Tavern" },
        { "battle", "knight", "\"StatusEffect\": {\"StringArray\": []}", "\"StatusEffect\": {\"StringArray\": [\"no-such-effect\"]}", "item 'knight' names the status effect 'no-such-effect'", "StatusEffect" },
        { "battle", "knight", "{\\\"id\\\":\\\"wooden-club\\\"", "{\\\"id\\\":\\\"no-such-equipment\\\"", "item 'knight' names the equipment 'no-such-equipment'", "PredefinedItems" },
        { "battle", "poison", "\"Removers\": {\"StringArray\": [\"poison\"]}", "\"Removers\": {\"StringArray\": [\"no-such-effect\"]}", "names the status effect 'no-such-effect'", "Removers" },
        { "battle", "regeneration", "\"Suppressors\": {\"StringArray\": [\"regeneration\"]}", "\"Suppressors\": {\"StringArray\": [\"no-such-effect\"]}", "names the status effect 'no-such-effect'", "Suppressors" },
        { "battle", "", "\"RemoveEffectStacks\": {\"String\": \"poison\"}", "\"RemoveEffectStacks\": {\"String\": \"no-such-effect\"}", "names the status effect 'no-such-effect'", "RemoveEffectStacks" },
        { "battle", "", "\"Modifications\": {\"StringArray\": [\"hardy\"]}", "\"Modifications\": {\"StringArray\": [\"no-such-modification\"]}", "names the modification 'no-such-modification'", "Modifications" },
        { "battle", "venom-fang_action-poison_option-statuseffectid", "\"OptionValue\": {\"String\": \"poison\"}", "\"OptionValue\": {\"String\": \"no-such-effect\"}", "item 'venom-fang_action-poison_option-statuseffectid' names the status effect 'no-such-effect'", "OptionValue" },
        { "battle", "executioner-blade_action-strike_option-bystackstatuseffectid", "\"OptionValue\": {\"String\": \"poison\"}", "\"OptionValue\": {\"String\": \"no-such-effect\"}", "item 'executioner-blade_action-strike_option-bystackstatuseffectid' names the status effect 'no-such-effect'", "OptionValue" },
        { "battle", "mana-crystal_action-overflow_option-effectstackid", "\"OptionValue\": {\"String\": \"mana\"}", "\"OptionValue\": {\"String\": \"no-such-effect\"}", "item 'mana-crystal_action-overflow_option-effectstackid' names the status effect 'no-such-effect'", "OptionValue" },
        { "battle", "", "\"Id\": \"satchel-short_option-amountofrounds\"", "\"Id\": \"satchel-long_option-amountofrounds\"", "item 'satchel-long_option-amountofrounds' names the battle mode 'satchel-long'", "Id" },
        { "battle", "", "\"Id\": \"bag-novice_round-1\"", "\"Id\": \"bag-nobody_round-1\"", "item 'bag-nobody_round-1' names the bot bag 'bag-nobody'", "Id" },
        { "battle", "", "\"Id\": \"wooden-club_action-swing\"", "\"Id\": \"paper-club_action-swing\"", "item 'paper-club_action-swing' names the equipment 'paper-club'", "Id" },
        { "battle", "", "\"Id\": \"wooden-club_option-cooldown\"", "\"Id\": \"paper-club_option-cooldown\"", "item 'paper-club_option-cooldown' names the equipment 'paper-club'", "Id" },
        { "battle", "", "\"Id\": \"wooden-club_action-swing_option-mindamage\"", "\"Id\": \"wooden-club_action-sway_option-mindamage\"", "item 'wooden-club_action-sway_option-mindamage' names the equipment action 'wooden-club_action-sway'", "Id" },
        { "battle", "", "\"Id\": \"fatigue-option-impact\"", "\"Id\": \"boredom-option-impact\"", "item 'boredom-option-impact' names the status effect 'boredom'", "Id" },
        { "battle", "", "\"Id\": \"Common_character_level_2\"", "\"Id\": \"Plain_character_level_2\"", "item 'Plain_character_level_2' names the rarity 'Plain'", "Id" },
        { "core", "iron-sword_1", "\"upgrade/currency\": { \"String\": \"soft\" }", "\"upgrade/currency\": { \"String\": \"no-such-currency\" }", "the part 'core', item 'iron-sword_1' names the currency 'no-such-currency'", "upgrade/currency" },
        { "economy", "weekend-chest", "\"FeaturedContent\": {\"String\": \"ranger\"}", "\"FeaturedContent\": {\"String\": \"no-such-content\"}", "the part 'economy', item 'weekend-chest' names the character or equipment 'no-such-content'", "FeaturedContent" },
        { "economy", "shard-guaranteed-chest", "\"FeaturedContent\": {\"String\": \"ranger\"}", "\"FeaturedContent\": {\"String\": \"soft\"}", "item 'shard-guaranteed-chest' names the character or equipment 'soft'", "FeaturedContent" },
        { "economy", "content-guaranteed-chest", "\"FeaturedContent\": {\"String\": \"ranger\"}", "\"FeaturedContent\": {\"String\": \"no-such-content\"}", "item 'content-guaranteed-chest' names the character or equipment 'no-such-content'", "FeaturedContent" },
        { "economy", "gold-chest-shards", "\"FeaturedContent\": {\"String\": \"ranger\"}", "\"FeaturedContent\": {\"String\": \"no-such-content\"}", "item 'gold-chest-shards' names the character or equipment 'no-such-content'", "FeaturedContent" },
        { "economy", "wooden-chest-content", "\"LootBoxId\": {\"String\": \"wooden-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}", "the part 'economy', item 'wooden-chest-content' names the loot box 'no-such-box'", "LootBoxId" },
        { "economy", "gold-chest-characters", "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}", "item 'gold-chest-characters' names the loot box 'no-such-box'", "LootBoxId" },
        { "economy", "gold-chest-equipment", "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}", "item 'gold-chest-equipment' names the loot box 'no-such-box'", "LootBoxId" },
        { "economy", "gold-chest-shards", "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}", "item 'gold-chest-shards' names the loot box 'no-such-box'", "LootBoxId" },
        { "economy", "level-3", "\"compensation/currency\": {\"String\": \"soft\"}", "\"compensation/currency\": {\"String\": \"no-such-currency\"}", "the part 'economy', item 'level-3' names the currency 'no-such-currency'", "compensation/currency" },
        { "economy", "", "\"Id\": \"deal-1_override\"", "\"Id\": \"deal-9_override\"", "the part 'economy', item 'deal-9_override' names the daily-deal slot 'deal-9'", "Id" },
        { "economy", "", "\"Id\": \"shop-wooden-chest_override\"", "\"Id\": \"shop-paper-chest_override\"", "item 'shop-paper-chest_override' names the chest 'shop-paper-chest'", "Id" },
        { "economy", "", "\"Id\": \"cellar-tavern_rating\"", "\"Id\": \"attic-tavern_rating\"", "item 'attic-tavern_rating' names the tavern 'attic-tavern'", "Id" },
        { "events", "fair-token", "\"event/id\": { \"String\": \"harvest-fair\" }", "\"event/id\": { \"String\": \"no-such-event\" }", "the part 'events', stackable 'fair-token' names the quest progression 'no-such-event'", "event/id" },
        { "offers", "weekend-deal", "\"sku\": { \"String\": \"vantor.weekend_deal\" }", "\"sku\": { \"String\": \"vantor.no_such_deal\" }", "the part 'offers', item 'weekend-deal' names the store product 'vantor.no_such_deal'", "sku" },
        { "offers", "flash-deal", "\"sku_tag\": { \"String\": \"flash\" }", "\"sku_tag\": { \"String\": \"no-such-tag\" }", "item 'flash-deal' names the store product tag 'no-such-tag'", "sku_tag" },
        { "offers", "", "\"Id\": \"vantor.flash_199_a\"", "\"Id\": \"vantor.flash_199_z\"", "item 'vantor.flash_199_z' names the store product 'vantor.flash_199_z'", "Id" },
        { "shop", "wooden-chest", "\"ItemId\": \"oak-shield\"", "\"ItemId\": \"market-tavern\"", "the part 'shop', loot box 'wooden-chest' names the character, equipment, skin, avatar or cosmetic 'market-tavern'", "Groups/" },
        { "video-ads", "", "\"Id\": \"lobby-chest-ad_option_level\"", "\"Id\": \"no-such-ad_option_level\"", "the part 'video-ads', item 'no-such-ad_option_level' names the ads placement 'no-such-ad'", "Id" },
        { "video-ads", "", "\"Id\": \"lobby-chest-ad_override_tenth\"", "\"Id\": \"no-such-ad_override_tenth\"", "item 'no-such-ad_override_tenth' names the ads placement 'no-such-ad'", "Id" },
        { "quests", "fair-token-hoard", "\"ContentId\": { \"String\": \"fair-token\" }", "\"ContentId\": { \"String\": \"no-such-content\" }", "the part 'quests', loot box 'fair-token-hoard' names the item, currency or stackable 'no-such-content'", "ContentId" },
        { "quest-groups", "daily-board", "\"progressionId\": { \"String\": \"daily\" }", "\"progressionId\": { \"String\": \"no-such-progression\" }", "the part 'quest-groups', item 'daily-board' names the quest progression 'no-such-progression'", "progressionId" },
        { "quest-groups", "quests/daily-group-id", "\"Value\": {\"String\": \"daily-board\"}", "\"Value\": {\"String\": \"no-such-group\"}", "item 'quests/daily-group-id' names the quest group 'no-such-group'", "Value" },
        { "quest-groups", "quests/weekly-group-id", "\"Value\": {\"String\": \"weekly-board\"}", "\"Value\": {\"String\": \"daily\"}", "item 'quests/weekly-group-id' names the quest group 'daily'", "Value" },
        { "quest-groups", "quests/event-group-id", "\"Value\": {\"String\": \"harvest-fair-quests\"}", "\"Value\": {\"String\": \"no-such-group\"}", "item 'quests/event-group-id' names the quest group 'no-such-group'", "Value" },
        { "quest-groups", "", "\"Id\": \"daily_step1\"", "\"Id\": \"hourly_step1\"", "item 'hourly_step1' names the quest progression 'hourly'", "Id" },
        { "season-pass", "spring-pass", "\"rewardContentId\": {\"String\": \"ranger\"}", "\"rewardContentId\": {\"String\": \"no-such-character\"}", "the part 'season-pass', item 'spring-pass' names the character 'no-such-character'", "rewardContentId" },
        { "season-pass", "spring-pass", "\"rewardContentId\": {\"String\": \"ranger\"}", "\"rewardContentId\": {\"String\": \"soft\"}", "item 'spring-pass' names the character 'soft'", "rewardContentId" },
        { "season-pass", "spring-pass-level-1", "\"Tags\": [\"spring-pass\"]", "\"Tags\": [\"autumn-pass\"]", "item 'spring-pass-level-1' names the season 'autumn-pass'", "Tags" },
        { "season-pass", "weekly-trophies-target", "\"points_source\": {\"String\": \"trophies\"}", "\"points_source\": {\"String\": \"no-such-source\"}", "item 'weekly-trophies-target' names the points source 'no-such-source'", "points_source" },
        { "season-pass", "bp/sku", "\"Value\": {\"String\": \"vantor.battle_pass\"}", "\"Value\": {\"String\": \"vantor.no_such_pass\"}", "item 'bp/sku' names the store product 'vantor.no_such_pass'", "Value" },
        { "season-pass", "bp/bonus-sku", "\"Value\": {\"String\": \"vantor.battle_pass_plus\"}", "\"Value\": {\"String\": \"vantor.no_such_pass\"}", "item 'bp/bonus-sku' names the store product 'vantor.no_such_pass'", "Value" },
        { "seasons", "weekly-trophies", "\"rewards/loot-box\": { \"String\": \"gold-chest\" }", "\"rewards/loot-box\": { \"String\": \"no-such-box\" }", "the part 'seasons', leaderboard 'weekly-trophies' names the loot box 'no-such-box'", "rewards/loot-box" },
    };

    [Theory]
    [MemberData(nameof(DanglingReferences))]
    public void A_field_that_names_nothing_or_a_thing_of_another_kind_is_refused_naming_the_part_the_entry_the_field_and_the_id(
        string part, string entry, string what, string with, string named, string field)
    {
        var parts = SampleWith(part, text => ReplaceFirst(text, what, with, after: entry.Length == 0 ? 0 : EntryAt(text, entry)));

        var refused = Assert.Throws<CatalogRefusedException>(() => ServedCatalog.Check(parts));

        Assert.StartsWith(CatalogRefusedException.Prefix, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
        var problem = refused.Message[CatalogRefusedException.Prefix.Length..].Split("; ").FirstOrDefault(p => p.Contains(named, StringComparison.Ordinal));
        Assert.True(problem is not null, refused.Message);
        Assert.Contains(", which the catalog does not define at ", problem, StringComparison.Ordinal);
        Assert.Contains(" (" + field, problem, StringComparison.Ordinal);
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

    // Where the entry of that id begins.
    private static int EntryAt(string text, string id)
    {
        var at = text.IndexOf("\"Id\": \"" + id + "\"", StringComparison.Ordinal);
        Assert.True(at >= 0, id);
        return at;
    }

    private static string ReplaceFirst(string text, string what, string with, int after = 0)
    {
        var at = text.IndexOf(what, after, StringComparison.Ordinal);
        Assert.True(at >= 0, what);
        return string.Concat(text.AsSpan(0, at), with, text.AsSpan(at + what.Length));
    }
}
