/*
 * Checks that the sample server catalog can carry a whole battle: modes and rarities, bots, items,
 * shop rounds and the references between them. The tests share one loaded catalog and mostly read
 * its battle definitions through Defs. Many sizes are lower bounds, so the sample can grow, while
 * the values that play depends on are exact. The last test walks the definitions and gathers
 * broken ids into one list, so a single run shows them together.
 */
using QorPlay.Catalog;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Content.Tests;

public class SampleCatalogTests
{
    private static readonly ISatchelServerCatalog Catalog = SampleCatalog.Load();

    /// <summary>
    /// The definitions are not part of the interface that Load returns, hence the cast to the
    /// concrete catalog.
    /// </summary>
    private static SatchelDefinitionCatalog.Definitions Defs => ((SatchelDefinitionCatalog)Catalog).GetDefinitions();

    [Fact]
    public void The_sample_loads_once_and_holds_the_battle_shell()
    {
        Assert.Same(Catalog, SampleCatalog.Load());
        // The enum also has values that IsValid turns down; they have no definition to look up and
        // are left out.
        foreach (var rarity in Enum.GetValues<Rarity>().Where(static r => r.IsValid()))
        {
            Assert.Equal(rarity, Catalog.GetRarityDefinition(rarity).Id);
        }

        var modes = Defs.BattleModeDefinitionItems.ToArray().Select(static m => m.Mode).ToHashSet();
        // The first argument is the required subset, so the catalog may hold further modes.
        Assert.Superset(new HashSet<BattleMode> { BattleMode.SatChel, BattleMode.Sandbox, BattleMode.FfaAsync }, modes);
        var duel = Catalog.GetBattleModeDefinition("satchel-duel");
        Assert.Equal((2, 1), (duel.TeamsCount, duel.MaxTeamSize));
        Assert.Equal(3, Catalog.GetSatchelMatchDefinition("satchel-duel").AmountOfRounds);
        // Squads play two teams of two.
        var squads = Catalog.GetBattleModeDefinition("satchel-squads");
        Assert.Equal((2, 2), (squads.TeamsCount, squads.MaxTeamSize));
        Assert.Equal(["satchel-squads"], Catalog.GetGameEventDefinition("squads").BattleModeIds);
        Assert.True(Defs.CharacterDefinitionItems.Length >= 2);
        Assert.True(Defs.EquipmentDefinitionItems.Length >= 20);
        // The default differs from the expected value, so a missing setting fails here instead of
        // passing unnoticed.
        Assert.Equal(8, Catalog.GlobalValues.GetValue("bag/size-x", 0));
        Assert.Equal("fatigue", Catalog.GlobalValues.GetValue("battle/fatigue-status-effect", string.Empty));
        Assert.True(Defs.EmojiDefinitionItems.Length > 0);
        Assert.Equal("Guest", Catalog.NameGenerator.Prefix);
        Assert.Equal(10, Catalog.ProgressionSettings.EquipmentMaxLevel);
    }

    /// <summary>
    /// Bots are told apart by name, character and level range, and each needs a bag for every round
    /// that a match can reach.
    /// </summary>
    [Fact]
    public void Bots_are_a_named_and_a_generated_preset_with_a_bag_state_per_round_and_reactions_of_every_trigger()
    {
        var presets = Defs.SatchelBotPresetDefinitionItems.ToArray();
        Assert.True(presets.Length >= 2);
        // An empty name marks the preset whose name is generated; the next line asks for one with
        // a name of its own.
        Assert.Contains(presets, static p => p.BotName.Length == 0);
        Assert.Contains(presets, static p => p.BotName.Length > 0);
        Assert.Equal(presets.Length, presets.Select(static p => p.Character).Distinct().Count());
        // Compares pairs of lowest and highest level, so 1 to 5 and 1 to 6 count as different even
        // though they overlap.
        Assert.Equal(presets.Length, presets.Select(static p => (p.MinLevel, p.MaxLevel)).Distinct().Count());
        // A match set to n rounds can run to 2n - 1, so 3 gives 5. The maximum is taken over the
        // satchel modes, as a bot may have to last through the longest.
        var rounds = ((SatchelDefinitionCatalog)Catalog).GetCollections().SatchelDefinitions!.ToArray().Max(static m => (2 * m.AmountOfRounds) - 1);
        foreach (var preset in presets)
        {
            Catalog.TryGetBlueprint(preset.BotBag.Id, out BotBagBlueprint bag);
            // The number must be exact. Raising a mode's rounds from 3 to 4 moves the longest
            // match from 5 to 7, and each bot bag then needs two more states.
            Assert.Equal(rounds, Catalog.GetDefinition(bag).States.Length);
        }

        // GetValues returns the triggers in numeric order, so the distinct triggers are sorted to
        // match. A new trigger without a reaction fails here.
        Assert.Equal(Enum.GetValues<Vantor.Foundation.Satchel.Agents.AgentTriggerType>(), Defs.AgentReactionDefinitionItems.ToArray().Select(static r => r.TriggerType).Distinct().Order());
        Assert.True(Defs.EmojiDefinitionItems.Length >= 3);
        Assert.Equal(0.5f, Catalog.NameGenerator.BotNamesRatio);
        Assert.NotEmpty(Catalog.NameGenerator.BotNames);
        Assert.NotEqual(Catalog.GetPlayAgainConfig("satchel-duel"), Catalog.GetPlayAgainConfig("ffa-async"));
    }

    [Fact]
    public void Every_item_has_a_view_and_every_rarity_has_items()
    {
        foreach (var item in Defs.EquipmentDefinitionItems)
        {
            Assert.False(string.IsNullOrEmpty(item.ViewId), item.Id);
            Assert.NotEqual(Shape.None, item.Shape);
            // Both ends are allowed, so the accepted values are 0, 1, 2 and 3.
            Assert.InRange(item.InitialRotate, 0, 3);
        }

        var rarities = Defs.EquipmentDefinitionItems.ToArray().Select(static e => e.Rarity).ToHashSet();
        // Counts the valid rarities that at least one item has, so a rarity whose last item is
        // removed brings the count below 6.
        Assert.Equal(6, rarities.Count(static r => r.IsValid()));
    }

    [Fact]
    public void Every_shop_round_covers_the_rarities_and_there_is_one_per_round_of_a_match()
    {
        // With 3 rounds in satchel-duel this is 5, the fewest shop rounds that give each round of
        // its longest match one of its own.
        var rounds = (2 * Catalog.GetSatchelMatchDefinition("satchel-duel").AmountOfRounds) - 1;
        Assert.True(Defs.ShopRoundDefinitionItems.Length >= rounds);
        foreach (var round in Defs.ShopRoundDefinitionItems)
        {
            // The two arrays are read side by side, so they must be equally long. A round whose
            // chances add up to 0 would leave nothing to draw, and the message gives its id.
            Assert.Equal(round.Chances.Length, round.Count.Length);
            Assert.True(round.Chances.Sum() > 0, round.Id);
        }
    }

    [Fact]
    public void Every_reference_in_the_sample_resolves()
    {
        // Broken references are collected and not asserted one by one, so the first does not hide
        // the rest.
        var missing = new List<string>();
        // Looks the id up in the registry of the blueprint type given by the caller, so an id that
        // exists only as another kind still counts as missing. With optional set, a null or empty
        // id is accepted, but an id that is present must resolve all the same.
        void Check<TBlueprint>(string where, string? id, bool optional = false)
            where TBlueprint : struct, IBlueprint<TBlueprint>
        {
            if (optional && string.IsNullOrEmpty(id))
            {
                return;
            }

            ((IRegistryProvider<TBlueprint>)Catalog).GetRegistry(out var registry);
            if (!registry.TryGetBlueprint(id, out _))
            {
                missing.Add(where + " -> " + id);
            }
        }

        foreach (var item in Defs.EquipmentDefinitionItems)
        {
            Check<EquipmentBlueprint>(item.Id + ".MergeResult", item.MergeResult.Id, optional: true);
            Check<EquipmentBlueprint>(item.Id + ".MergeOrigin", item.MergeOrigin.Id, optional: true);
            foreach (var action in item.EquipmentActions)
            {
                foreach (var option in action.Options)
                {
                    // Only these three options name a status effect. Other options, and values
                    // that are not text, hold no id to follow.
                    if (option.Id is EquipmentOption.StatusEffectId or EquipmentOption.ByStackStatusEffectId or EquipmentOption.EffectStackId
                        && option.TryGetValue<string>(out var effect))
                    {
                        Check<StatusEffectBlueprint>(item.Id + "." + action.Id + "." + option.Id, effect);
                    }
                }
            }
        }

        foreach (var character in Defs.CharacterDefinitionItems)
        {
            foreach (var passive in character.PassiveItems)
            {
                Check<EquipmentBlueprint>(character.Id + ".PassiveItems", passive.Id);
            }

            foreach (var effect in character.StatusEffect)
            {
                Check<StatusEffectBlueprint>(character.Id + ".StatusEffect", effect);
            }

            foreach (var placed in character.EquipmentPredefinedPreset.equipment)
            {
                Check<EquipmentBlueprint>(character.Id + ".EquipmentPredefinedPreset", placed.id);
            }
        }

        foreach (var effect in Defs.StatusEffectDefinitionItems)
        {
            // Both lists are checked under one label, so a reported id has to be searched for in
            // both.
            foreach (var other in effect.Suppressors.Concat(effect.Removers))
            {
                Check<StatusEffectBlueprint>(effect.Id + ".Suppressors/Removers", other);
            }

            foreach (var modification in effect.Modifications)
            {
                Check<ModificationBlueprint>(effect.Id + ".Modifications", modification);
            }

            Check<StatusEffectBlueprint>(effect.Id + ".RemoveEffectStacks", effect.RemoveEffectStacks, optional: true);
        }

        foreach (var preset in Defs.SatchelBotPresetDefinitionItems)
        {
            Check<CharacterBlueprint>(preset.Id + ".Character", preset.Character);
            Check<BotBagBlueprint>(preset.Id + ".BotBag", preset.BotBag.Id);
        }

        foreach (var bag in Defs.BotBagDefinitionItems)
        {
            foreach (var state in bag.States)
            {
                // Each state is a JSON text with the placed equipment. Text that cannot be parsed
                // throws and ends the test at once, without reaching the list of missing ids.
                var parsed = System.Text.Json.JsonSerializer.Deserialize<EquipmentPredefinedPreset>(state);
                foreach (var placed in parsed.equipment)
                {
                    Check<EquipmentBlueprint>(bag.Id + ".States", placed.id);
                }
            }
        }

        foreach (var reaction in Defs.AgentReactionDefinitionItems)
        {
            Check<EmojiBlueprint>(reaction.Id + ".Emoji", reaction.Emoji);
            // A reaction must have its own emoji, while the opponent's answer may be left out.
            Check<EmojiBlueprint>(reaction.Id + ".OpponentEmoji", reaction.OpponentEmoji, optional: true);
        }

        foreach (var gameEvent in Defs.GameEventDefinitionItems)
        {
            foreach (var mode in gameEvent.BattleModeIds)
            {
                Check<BattleModeBlueprint>(gameEvent.Id + ".BattleModeIds", mode);
            }
        }

        // Match and sandbox definitions have no mode field to follow: their own id is the id of
        // the battle mode they belong to.
        foreach (var match in ((SatchelDefinitionCatalog)Catalog).GetCollections().SatchelDefinitions!.Select(static m => m.Id).Concat(((SatchelDefinitionCatalog)Catalog).GetCollections().SandboxDefinitions!.Select(static s => s.Id)))
        {
            Check<BattleModeBlueprint>("match " + match, match);
        }

        // Not marked optional, so a missing setting is looked up and not passed over.
        Check<StatusEffectBlueprint>("battle/fatigue-status-effect", Catalog.GlobalValues.GetValue("battle/fatigue-status-effect", string.Empty));
        // A failure prints the collected entries, each with the place that holds the reference and
        // the id it names.
        Assert.Empty(missing);
    }
}
