/*
 * Checks how CatalogJsonReader turns JSON text into a DefinitionCatalog and how it refuses bad
 * text. Malformed feeds one theory that compares the kind, entry and field carried by the
 * CatalogFormatException, with separate tests for cut messages and for kinds with too many
 * entries. The remaining tests read valid catalogs and follow values through to the typed records:
 * options with per-level scaling, enum names, durations, presets, globals and play-again settings.
 * Every test goes through the public Read call, and none depends on state left by another.
 */
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel.Definitions;

/// <summary>
/// Levels in these tests scale from 1: a wrapped value yields Value + PerLevel * (level - 1), so
/// level 1 returns the bare Value and level 3 adds PerLevel twice.
/// </summary>
public class CatalogJsonReaderTests
{
    /// <summary>
    /// Each row holds the JSON, the expected kind, entry id and field, and a fragment of the
    /// message; null means the error carries no such part. An entry without a usable Id is named by
    /// position, as in #0, and nested fields are given as a path such as
    /// EquipmentActions[0].ActionType. Range rows use numbers that a narrowing cast would hide:
    /// 65536 cast to a byte is 0 and 300 is 44. Some rows hold values that are fine alone but
    /// clash, such as MinLevel 5 with MaxLevel 3, where the error names MinLevel.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Malformed => new()
    {
        { "{", null, null, null, "invalid JSON" },
        { "[]", null, null, null, "one JSON object" },
        { """{"Weapons": []}""", "Weapons", null, null, "unknown kind" },
        { """{"Emojis": [], "Emojis": []}""", "Emojis", null, null, "repeated kind" },
        { """{"Equipment": {}}""", "Equipment", null, null, "expected an array" },
        { """{"Equipment": [{"Id": "a", "Colour": "red"}]}""", "Equipment", "a", "Colour", "unknown field" },
        { """{"Equipment": [{"Id": "a", "HasEndDateTime": true}]}""", "Equipment", "a", "HasEndDateTime", "unknown field" },
        { """{"Equipment": [{"Id": "a", "BuyPrice": "3"}]}""", "Equipment", "a", "BuyPrice", "expected a 32-bit integer" },
        { """{"Equipment": [{"Id": "a", "BuyPrice": 2.5}]}""", "Equipment", "a", "BuyPrice", "expected a 32-bit integer" },
        { """{"Equipment": [{"Id": "a", "BuyPrice": 1, "BuyPrice": 2}]}""", "Equipment", "a", "BuyPrice", "repeated field" },
        { """{"Equipment": [{"Id": "a", "MergeStep": 256}]}""", "Equipment", "a", "MergeStep", "0 to 255" },
        { """{"Equipment": [{"Id": "a", "Rarity": "Shiny"}]}""", "Equipment", "a", "Rarity", "not a Rarity" },
        { """{"Equipment": [{"Id": "a", "Rarity": "2"}]}""", "Equipment", "a", "Rarity", "not a Rarity" },
        { """{"Equipment": [{"Id": "a", "Shape": "Q9"}]}""", "Equipment", "a", "Shape", "not a Shape" },
        { """{"Equipment": [{"Id": "a", "EquipmentOptions": {"Sharpness": 1}}]}""", "Equipment", "a", "EquipmentOptions", "option type for Sharpness not found" },
        { """{"Equipment": [{"Id": "a", "EquipmentOptions": {"5": 1}}]}""", "Equipment", "a", "EquipmentOptions", "option type for 5 not found" },
        { """{"Equipment": [{"Id": "a", "EquipmentOptions": {"IsRandom": 1}}]}""", "Equipment", "a", "EquipmentOptions.IsRandom", "true or false" },
        { """{"Equipment": [{"Id": "a", "EquipmentOptions": {"StatusEffectAmount": 1.5}}]}""", "Equipment", "a", "EquipmentOptions.StatusEffectAmount", "32-bit integer" },
        { """{"Equipment": [{"Id": "a", "EquipmentOptions": {"Cooldown": {"Value": 1, "Step": 2}}}]}""", "Equipment", "a", "EquipmentOptions.Cooldown.Step", "unknown field" },
        { """{"Equipment": [{"Id": "a", "EquipmentOptions": {"Cooldown": {"PerLevel": 2}}}]}""", "Equipment", "a", "EquipmentOptions.Cooldown.Value", "missing" },
        { """{"Equipment": [{"Id": "a", "EquipmentOptions": {"Cooldown": 1e999}}]}""", "Equipment", "a", "EquipmentOptions.Cooldown", "finite number" },
        { """{"Equipment": [{"Id": "a", "EquipmentActions": [{"Id": "hit", "Options": {"Power": 3}}]}]}""", "Equipment", "a", "EquipmentActions[0].Options", "option type for Power not found" },
        { """{"Equipment": [{"Id": "a", "EquipmentActions": [{"Id": "hit", "ActionType": "Explode"}]}]}""", "Equipment", "a", "EquipmentActions[0].ActionType", "not a BattleEquipmentActionType" },
        { """{"Equipment": [{"Id": "a"}, {"Id": "a"}]}""", "Equipment", "a", "Id", "duplicate id" },
        { """{"Equipment": [{"BuyPrice": 1}]}""", "Equipment", "#0", "Id", "missing" },
        { """{"Equipment": [{"Id": ""}]}""", "Equipment", "#0", "Id", "non-empty string" },
        { """{"Equipment": [7]}""", "Equipment", "#0", null, "must be an object" },
        { """{"StatusEffects": [{"Id": "s", "Options": {"Power": 1}}]}""", "StatusEffects", "s", "Options", "option type for Power not found" },
        { """{"StatusEffects": [{"Id": "s", "Stacking": "Merge"}]}""", "StatusEffects", "s", "Stacking", "not a StatusEffectStacking" },
        { """{"ShopRounds": [{"Id": "r", "Chances": [1, 2], "Count": [1]}]}""", "ShopRounds", "r", "Count", "2 chances against 1 counts" },
        { """{"ShopRounds": [{"Id": "r", "Chances": [1, 1, 1, 1, 1, 1, 1], "Count": [1, 1, 1, 1, 1, 1, 1]}]}""", "ShopRounds", "r", "Chances", "7 rarities, at most 6" },
        { """{"ShopRounds": [{"Id": "r", "Chances": [1], "Count": [-1]}]}""", "ShopRounds", "r", "Count", "below 0" },
        { """{"Characters": [{"Id": "k", "EquipmentPredefinedPreset": {"equipment": [{"id": "a", "x": "1"}]}}]}""", "Characters", "k", "EquipmentPredefinedPreset", "preset does not parse" },
        { """{"Characters": [{"Id": "k", "EquipmentPredefinedPreset": {"items": []}}]}""", "Characters", "k", "EquipmentPredefinedPreset", "preset does not parse" },
        { """{"Characters": [{"Id": "k", "EquipmentPredefinedPreset": "[]"}]}""", "Characters", "k", "EquipmentPredefinedPreset", "preset object" },
        { """{"Characters": [{"Id": "k", "HealthWrapper": {"Value": 1}}]}""", "Characters", "k", "HealthWrapper", "unknown field" },
        { """{"BotBags": [{"Id": "b", "States": [{"equipment": [], "cells": []}]}]}""", "BotBags", "b", "States[0]", "preset does not parse" },
        { """{"Rarities": [{"Id": "Golden"}]}""", "Rarities", "Golden", "Id", "not a rarity" },
        { """{"Rarities": [{"Id": "None"}]}""", "Rarities", "None", "Id", "not a rarity" },
        { """{"Rarities": [{"Id": "Rare"}, {"Id": "rare"}]}""", "Rarities", "rare", "Id", "duplicate id" },
        { """{"Rarities": [{"Id": "Rare", "StartGrade": {"Rank": 1}}]}""", "Rarities", "Rare", "StartGrade.Level", "missing" },
        { """{"GlobalValues": {"bag/size-x": 8}}""", "GlobalValues", "bag/size-x", null, "typed value" },
        { """{"GlobalValues": {"bag/size-x": {"Integer": 8, "Float": 8}}}""", "GlobalValues", "bag/size-x", null, "exactly one" },
        { """{"GlobalValues": {"bag/size-x": {"Long": 8}}}""", "GlobalValues", "bag/size-x", "Long", "unknown value type" },
        { """{"GlobalValues": {"bag/size-x": {"Integer": 8.5}}}""", "GlobalValues", "bag/size-x", "Integer", "32-bit integer" },
        { """{"GameEvents": [{"Id": "g", "StartDateTime": "soon"}]}""", "GameEvents", "g", "StartDateTime", "date and time" },
        { """{"PlayAgain": {"Default": {"UnlockLevel": 1, "Countdown": 5}}}""", "PlayAgain", null, "Default.Countdown", "unknown field" },
        { """{"NameGenerator": []}""", "NameGenerator", null, null, "expected an object" },
        { """{"GlobalValues": {"bag/size-x": {"Integer": 65536}, "bag/size-y": {"Integer": 65536}}}""", "GlobalValues", "bag/size-x", "Integer", "from 0 to 255, got 65536" },
        { """{"GlobalValues": {"bag/size-y": {"Integer": 2147483647}}}""", "GlobalValues", "bag/size-y", "Integer", "from 0 to 255, got 2147483647" },
        { """{"GlobalValues": {"bag/size-x": {"Integer": -1}}}""", "GlobalValues", "bag/size-x", "Integer", "from 0 to 255, got -1" },
        { """{"GlobalValues": {"shop/equipment-count": {"Integer": -3}}}""", "GlobalValues", "shop/equipment-count", "Integer", "got -3" },
        { """{"BotPresets": [{"Id": "b", "MinLevel": 3, "MaxLevel": -128}]}""", "BotPresets", "b", "MaxLevel", "from 0 to 255, got -128" },
        { """{"BotPresets": [{"Id": "b", "MinLevel": 256, "MaxLevel": 300}]}""", "BotPresets", "b", "MinLevel", "from 0 to 255, got 256" },
        { """{"BotPresets": [{"Id": "b", "MinLevel": 5, "MaxLevel": 3}]}""", "BotPresets", "b", "MinLevel", "5 is above MaxLevel 3" },
        { """{"BotPresets": [{"Id": "b", "MinRating": 900, "MaxRating": 800}]}""", "BotPresets", "b", "MinRating", "900 is above MaxRating 800" },
        { """{"Progression": {"CharacterMaxLevel": 256}}""", "Progression", null, "CharacterMaxLevel", "from 0 to 255, got 256" },
        { """{"Match": {"BadPingTicksCount": -1}}""", "Match", null, "BadPingTicksCount", "got -1" },
        { """{"BattleModes": [{"Id": "satchel-duel", "Mode": "SatChel"}], "SatchelMatches": []}""", "BattleModes", "satchel-duel", "Mode", "no SatchelMatches entry" },
        { """{"BattleModes": [{"Id": "yard", "Mode": "Sandbox"}], "Sandboxes": [{"Id": "other", "Mode": "Sandbox"}]}""", "BattleModes", "yard", "Mode", "no Sandboxes entry" },
    };

    [Fact]
    public void A_refused_value_is_cut_in_the_message()
    {
        // The same 5000 characters serve as Id and as Rarity, so the message has to cut both the
        // entry name and the refused value.
        var rarity = new string('x', 5000);
        var error = Assert.Throws<CatalogFormatException>(() => CatalogJsonReader.Read($$"""{"Equipment": [{"Id": "{{rarity}}", "Rarity": "{{rarity}}"}]}"""));

        // Only the message is shortened; EntryId keeps the full id, so code that looks the entry
        // up by it still finds a match.
        Assert.Equal(rarity, error.EntryId);
        // The cut keeps the first 200 characters and then states the full length, 5000, not the
        // number of characters removed.
        var shown = new string('x', 200) + "... (5000 characters)";
        Assert.Equal("Equipment '" + shown + "' field 'Rarity': not a Rarity: " + shown, error.Message);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_is_refused_naming_kind_entry_and_field(string json, string? kind, string? entry, string? field, string message)
    {
        // Throws accepts this exact exception type only, so a JsonException escaping from the "{"
        // row would fail the test.
        var error = Assert.Throws<CatalogFormatException>(() => CatalogJsonReader.Read(json));
        // Kind, entry and field must match exactly, nulls included, while the message is matched
        // by a fragment, which leaves the wording around it free to change.
        Assert.Equal(kind, error.Kind);
        Assert.Equal(entry, error.EntryId);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void More_entries_than_a_blueprint_holds_are_refused_at_the_first_one_past()
    {
        // Ids run from e0 to e255, which is 256 entries. The first 255 fit, so the refusal has to
        // name e255, the first one past the limit.
        var emojis = string.Join(",", Enumerable.Range(0, 256).Select(static i => "{\"Id\": \"e" + i + "\"}"));
        var error = Assert.Throws<CatalogFormatException>(() => CatalogJsonReader.Read("{\"Emojis\": [" + emojis + "]}"));
        Assert.Equal(("Emojis", "e255"), (error.Kind, error.EntryId));

        // AgentReactions accepts the same 256 entries, so the limit belongs to particular kinds
        // and is not a general cap on array length.
        var reactions = string.Join(",", Enumerable.Range(0, 256).Select(static i => "{\"Id\": \"r" + i + "\"}"));
        Assert.Equal(256, CatalogJsonReader.Read("{\"AgentReactions\": [" + reactions + "]}").AgentReactions.Length);
    }

    [Fact]
    public void Options_keep_listing_order_types_scaling_and_their_owner()
    {
        // The options deliberately mix the accepted forms: a bare number, a number with PerLevel,
        // a flag, an integer and a name. Cooldown sits on the item itself and the others on its
        // action, which is what the ownership checks below rely on.
        var catalog = CatalogJsonReader.Read("""
            {
              "Equipment": [{
                "Id": "iron-sword", "ViewId": "equipment/iron-sword", "Shape": "I3", "Rarity": "Rare", "BuyPrice": 4,
                "MergeResult": "steel-sword", "MergeStep": 1,
                "EquipmentOptions": {"Cooldown": {"Value": 1.5, "PerLevel": -0.1}},
                "EquipmentActions": [{
                  "Id": "slash", "ActionType": "Attack", "TriggerType": "WhenCooldown",
                  "Options": {"MinDamage": 3, "MaxDamage": {"Value": 5, "PerLevel": 2}, "IgnoreArmor": true,
                              "StatusEffectAmount": 2, "Target": "Enemy"}
                }]
              }]
            }
            """);

        // A blueprint is the entry's position in its array, so the only item is at index 0.
        var sword = catalog.GetDefinition(new EquipmentBlueprint(0));
        // The cast to byte gives both tuples the same type, since MergeStep is a byte and a bare 1
        // would be an int.
        Assert.Equal((Shape.I3, Rarity.Rare, 4, (byte)1), (sword.Shape, sword.Rarity, sword.BuyPrice, sword.MergeStep));
        // No steel-sword is defined in this catalog; the reference still keeps the id as written.
        Assert.Equal("steel-sword", sword.MergeResult.Id);
        // At level 3 the cooldown is 1.5 - 0.1 * 2 = 1.3, compared to five decimals because float
        // arithmetic need not land on 1.3 exactly.
        Assert.Equal(1.3f, sword.GetScaledOption(EquipmentOption.Cooldown, 3, 0f), 5);
        var action = sword.EquipmentActions[0];
        Assert.Equal((BattleEquipmentActionType.Attack, EquipmentTriggerType.WhenCooldown), (action.ActionType, action.TriggerType));
        // The sequence comparison is ordered, so options must stay in the order the JSON lists
        // them, not in enum order.
        Assert.Equal(
            [EquipmentOption.MinDamage, EquipmentOption.MaxDamage, EquipmentOption.IgnoreArmor, EquipmentOption.StatusEffectAmount, EquipmentOption.Target],
            action.Options.Select(static o => o.Id));
        // Each action option carries the ids of both its item and its action; an option set on the
        // item itself has an empty ActionId.
        Assert.All(action.Options, static o => Assert.Equal(("iron-sword", "slash"), (o.EquipmentId, o.ActionId)));
        Assert.Equal(string.Empty, sword.EquipmentOptions[0].ActionId);
        // MaxDamage at level 3 is 5 + 2 * 2 = 9. MinDamage was written as a bare number, so it has
        // no per-level part and stays 3 at any level.
        Assert.Equal(9f, EquipmentOptionHelper.GetScaledOption(action.Options, EquipmentOption.MaxDamage, 3, 0f));
        Assert.Equal(3f, EquipmentOptionHelper.GetScaledOption(action.Options, EquipmentOption.MinDamage, 3, 0f));
        // The type of the fallback selects how the option is read: bool, int or string. Each
        // fallback differs from the expected value, so an option that was not found would fail the
        // assertion.
        Assert.True(EquipmentOptionHelper.GetOptionOrDefault(action.Options, EquipmentOption.IgnoreArmor, false));
        Assert.Equal(2, EquipmentOptionHelper.GetOptionOrDefault(action.Options, EquipmentOption.StatusEffectAmount, 0));
        Assert.Equal("Enemy", EquipmentOptionHelper.GetOptionOrDefault(action.Options, EquipmentOption.Target, string.Empty));
    }

    [Fact]
    public void Kinds_settings_and_globals_read_into_their_records()
    {
        // One text covers many kinds at once; each value is chosen so that a unit, a scale or a
        // fallback that went wrong would show in the result.
        var catalog = CatalogJsonReader.Read("""
            {
              "Rarities": [{"Id": "legendary", "StartGrade": {"Rank": 1, "Level": 3}, "ShopGuaranteedRolls": 8}],
              "GameEvents": [{"Id": "weekend", "BattleModeIds": ["duel"], "Duration": 90, "StartDateTime": "2026-01-03T00:00:00+02:00"}],
              "Characters": [{"Id": "knight", "Health": {"Value": 100, "PerLevel": 10}, "PassiveItems": ["crest"],
                              "EquipmentPredefinedPreset": {"equipment": [{"id": "club", "x": 2, "y": 3, "r": 1}], "bagCells": [{"x": 1, "y": 0}]}}],
              "StatusEffects": [{"Id": "burn", "Duration": {"Value": 2, "PerLevel": 1}, "StatusTags": ["Stealth", "AtBeacon"], "Options": {"Impact": 3, "Rate": {"Value": 1, "PerLevel": 0.5}}}],
              "BotBags": [{"Id": "bag", "States": [{"equipment": [{"id": "club", "x": 0, "y": 0, "r": 0}], "bagCells": []}]}],
              "GlobalValues": {"bag/size-x": {"Integer": 8}, "emoji/duration": {"Float": 4.5}, "flag": {"Boolean": true}, "battle/fatigue-status-effect": {"String": "burn"}},
              "PlayAgain": {"Default": {"UnlockLevel": 2, "CountdownDuration": 15}, "Overrides": [{"ModeId": "async", "Config": {"UnlockLevel": 4, "CountdownDuration": 5}}]},
              "Progression": {"CharacterMaxLevel": 12, "EquipmentMaxLevel": 9}
            }
            """);

        // The id was written in lower case as "legendary" and is still found under
        // Rarity.Legendary, so rarity names are matched without regard to case.
        var legendary = catalog.GetRarityDefinition(Rarity.Legendary);
        Assert.Equal((new Grade(1, 3), 8), (legendary.StartGrade, legendary.ShopGuaranteedRolls));
        var weekend = catalog.GameEvents[0];
        // Durations are plain numbers of seconds in the JSON, so 90 becomes a minute and a half.
        Assert.Equal(TimeSpan.FromSeconds(90), weekend.Duration);
        // Midnight at an offset of +02:00 is 22:00 UTC on the day before. DateTimeOffset equality
        // compares the instant, so the offset could differ and this would still pass.
        Assert.Equal(new DateTimeOffset(2026, 1, 2, 22, 0, 0, TimeSpan.Zero), weekend.StartDateTime);
        // The flag is false because no end was given; it cannot be written in the JSON, where a
        // HasEndDateTime field is refused as unknown.
        Assert.False(weekend.HasEndDateTime);
        var knight = catalog.Characters[0];
        // Health is 100 at level 1 and 100 + 10 * 2 = 120 at level 3.
        Assert.Equal((100f, 120f), (knight.GetHealth(1), knight.GetHealth(3)));
        Assert.Equal("crest", knight.PassiveItems[0].Id);
        // A character's preset is parsed into objects during the read, whereas the bot bag states
        // checked further down remain JSON text.
        Assert.Equal((2, 3, 1), (knight.EquipmentPredefinedPreset.equipment[0].x, knight.EquipmentPredefinedPreset.equipment[0].y, knight.EquipmentPredefinedPreset.equipment[0].r));
        Assert.Equal(1, knight.EquipmentPredefinedPreset.bagCells[0].x);
        var burn = catalog.StatusEffects[0];
        // The burn lasts 2 + 1 * 2 = 4 at level 3. The wrapper holds the growth and is handed the
        // base value, so both have to be read from the definition together.
        Assert.Equal(4f, burn.DurationWrapper.Get(burn.Duration, new Grade(1, 3)));
        Assert.Equal([StatusTagId.Stealth, StatusTagId.AtBeacon], burn.StatusTags);
        Assert.Equal([OptionKey.Impact, OptionKey.Rate], burn.Options.Select(static o => o.Id));
        // Impact was a bare number and so has no Wrapper, which means callers have to check for
        // null before scaling. Rate has one and gives 1 + 0.5 * 2 = 2 at level 3.
        Assert.Null(burn.Options[0].Wrapper);
        Assert.Equal(2f, burn.Options[1].Wrapper.Get(burn.Options[1].Value, new Grade(1, 3)));
        // A state is kept as text, so the check looks for the quoted id inside it.
        Assert.Contains("\"club\"", catalog.BotBags[0].States[0], StringComparison.Ordinal);
        Assert.Equal(8, catalog.GlobalValues.GetValue("bag/size-x", 0));
        // A global answers only for the type it was stored with: asking for the Float 4.5 as an
        // int returns the fallback 0, not a truncated 4.
        Assert.Equal(0, catalog.GlobalValues.GetValue("emoji/duration", 0));
        Assert.Equal(4.5f, catalog.GlobalValues.GetValue("emoji/duration", 0f));
        Assert.True(catalog.GlobalValues.GetValue("flag", false));
        Assert.Equal("burn", catalog.GlobalValues.GetValue("battle/fatigue-status-effect", string.Empty));
        // The override listed for "async" replaces both the unlock level and the countdown; "duel"
        // has no override and so gets the Default settings.
        Assert.Equal(new PlayAgainConfig(4, TimeSpan.FromSeconds(5)), catalog.GetPlayAgainConfig("async"));
        Assert.Equal(new PlayAgainConfig(2, TimeSpan.FromSeconds(15)), catalog.GetPlayAgainConfig("duel"));
        // The JSON gives only a level, 12, and the resulting grade has rank 1.
        Assert.Equal(new Grade(1, 12), catalog.Progression.CharacterMaxGrade);
    }

    [Fact]
    public void Ids_that_name_nothing_are_kept_for_the_rules_to_tolerate()
    {
        // The merge result "ghost" names no item, yet reading succeeds. The failure appears only
        // on lookup, as a false return, so code following a reference has to handle that case.
        var catalog = CatalogJsonReader.Read("""{"Equipment": [{"Id": "a", "MergeResult": "ghost"}]}""");
        IRegistryDefinitionProvider<EquipmentBlueprint, EquipmentDefinition> items = catalog;
        Assert.False(items.TryGetBlueprint(catalog.Equipment[0].MergeResult, out _));
    }
}
