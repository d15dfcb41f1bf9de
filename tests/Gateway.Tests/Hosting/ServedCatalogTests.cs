/*
 * Checks that a catalog with a broken reference or an unusable number is refused, and in which
 * words. Each case goes the same way: SampleWith reads the sample's parts as text, changes one of
 * them and parses them all, then ServedCatalog.Check throws a CatalogRefusedException whose
 * message is a fixed prefix and the problems joined by "; ". The theory tables hold the edits as
 * exact JSON text, so they depend on the spacing and order of the sample's files. The edit helpers
 * assert that the text was found, so a changed sample fails there and not as a missing refusal.
 */
using Vantor.Content;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Catalogs;

namespace Gateway.Tests.Hosting;

/// <summary>A peer reads its catalog as its commands will before it opens a link: one they would refuse never starts.</summary>
public sealed class ServedCatalogTests
{
    /// <summary>
    /// The edit closes a loop of two steps: the chest shop-gold-chest now opens the loot box
    /// level-6-reward, whose reward group already gives shop-gold-chest. Replace changes every
    /// match in the part, so other entries with the same spelling, such as gold-chest-characters
    /// and gold-chest-shards, point to level-6-reward too. They do not matter to the checks below,
    /// which look for one problem inside the message.
    /// </summary>
    [Fact]
    public async Task A_peer_whose_chests_name_each_other_does_not_start_and_names_the_chest()
    {
        // The gold chest opens the level-6 reward, which gives the gold chest.
        var parts = SampleWith("economy", static text => Replace(text, "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"level-6-reward\"}"));

        // The refusal has to come out of the start itself, so no peer is left to stop here.
        // ThrowsAsync accepts this exact exception type and no derived one, so a start that failed
        // for some other reason does not pass.
        var refused = await Assert.ThrowsAsync<CatalogRefusedException>(() => TestPeer.StartAsync(configure: o => o with { CatalogParts = parts }));

        // The path in brackets lists chests only. The loot box between them, level-6-reward, is
        // left out, which is why a loop through two things reads as shop-gold-chest ->
        // shop-gold-chest. The problem is told at the chest's own LootBoxId, the field an editor
        // would have to change.
        Assert.Contains("the part 'economy', item 'shop-gold-chest', field 'LootBoxId': the chest shop-gold-chest holds itself (shop-gold-chest -> shop-gold-chest)", refused.Message, StringComparison.Ordinal);
        // The prefix is spelled out here, while the other tests take it from
        // CatalogRefusedException.Prefix. Rewording the constant therefore fails this test and
        // leaves the others passing.
        Assert.StartsWith("The catalog is refused: ", refused.Message, StringComparison.Ordinal);
        // The same parts without the edit pass, so the refusal above comes from the loop and not
        // from something already in the sample.
        ServedCatalog.Check(SampleBackendCatalog.LoadParts());
    }

    /// <summary>
    /// Columns: the part, the text to find, its replacement, and one problem word for word. There
    /// is no entry column and the first match in the part is edited, so a text found in several
    /// entries carries a neighbouring field to land in the right one: the ViewId leads to
    /// common-chest, and the LootBoxId after PriceCurrency leads to deal-1. The kind named depends
    /// on the entry and not on the field's name: Currency is a currency in hard-for-soft but a
    /// stackable in lobby-chest-ad.
    /// </summary>
    public static TheoryData<string, string, string, string> UndefinedReferences => new()
    {
        // What loot boxes give and cost: quests', offers' and the shop's alike.
        { "shop", "\"ItemId\": \"oak-shield\"", "\"ItemId\": \"no-such-item\"",
            "the part 'shop', loot box 'wooden-chest', field 'Groups/gear': names the item 'no-such-item', which the catalog does not define" },
        { "shop", "{ \"StackableItem\": { \"ItemId\": \"shard\"", "{ \"StackableItem\": { \"ItemId\": \"no-such-stackable\"",
            "the part 'shop', loot box 'gold-chest', field 'Groups/common': names the stackable 'no-such-stackable', which the catalog does not define" },
        { "shop", "{ \"Currency\": { \"Currency\": \"soft\", \"MinAmount\": 20", "{ \"Currency\": { \"Currency\": \"no-such-currency\", \"MinAmount\": 20",
            "the part 'shop', loot box 'wooden-chest', field 'Groups/coins': names the currency 'no-such-currency', which the catalog does not define" },
        { "shop", "\"Price\": { \"Amount\": 100, \"Currency\": \"soft\" }", "\"Price\": { \"Amount\": 100, \"Currency\": \"no-such-currency\" }",
            "the part 'shop', loot box 'wooden-chest', field 'Price': names the currency 'no-such-currency', which the catalog does not define" },
        { "economy", "\"Name\": \"shop-gold-chest\"", "\"Name\": \"no-such-chest\"",
            "the part 'economy', loot box 'level-6-reward', field 'Groups/reward': names the chest 'no-such-chest', which the catalog does not define" },
        { "quests", "{\"Currency\": {\"Currency\": \"soft\", \"MinAmount\": 20, \"MaxAmount\": 20}}", "{\"Currency\": {\"Currency\": \"no-such-currency\", \"MinAmount\": 20, \"MaxAmount\": 20}}",
            "the part 'quests', loot box 'daily-first-battle', field 'Groups/reward': names the currency 'no-such-currency', which the catalog does not define" },
        { "quest-groups", "\"Name\": \"common-chest\"", "\"Name\": \"no-such-chest\"",
            "the part 'quest-groups', loot box 'quest-track-chest', field 'Groups/chest': names the chest 'no-such-chest', which the catalog does not define" },
        { "offers", "\"compensation/currency\": { \"String\": \"soft\" }", "\"compensation/currency\": { \"String\": \"no-such-currency\" }",
            "the part 'offers', item 'mace-bundle', field 'compensation/currency': names the currency 'no-such-currency', which the catalog does not define" },
        // What chests, daily-deal slots, currency packs, ads and characters name.
        { "economy", "\"LootBoxId\": {\"String\": \"wooden-chest\"}, \"ViewId\": {\"String\": \"chest/common-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}, \"ViewId\": {\"String\": \"chest/common-chest\"}",
            "the part 'economy', item 'common-chest', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "economy", "\"LootBoxId\": { \"String\": \"daily-deal-shards\" }", "\"LootBoxId\": { \"String\": \"no-such-box\" }",
            "the part 'economy', item 'deal-1', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "economy", "{ \"LootBoxId\": { \"String\": \"gold-chest\" }, \"OverrideOpenNumber\"", "{ \"LootBoxId\": { \"String\": \"no-such-box\" }, \"OverrideOpenNumber\"",
            "the part 'economy', item 'deal-1_override', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "economy", "\"PriceCurrency\": { \"String\": \"soft\" }, \"LootBoxId\": { \"String\": \"daily-deal-shards\" }", "\"PriceCurrency\": { \"String\": \"no-such-currency\" }, \"LootBoxId\": { \"String\": \"daily-deal-shards\" }",
            "the part 'economy', item 'deal-1', field 'PriceCurrency': names the currency 'no-such-currency', which the catalog does not define" },
        { "economy", "\"Currency\": { \"String\": \"hard\" }, \"Amount\": { \"Int\": 10 }", "\"Currency\": { \"String\": \"no-such-currency\" }, \"Amount\": { \"Int\": 10 }",
            "the part 'economy', item 'hard-for-soft', field 'Currency': names the currency 'no-such-currency', which the catalog does not define" },
        { "video-ads", "\"LootBoxId\": { \"String\": \"wooden-chest\" }", "\"LootBoxId\": { \"String\": \"no-such-box\" }",
            "the part 'video-ads', item 'lobby-chest-ad', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "video-ads", "\"Currency\": { \"String\": \"ad_view_ticket\" }", "\"Currency\": { \"String\": \"no-such-stackable\" }",
            "the part 'video-ads', item 'lobby-chest-ad', field 'Currency': names the stackable 'no-such-stackable', which the catalog does not define" },
        { "battle", "\"CardCurrency\": {\"String\": \"shard\"}", "\"CardCurrency\": {\"String\": \"no-such-stackable\"}",
            "the part 'battle', item 'knight', field 'CardCurrency': names the stackable 'no-such-stackable', which the catalog does not define" },
        // The season's and the trophy road's steps name their rewards' loot boxes.
        { "season-pass", "\"reward/regular\": {\"String\": \"pass-bronze\"}", "\"reward/regular\": {\"String\": \"no-such-box\"}",
            "the part 'season-pass', item 'spring-pass-level-1', field 'reward/regular': Loot box with ID 'no-such-box' not found." },
        { "economy", "\"RewardLootBox\": {\"String\": \"level-2-reward\"}", "\"RewardLootBox\": {\"String\": \"no-such-box\"}",
            "the part 'economy', item 'level-2', field 'RewardLootBox': LootBox 'no-such-box' not found" },
    };

    /// <summary>
    /// Runs one edit through the check. In the first row "oak-shield" becomes "no-such-item" in the
    /// shop part. The loot box wooden-chest then gives an unknown item in its group gear, and the
    /// message must hold the problem for 'Groups/gear' exactly as the row has it. A new row needs a
    /// text whose first match lies in the entry that its last column names.
    /// </summary>
    [Theory]
    [MemberData(nameof(UndefinedReferences))]
    public void A_catalog_that_names_what_it_does_not_define_is_refused_naming_the_part_the_entry_and_the_id(string part, string what, string with, string named)
    {
        // SampleWith edits the one resource named prefix, part and ".json"; a misspelled part
        // matches none, and the check would then find nothing to refuse. It builds the whole list
        // before it returns, so the edit and its assertion run here, outside Assert.Throws. A text
        // that is not found is reported as such and not as an exception of the wrong type.
        var parts = SampleWith(part, text => ReplaceFirst(text, what, with));

        // Calls the check directly on the parsed parts, with no peer, ports or data folder. That a
        // start refuses too is covered by the test of the looping chests.
        var refused = Assert.Throws<CatalogRefusedException>(() => ServedCatalog.Check(parts));

        // Must come before the slice below, which cuts off as many characters as the prefix has
        // without looking at them.
        Assert.StartsWith(CatalogRefusedException.Prefix, refused.Message, StringComparison.Ordinal);
        // After the split the expected text must equal one whole problem: "A; B" gives the items A
        // and B, and half of A does not match. Further problems are allowed, since one edit can
        // break several references. This works only for problems without "; " in their own words;
        // a row with such a problem belongs in a table that goes through AssertRefused.
        Assert.Contains(named, refused.Message[CatalogRefusedException.Prefix.Length..].Split("; "));
        // However many problems there are, the message stays on one line.
        Assert.DoesNotContain('\n', refused.Message);
    }

    // One edit per kind of field that names a thing: in the entry of that id (the first match when none), what, with
    // what; the refusal's words, which name the part, the entry, the field and the id.
    public static TheoryData<string, string, string, string, string> DanglingReferences => new()
    {
        { "battle", "bot-novice", "\"Character\": {\"String\": \"knight\"}", "\"Character\": {\"String\": \"no-such-character\"}", "the part 'battle', item 'bot-novice', field 'Character': names the character 'no-such-character', which the catalog does not define" },
        { "battle", "bot-novice", "\"Character\": {\"String\": \"knight\"}", "\"Character\": {\"String\": \"wooden-club\"}", "the part 'battle', item 'bot-novice', field 'Character': names the character 'wooden-club', which the catalog does not define" },
        // A bot of no character, and a fatigue of no status effect, are refused as well: neither plays.
        { "battle", "bot-novice", "\"Character\": {\"String\": \"knight\"}", "\"Character\": {\"String\": \"\"}", "the part 'battle', item 'bot-novice', field 'Character': is blank or left out, and must name a character" },
        { "battle", "bot-novice", "\"Character\": {\"String\": \"knight\"},", "", "the part 'battle', item 'bot-novice', field 'Character': is blank or left out, and must name a character" },
        { "battle", "battle/fatigue-status-effect", "\"Value\": {\"String\": \"fatigue\"}", "\"Value\": {\"String\": \"no-such-effect\"}",
            "the part 'battle', item 'battle/fatigue-status-effect', field 'Value': names the status effect 'no-such-effect', which the catalog does not define" },
        { "battle", "battle/fatigue-status-effect", "\"Value\": {\"String\": \"fatigue\"}", "\"Value\": {\"String\": \"knight\"}",
            "the part 'battle', item 'battle/fatigue-status-effect', field 'Value': names the status effect 'knight', which the catalog does not define" },
        { "battle", "battle/fatigue-status-effect", "\"Value\": {\"String\": \"fatigue\"}", "\"Value\": {\"String\": \" \"}",
            "the part 'battle', item 'battle/fatigue-status-effect', field 'Value': is blank or left out, and must name a status effect" },
        { "battle", "tavern_battle", "\"Tavern\": {\"String\": \"market-tavern\"}", "\"Tavern\": {\"String\": \"no-such-tavern\"}", "the part 'battle', item 'tavern_battle', field 'Tavern': names the tavern 'no-such-tavern', which the catalog does not define" },
        { "battle", "knight", "\"StatusEffect\": {\"StringArray\": []}", "\"StatusEffect\": {\"StringArray\": [\"no-such-effect\"]}", "the part 'battle', item 'knight', field 'StatusEffect': names the status effect 'no-such-effect', which the catalog does not define" },
        { "battle", "knight", "{\\\"id\\\":\\\"wooden-club\\\"", "{\\\"id\\\":\\\"no-such-equipment\\\"", "the part 'battle', item 'knight', field 'PredefinedItems': names the equipment 'no-such-equipment', which the catalog does not define" },
        { "battle", "poison", "\"Removers\": {\"StringArray\": [\"poison\"]}", "\"Removers\": {\"StringArray\": [\"no-such-effect\"]}", "the part 'battle', item 'regeneration', field 'Removers': names the status effect 'no-such-effect', which the catalog does not define" },
        { "battle", "regeneration", "\"Suppressors\": {\"StringArray\": [\"regeneration\"]}", "\"Suppressors\": {\"StringArray\": [\"no-such-effect\"]}", "the part 'battle', item 'burn', field 'Suppressors': names the status effect 'no-such-effect', which the catalog does not define" },
        { "battle", "", "\"RemoveEffectStacks\": {\"String\": \"poison\"}", "\"RemoveEffectStacks\": {\"String\": \"no-such-effect\"}", "the part 'battle', item 'purge', field 'RemoveEffectStacks': names the status effect 'no-such-effect', which the catalog does not define" },
        { "battle", "", "\"Modifications\": {\"StringArray\": [\"hardy\"]}", "\"Modifications\": {\"StringArray\": [\"no-such-modification\"]}", "the part 'battle', item 'vampirism', field 'Modifications': names the modification 'no-such-modification', which the catalog does not define" },
        { "battle", "venom-fang_action-poison_option-statuseffectid", "\"OptionValue\": {\"String\": \"poison\"}", "\"OptionValue\": {\"String\": \"no-such-effect\"}", "the part 'battle', item 'venom-fang_action-poison_option-statuseffectid', field 'OptionValue': names the status effect 'no-such-effect', which the catalog does not define" },
        { "battle", "executioner-blade_action-strike_option-bystackstatuseffectid", "\"OptionValue\": {\"String\": \"poison\"}", "\"OptionValue\": {\"String\": \"no-such-effect\"}", "the part 'battle', item 'executioner-blade_action-strike_option-bystackstatuseffectid', field 'OptionValue': names the status effect 'no-such-effect', which the catalog does not define" },
        { "battle", "mana-crystal_action-overflow_option-effectstackid", "\"OptionValue\": {\"String\": \"mana\"}", "\"OptionValue\": {\"String\": \"no-such-effect\"}", "the part 'battle', item 'mana-crystal_action-overflow_option-effectstackid', field 'OptionValue': names the status effect 'no-such-effect', which the catalog does not define" },
        { "battle", "", "\"Id\": \"satchel-short_option-amountofrounds\"", "\"Id\": \"satchel-long_option-amountofrounds\"", "the part 'battle', item 'satchel-long_option-amountofrounds', field 'Id': names the battle mode 'satchel-long', which the catalog does not define" },
        { "battle", "", "\"Id\": \"bag-novice_round-1\"", "\"Id\": \"bag-nobody_round-1\"", "the part 'battle', item 'bag-nobody_round-1', field 'Id': names the bot bag 'bag-nobody', which the catalog does not define" },
        { "battle", "", "\"Id\": \"wooden-club_action-swing\"", "\"Id\": \"paper-club_action-swing\"", "the part 'battle', item 'paper-club_action-swing', field 'Id': names the equipment 'paper-club', which the catalog does not define" },
        { "battle", "", "\"Id\": \"wooden-club_option-cooldown\"", "\"Id\": \"paper-club_option-cooldown\"", "the part 'battle', item 'paper-club_option-cooldown', field 'Id': names the equipment 'paper-club', which the catalog does not define" },
        { "battle", "", "\"Id\": \"wooden-club_action-swing_option-mindamage\"", "\"Id\": \"wooden-club_action-sway_option-mindamage\"", "the part 'battle', item 'wooden-club_action-sway_option-mindamage', field 'Id': names the equipment action 'wooden-club_action-sway', which the catalog does not define" },
        { "battle", "", "\"Id\": \"fatigue-option-impact\"", "\"Id\": \"boredom-option-impact\"", "the part 'battle', item 'boredom-option-impact', field 'Id': names the status effect 'boredom', which the catalog does not define" },
        { "battle", "", "\"Id\": \"Common_character_level_2\"", "\"Id\": \"Plain_character_level_2\"", "the part 'battle', item 'Plain_character_level_2', field 'Id': names the rarity 'Plain', which the catalog does not define" },
        { "core", "iron-sword_1", "\"upgrade/currency\": { \"String\": \"soft\" }", "\"upgrade/currency\": { \"String\": \"no-such-currency\" }", "the part 'core', item 'iron-sword_1', field 'upgrade/currency': names the currency 'no-such-currency', which the catalog does not define" },
        { "economy", "weekend-chest", "\"FeaturedContent\": {\"String\": \"ranger\"}", "\"FeaturedContent\": {\"String\": \"no-such-content\"}", "the part 'economy', item 'weekend-chest', field 'FeaturedContent': names the character or equipment 'no-such-content', which the catalog does not define" },
        { "economy", "shard-guaranteed-chest", "\"FeaturedContent\": {\"String\": \"ranger\"}", "\"FeaturedContent\": {\"String\": \"soft\"}", "the part 'economy', item 'shard-guaranteed-chest', field 'FeaturedContent': names the character or equipment 'soft', which the catalog does not define" },
        { "economy", "content-guaranteed-chest", "\"FeaturedContent\": {\"String\": \"ranger\"}", "\"FeaturedContent\": {\"String\": \"no-such-content\"}", "the part 'economy', item 'content-guaranteed-chest', field 'FeaturedContent': names the character or equipment 'no-such-content', which the catalog does not define" },
        { "economy", "gold-chest-shards", "\"FeaturedContent\": {\"String\": \"ranger\"}", "\"FeaturedContent\": {\"String\": \"no-such-content\"}", "the part 'economy', item 'gold-chest-shards', field 'FeaturedContent': names the character or equipment 'no-such-content', which the catalog does not define" },
        { "economy", "wooden-chest-content", "\"LootBoxId\": {\"String\": \"wooden-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}", "the part 'economy', item 'wooden-chest-content', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "economy", "gold-chest-characters", "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}", "the part 'economy', item 'gold-chest-characters', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "economy", "gold-chest-equipment", "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}", "the part 'economy', item 'gold-chest-equipment', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "economy", "gold-chest-shards", "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}", "the part 'economy', item 'gold-chest-shards', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "economy", "level-3", "\"compensation/currency\": {\"String\": \"soft\"}", "\"compensation/currency\": {\"String\": \"no-such-currency\"}", "the part 'economy', item 'level-3', field 'compensation/currency': names the currency 'no-such-currency', which the catalog does not define" },
        // A reward's thing, told at the group of the loot box that holds it.
        { "economy", "level-3-reward", "\"ItemId\": \"ranger\"", "\"ItemId\": \"no-such-character\"", "the part 'economy', loot box 'level-3-reward', field 'Groups/reward': Unknown thing 'no-such-character'" },
        // An override's loot box, told at the override.
        { "economy", "shop-wooden-chest_override", "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"no-such-box\"}", "the part 'economy', item 'shop-wooden-chest_override', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "video-ads", "lobby-chest-ad_override_tenth", "\"LootBoxId\": { \"String\": \"gold-chest\" }", "\"LootBoxId\": { \"String\": \"no-such-box\" }", "the part 'video-ads', item 'lobby-chest-ad_override_tenth', field 'LootBoxId': names the loot box 'no-such-box', which the catalog does not define" },
        { "economy", "", "\"Id\": \"deal-1_override\"", "\"Id\": \"deal-9_override\"", "the part 'economy', item 'deal-9_override', field 'Id': names the daily-deal slot 'deal-9', which the catalog does not define" },
        { "economy", "", "\"Id\": \"shop-wooden-chest_override\"", "\"Id\": \"shop-paper-chest_override\"", "the part 'economy', item 'shop-paper-chest_override', field 'Id': names the chest 'shop-paper-chest', which the catalog does not define" },
        { "economy", "", "\"Id\": \"cellar-tavern_rating\"", "\"Id\": \"attic-tavern_rating\"", "the part 'economy', item 'attic-tavern_rating', field 'Id': names the tavern 'attic-tavern', which the catalog does not define" },
        { "events", "fair-token", "\"event/id\": { \"String\": \"harvest-fair\" }", "\"event/id\": { \"String\": \"no-such-event\" }", "the part 'events', stackable 'fair-token', field 'event/id': names the quest progression 'no-such-event', which the catalog does not define" },
        { "offers", "weekend-deal", "\"sku\": { \"String\": \"vantor.weekend_deal\" }", "\"sku\": { \"String\": \"vantor.no_such_deal\" }", "the part 'offers', item 'weekend-deal', field 'sku': names the store product 'vantor.no_such_deal', which the catalog does not define" },
        { "offers", "flash-deal", "\"sku_tag\": { \"String\": \"flash\" }", "\"sku_tag\": { \"String\": \"no-such-tag\" }", "the part 'offers', item 'flash-deal', field 'sku_tag': names the store product tag 'no-such-tag', which the catalog does not define" },
        { "offers", "", "\"Id\": \"vantor.flash_199_a\"", "\"Id\": \"vantor.flash_199_z\"", "the part 'offers', item 'vantor.flash_199_z', field 'Id': names the store product 'vantor.flash_199_z', which the catalog does not define" },
        { "shop", "wooden-chest", "\"ItemId\": \"oak-shield\"", "\"ItemId\": \"market-tavern\"", "the part 'shop', loot box 'wooden-chest', field 'Groups/gear': names the character, equipment, skin, avatar or cosmetic 'market-tavern', which the catalog does not define" },
        { "video-ads", "", "\"Id\": \"lobby-chest-ad_option_level\"", "\"Id\": \"no-such-ad_option_level\"", "the part 'video-ads', item 'no-such-ad_option_level', field 'Id': names the ads placement 'no-such-ad', which the catalog does not define" },
        { "video-ads", "", "\"Id\": \"lobby-chest-ad_override_tenth\"", "\"Id\": \"no-such-ad_override_tenth\"", "the part 'video-ads', item 'no-such-ad_override_tenth', field 'Id': names the ads placement 'no-such-ad', which the catalog does not define" },
        { "quests", "fair-token-hoard", "\"ContentId\": { \"String\": \"fair-token\" }", "\"ContentId\": { \"String\": \"no-such-content\" }", "the part 'quests', loot box 'fair-token-hoard', field 'ContentId': names the item, currency or stackable 'no-such-content', which the catalog does not define" },
        { "quest-groups", "daily-board", "\"progressionId\": { \"String\": \"daily\" }", "\"progressionId\": { \"String\": \"no-such-progression\" }", "the part 'quest-groups', item 'daily-board', field 'progressionId': names the quest progression 'no-such-progression', which the catalog does not define" },
        { "quest-groups", "quests/daily-group-id", "\"Value\": {\"String\": \"daily-board\"}", "\"Value\": {\"String\": \"no-such-group\"}", "the part 'quest-groups', item 'quests/daily-group-id', field 'Value': names the quest group 'no-such-group', which the catalog does not define" },
        { "quest-groups", "quests/weekly-group-id", "\"Value\": {\"String\": \"weekly-board\"}", "\"Value\": {\"String\": \"daily\"}", "the part 'quest-groups', item 'quests/weekly-group-id', field 'Value': names the quest group 'daily', which the catalog does not define" },
        { "quest-groups", "quests/event-group-id", "\"Value\": {\"String\": \"harvest-fair-quests\"}", "\"Value\": {\"String\": \"no-such-group\"}", "the part 'quest-groups', item 'quests/event-group-id', field 'Value': names the quest group 'no-such-group', which the catalog does not define" },
        { "quest-groups", "", "\"Id\": \"daily_step1\"", "\"Id\": \"hourly_step1\"", "the part 'quest-groups', item 'hourly_step1', field 'Id': names the quest progression 'hourly', which the catalog does not define" },
        { "season-pass", "spring-pass", "\"rewardContentId\": {\"String\": \"ranger\"}", "\"rewardContentId\": {\"String\": \"no-such-character\"}", "the part 'season-pass', item 'spring-pass', field 'rewardContentId': names the character 'no-such-character', which the catalog does not define" },
        { "season-pass", "spring-pass", "\"rewardContentId\": {\"String\": \"ranger\"}", "\"rewardContentId\": {\"String\": \"soft\"}", "the part 'season-pass', item 'spring-pass', field 'rewardContentId': names the character 'soft', which the catalog does not define" },
        { "season-pass", "spring-pass-level-1", "\"Tags\": [\"spring-pass\"]", "\"Tags\": [\"autumn-pass\"]", "the part 'season-pass', item 'spring-pass-level-1', field 'Tags': names the season 'autumn-pass', which the catalog does not define" },
        { "season-pass", "weekly-trophies-target", "\"points_source\": {\"String\": \"trophies\"}", "\"points_source\": {\"String\": \"no-such-source\"}", "the part 'season-pass', item 'weekly-trophies-target', field 'points_source': names the points source 'no-such-source', which the catalog does not define" },
        { "season-pass", "bp/sku", "\"Value\": {\"String\": \"vantor.battle_pass\"}", "\"Value\": {\"String\": \"vantor.no_such_pass\"}", "the part 'season-pass', item 'bp/sku', field 'Value': names the store product 'vantor.no_such_pass', which the catalog does not define" },
        { "season-pass", "bp/bonus-sku", "\"Value\": {\"String\": \"vantor.battle_pass_plus\"}", "\"Value\": {\"String\": \"vantor.no_such_pass\"}", "the part 'season-pass', item 'bp/bonus-sku', field 'Value': names the store product 'vantor.no_such_pass', which the catalog does not define" },
        { "seasons", "weekly-trophies", "\"rewards/loot-box\": { \"String\": \"gold-chest\" }", "\"rewards/loot-box\": { \"String\": \"no-such-box\" }", "the part 'seasons', leaderboard 'weekly-trophies', field 'rewards/loot-box': names the loot box 'no-such-box', which the catalog does not define" },
        // The fatigue's value left out with its whole item: every match played without fatigue.
        { "battle", "", FatigueItem, "", "the part 'battle', item 'battle/fatigue-status-effect', field 'Value': is blank or left out, and must name a status effect" },
        // A price or a pack in no currency can never be paid or given: "Not enough money", a victory chest that never opens.
        { "economy", "hard-for-soft", "\"PriceCurrency\": { \"String\": \"soft\" }, ", "\"PriceCurrency\": { \"String\": \"\" }, ", "the part 'economy', item 'hard-for-soft', field 'PriceCurrency': is blank or left out, and must name a currency" },
        { "economy", "soft-for-hard", "\"PriceCurrency\": { \"String\": \"hard\" }, ", "", "the part 'economy', item 'soft-for-hard', field 'PriceCurrency': is blank or left out, and must name a currency" },
        { "economy", "hard-store", "\"Currency\": { \"String\": \"hard\" }", "\"Currency\": { \"String\": \" \" }", "the part 'economy', item 'hard-store', field 'Currency': is blank or left out, and must name a currency" },
        { "economy", "victory-chest", "\"PriceCurrency\": {\"String\": \"victory-points\"}, ", "", "the part 'economy', item 'victory-chest', field 'PriceCurrency': is blank or left out, and must name a currency" },
        { "economy", "weekend-chest", "\"PriceCurrency\": {\"String\": \"hard\"}", "\"PriceCurrency\": {\"String\": \"\"}", "the part 'economy', item 'weekend-chest', field 'PriceCurrency': is blank or left out, and must name a currency" },
        // Told in the entry that holds the field, as its file spells it.
        { "quest-groups", "daily_step1", "\"RewardLootBox\": { \"String\": \"quest-track-shards-small\" }", "\"RewardLootBox\": { \"String\": \"no-such-box\" }", "the part 'quest-groups', item 'daily_step1', field 'RewardLootBox': Loot box with id = no-such-box not found" },
        { "quest-groups", "daily_step2", "\\\"LootBoxId\\\": \\\"quest-track-shards-small\\\"", "\\\"LootBoxId\\\": \\\"no-such-box\\\"", "the part 'quest-groups', item 'daily_step2', field 'RewardsByLevel': Loot box with id = no-such-box not found" },
        { "season-pass", "weekly-trophies-target", "\"Tags\": [\"weekly-trophies\"]", "\"Tags\": []", "the part 'season-pass', the leaderboard configuration 'weekly-trophies', field 'Tags': There are no targets in leaderboard configuration 'weekly-trophies': no item tagged so has a points_source" },
        { "offers", "chest-bundle-content", "\"MinQuantity\": 1", "\"MinQuantity\": 2147483647",
            "the part 'offers', loot box 'chest-bundle-content', field 'Groups/chest/MinQuantity': the loot box chest-bundle-content gives the chest shop-gold-chest from 1 to 2147483647 at a time; a reward opens from 0 to 100" },
        { "economy", "cellar-tavern_rating", "\"RatingMin\": {\"Int\": 0}", "\"RatingMin\": {\"Int\": -1}",
            "the part 'economy', item 'cellar-tavern_rating', field 'RatingMin': There is no level for tavern cellar-tavern with min rating -1" },
        { "offers", "chest-bundle-content", "\"MaxQuantity\": 1", "\"MaxQuantity\": 101", "the part 'offers', loot box 'chest-bundle-content', field 'Groups/chest/MaxQuantity': the loot box chest-bundle-content gives the chest shop-gold-chest from 1 to 101 at a time; a reward opens from 0 to 100" },
        { "battle", "satchel-duel_option-amountofrounds", "\"OptionKey\": {\"String\": \"AmountOfRounds\"}", "\"OptionKey\": {\"String\": \"Rounds\"}",
            "the part 'battle', item 'satchel-duel', field 'AmountOfRounds': The satchel mode has no option item satchel-duel_option-amountofrounds with OptionKey AmountOfRounds" },
        // A mode of no team never started its first round; one of more players than a byte counts seats none.
        { "battle", "satchel-duel", "\"TeamsCount\": {\"Int\": 2}", "\"TeamsCount\": {\"Int\": 0}",
            "the part 'battle', item 'satchel-duel', field 'TeamsCount': Property value is out of range [1, 255]. Actual 0." },
        { "battle", "satchel-squads", "\"MaxTeamSize\": {\"Int\": 2}", "\"MaxTeamSize\": {\"Int\": 128}",
            "the part 'battle', item 'satchel-squads', field 'MaxTeamSize': Property value is out of range [0, 127]. Actual 128." },
        { "battle", "satchel-duel_option-roundduration", "\"OptionValue\": {\"Double\": 30.0}", "\"OptionValue\": {\"Double\": 0.0}", "the part 'battle', item 'satchel-duel_option-roundduration', field 'OptionValue': Property value is out of range (0, 86400]. Actual 0." },
    };

    // The item of that id in the sample's part, as its file holds it, with the comma that follows it.
    private static string FatigueItem
    {
        // Cuts the item out of the live sample text so that its row need not repeat it. The row
        // replaces the slice with nothing, which tests a setting that is absent altogether and not
        // just blank. The getter runs while DanglingReferences is being built, so if the item
        // cannot be found the whole table fails to load, not this row alone.
        get
        {
            // SampleWith edits the text from this same reader, so the slice is found there
            // character for character.
            var text = SampleBackendCatalog.ReadText(SampleBackendCatalog.ResourcePrefix + "battle.json");
            var at = EntryAt(text, "battle/fatigue-status-effect");
            // EntryAt points at the "Id" key, inside the item. Searching backwards from there
            // finds the item's opening brace, provided that no nested object comes before "Id" in
            // the item.
            var start = text.LastIndexOf('{', at);
            // The item's end is known by its indentation: a new line, four spaces, then "},". A
            // nested object closed on its own line or at another depth does not match. The item
            // must therefore keep this layout and have another item after it, because the last one
            // in a list has no comma. The added length, seven characters, moves the end past the
            // comma.
            var end = text.IndexOf("\n    },", at, StringComparison.Ordinal) + "\n    },".Length;
            // With the comma included, removing the slice leaves a list that still parses, so the
            // refusal is about the missing value and not about broken JSON.
            return text[start..end];
        }
    }

    // Numbers no battle rule can use: past what single precision holds to the whole point, or more stacks at once
    // than one tick's messages; the knight's crest's million-fold armor held every fight to the match's cap.
    public static TheoryData<string, string, string, string, string> UnusableNumbers => new()
    {
        { "battle", "knight-crest_action-resolve_option-armorgain", "\"OptionValue\": {\"Double\": 4.0}", "\"OptionValue\": {\"Double\": 1e308}",
            "the part 'battle', item 'knight-crest_action-resolve_option-armorgain', field 'OptionValue': Property value is out of range [-16777216, 16777216]. Actual 1E+308." },
        { "battle", "knight", "\"Armor\": {\"Double\": 5.0}", "\"Armor\": {\"Double\": 16777217.0}",
            "the part 'battle', item 'knight', field 'Armor': Property value is out of range [-16777216, 16777216]. Actual 16777217." },
        // A value with a script of its own is told at the value, not at the script run on it.
        { "battle", "fatigue-option-impact", "\"OptionValue\": {\"Double\": 4.0}", "\"OptionValue\": {\"Double\": -1e30}",
            "the part 'battle', item 'fatigue-option-impact', field 'OptionValue': Property value is out of range [-16777216, 16777216]. Actual -1E+30." },
        { "battle", "wooden-club_action-swing_option-mindamage", "\"OptionScript\": {\"String\": \"base + 0.5 * (level - 1)\"}", "\"OptionScript\": {\"String\": \"base * 10000000 * level\"}",
            "the part 'battle', item 'wooden-club_action-swing_option-mindamage', field 'OptionScript': Script gave 30000000 at level 1, out of range [-16777216, 16777216]." },
        { "battle", "venom-fang_action-poison_option-statuseffectamount", "\"OptionValue\": {\"Int\": 1}", "\"OptionValue\": {\"Int\": 100000000}",
            "the part 'battle', item 'venom-fang_action-poison_option-statuseffectamount', field 'OptionValue': Property value is out of range [0, 1000]. Actual 100000000." },
        { "battle", "sharpened", "\"Factor\": {\"Double\": 0.2}", "\"Factor\": {\"Double\": 1e300}",
            "the part 'battle', item 'sharpened', field 'Factor': Property value is out of range [-16777216, 16777216]. Actual 1E+300." },
        { "battle", "round-1", "\"HealthBonus\": {\"Double\": 0.0}", "\"HealthBonus\": {\"Double\": 1e30}",
            "the part 'battle', item 'round-1', field 'HealthBonus': Property value is out of range [-16777216, 16777216]. Actual 1E+30." },
        { "battle", "emoji/duration", "\"Value\": {\"Double\": 5.0}", "\"Value\": {\"Double\": 1e308}",
            "the part 'battle', item 'emoji/duration', field 'Value': Property value is out of range [-16777216, 16777216]. Actual 1E+308." },
    };

    /// <summary>
    /// Covers three ways for a reference to fail. A name can be unknown, as 'no-such-character'; it
    /// can exist as another kind, as 'wooden-club' where a character is due; or it can be blank or
    /// left out where one is required. Ids count as references too, because their first portion
    /// names an owner: 'bag-nobody_round-1' needs the bot bag 'bag-nobody', and
    /// 'wooden-club_action-sway_option-mindamage' needs the action 'wooden-club_action-sway'. Rows
    /// that rename an id leave the entry empty and search from the start of the part.
    /// </summary>
    [Theory]
    [MemberData(nameof(DanglingReferences))]
    public void A_field_that_names_nothing_or_a_thing_of_another_kind_is_refused_naming_the_part_the_entry_the_field_and_the_id(
        string part, string entry, string what, string with, string named) => AssertRefused(part, entry, what, with, named);

    /// <summary>
    /// The bound 16777216 is 2 to the power 24, up to which single precision holds every whole
    /// number; 16777217 is the first it cannot hold, hence the knight's armor row. A count of
    /// stacks has a narrower range, 0 to 1000. A script is judged by its result: "base * 10000000 *
    /// level" gives 30000000 at level 1, so the base is 3, and the problem is told at OptionScript
    /// because the value itself is within range.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableNumbers))]
    public void A_number_no_battle_rule_can_use_is_refused_naming_the_part_the_entry_the_field_and_the_value(
        string part, string entry, string what, string with, string named) => AssertRefused(part, entry, what, with, named);

    // The edit in the entry of that id (the first match when none) is refused with exactly the one line.
    private static void AssertRefused(string part, string entry, string what, string with, string named)
    {
        // The entry only sets where the search begins, and it can run on into a later entry. The
        // row for 'poison' relies on that: the first matching Removers after it lies in
        // 'regeneration', which is the item the refusal names. When adding a row, take the entry
        // for the problem's text from where the match falls. A field written before "Id" in its
        // entry is not found there, since the search starts at the "Id" key.
        var parts = SampleWith(part, text => ReplaceFirst(text, what, with, after: entry.Length == 0 ? 0 : EntryAt(text, entry)));

        // Fails when the check returns normally, so an edit that does no harm to the catalog
        // cannot pass as a refusal.
        var refused = Assert.Throws<CatalogRefusedException>(() => ServedCatalog.Check(parts));

        // Shows that the slice below removes the prefix and nothing of the first problem.
        Assert.StartsWith(CatalogRefusedException.Prefix, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
        // One of the problems, whole: a problem's own words may hold "; " too.
        var problems = "; " + refused.Message[CatalogRefusedException.Prefix.Length..] + "; ";
        // The message's problems are wrapped in "; " on both sides so that the first and the last
        // can match like the others: "A; B" becomes "; A; B; ", which holds "; B; ". Splitting
        // would not do here, because the chest-bundle-content problem itself reads "at a time; a
        // reward opens from 0 to 100" and would be cut in two. On failure the whole message is
        // shown, which tells what was refused instead.
        Assert.True(problems.Contains("; " + named + "; ", StringComparison.Ordinal), refused.Message);
    }

    /// <summary>
    /// Passes by not throwing. The refusal tests lean on this one: they accept extra problems
    /// beside the expected one, so a fault in the unedited sample would appear in their messages
    /// without failing them. It fails here.
    /// </summary>
    [Fact]
    public void The_sample_catalog_names_only_what_it_defines() => ServedCatalog.Check(SampleBackendCatalog.LoadParts());

    // The sample's parts, one of them changed.
    private static List<CatalogPart> SampleWith(string part, Func<string, string> change) =>
    [
        .. SampleBackendCatalog.ResourceNames().Select(name => BackendCatalogJsonReader.ReadPart(
            name == SampleBackendCatalog.ResourcePrefix + part + ".json" ? change(SampleBackendCatalog.ReadText(name)) : SampleBackendCatalog.ReadText(name), name)),
    ];

    /// <summary>
    /// Changes every match in the text, unlike ReplaceFirst. Use it when it does not matter that
    /// several entries change together, as with the chest loop.
    /// </summary>
    private static string Replace(string text, string what, string with)
    {
        // string.Replace returns the text unchanged when nothing matches, so without this check an
        // outdated text would leave the sample as it is and the failure would point at the refusal
        // instead.
        Assert.Contains(what, text, StringComparison.Ordinal);
        return text.Replace(what, with, StringComparison.Ordinal);
    }

    // Where the entry of that id begins.
    private static int EntryAt(string text, string id)
    {
        // Matches the key and the whole id with its closing quote, so "knight" does not stop at
        // "knight-crest". The single space after the colon is part of the match, and ids inside
        // escaped JSON strings, such as PredefinedItems, are spelled differently and passed over.
        // The result is the position of the "Id" key, not of the entry's opening brace.
        var at = text.IndexOf("\"Id\": \"" + id + "\"", StringComparison.Ordinal);
        // IndexOf gives -1 for an unknown id. The id serves as the failure message, so the row
        // with the outdated entry can be told from the output.
        Assert.True(at >= 0, id);
        return at;
    }

    /// <summary>
    /// Edits one match only, so the other entries with the same text stay valid and the refusal can
    /// be tied to one place. With the default start of 0 it takes the first match in the whole
    /// part.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with, int after = 0)
    {
        // The search begins at the given position and includes it, so a row may edit the "Id" key
        // itself. The comparison is ordinal: spaces, case and escaping must be as in the file.
        var at = text.IndexOf(what, after, StringComparison.Ordinal);
        // Without this check a position of -1 would go on into the slices below and throw there,
        // with no word of which text was missing.
        Assert.True(at >= 0, what);
        // Joins what comes before the match, the replacement, and what comes after it: "abcXdef"
        // with X found at 3 gives "abc", the replacement, "def". An empty replacement deletes the
        // match. Rows that leave a field out therefore include the comma after it in the text to
        // find, as for PriceCurrency in soft-for-hard, or the part would no longer parse.
        return string.Concat(text.AsSpan(0, at), with, text.AsSpan(at + what.Length));
    }
}
