using System.Text.Json;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation.Satchel;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Vantor.Meta.Model.Catalog;

namespace Vantor.Meta.Model.SatchelModel.Catalog.Extraction;

internal static partial class CatalogReferenceValidation
{
    /// <summary>Where the entries that hold a field are found.</summary>
    internal enum Holder
    {
        /// <summary>The items tagged <see cref="Reference.Owner"/> (any item when it is empty), in any of their attribute sets.</summary>
        Item,

        /// <summary>The stackables tagged <see cref="Reference.Owner"/> (any stackable when it is empty).</summary>
        Stackable,

        /// <summary>The leaderboards, their attributes.</summary>
        Leaderboard,

        /// <summary>The settings of the quests: the custom thing <see cref="Reference.Owner"/> in a loot box.</summary>
        Settings,

        /// <summary>The item of id <see cref="Reference.Owner"/>, a global value.</summary>
        Value,

        /// <summary>
        /// The items tagged <see cref="Reference.Owner"/>, read as a part of the thing whose id and one of the
        /// separators in <see cref="Reference.Field"/> begin their id: one of no such thing is read by nothing.
        /// </summary>
        Prefix,

        /// <summary>The items with a season level's points that are no season: read as the levels of the season their tag names.</summary>
        Level,

        /// <summary>The items tagged <see cref="Reference.Owner"/>, by their id.</summary>
        Id,
    }

    /// <summary>
    /// One field that names a thing of the catalog: the part that holds it in the sample, where its entries are found,
    /// the field, and what it names. <see cref="When"/> limits it to the attribute sets where a key has that text;
    /// <see cref="Layout"/> reads it as a bag layout that names equipment; <see cref="Required"/> refuses an entry
    /// whose field is blank or left out, one the rules cannot go without.
    /// </summary>
    internal sealed record Reference(string Part, Holder Holder, string Owner, string Field, Target Target)
    {
        public (string Key, string Text)? When { get; init; }

        public bool Required { get; init; }

        public bool Layout { get; init; }

        public bool IgnoreCase { get; init; }

        public override string ToString() => Part + ": " + Holder + (Owner.Length > 0 ? " " + Owner : string.Empty) + " " + Field
            + (When is { } when ? " (" + when.Key + " " + when.Text + ")" : string.Empty) + " -> " + Target.What;
    }

    /// <summary>A kind of thing a field names, and whether the catalog defines one of an id.</summary>
    internal sealed class Target(string what, Func<Check, string, bool> defines, string[]? tags = null)
    {
        public static readonly Target Currency = new("currency", static (c, id) => c.DefinesCurrency(id));
        public static readonly Target LootBox = new("loot box", static (c, id) => c.Catalog.FindLootBox(LootBoxId.ValueOf(id)).IsExists);
        public static readonly Target Thing = new("item, currency or stackable", static (c, id) =>
            c.DefinesCurrency(id) || c.DefinesStackable(id) || c.Catalog.FindItemBlueprint(new ItemBlueprintId(id)).IsExists);
        public static readonly Target Character = Tagged("character", "character");
        public static readonly Target Equipment = Tagged("equipment", "equipment");
        public static readonly Target Content = Tagged("character or equipment", "character", "equipment");

        /// <summary>What a loot box hands out as an item.</summary>
        public static readonly Target Granted = Tagged("character, equipment, skin, avatar or cosmetic", "character", "equipment", "skin", ItemTags.AvatarDefinitionTag.Value, "cosmetic");
        public static readonly Target Tavern = Tagged("tavern", ItemTags.TavernTag.Value);
        public static readonly Target StatusEffect = Tagged("status effect", ItemTags.StatusEffectDefinitionTag.Value);
        public static readonly Target Modification = Tagged("modification", ItemTags.ModificationDefinitionTag.Value);
        public static readonly Target QuestProgression = Tagged("quest progression", ItemTags.QuestProgressionTag.Value);
        public static readonly Target QuestGroup = Tagged("quest group", "quest_group");
        public static readonly Target DailyDealSlot = Tagged("daily-deal slot", ItemTags.DailyDealSlotTag.Value);
        public static readonly Target AdsPlacement = Tagged("ads placement", ItemTags.AdsPlacementTag.Value);
        public static readonly Target Chest = Tagged("chest", ItemTags.ShopChestTag.Value, ItemTags.BattleChestTag.Value, ItemTags.VictoryChestTag.Value,
            ItemTags.AdsChestTag.Value, ItemTags.CommonChestTag.Value, ItemTags.TemporaryChestTag.Value, ItemTags.GuaranteedChestTag.Value, ItemTags.GuaranteedContentChestTag.Value);
        public static readonly Target BattleMode = Tagged("battle mode", ItemTags.BattleModeTag.Value);
        public static readonly Target BotBag = Tagged("bot bag", ItemTags.BotBagTag.Value);
        public static readonly Target EquipmentAction = Tagged("equipment action", "equipment_action");
        public static readonly Target Rarity = Tagged("rarity", ItemTags.RarityTag.Value);
        public static readonly Target Season = Tagged("season", "battle_season");

        /// <summary>What an in-app product sells: a real price and a purchase name it.</summary>
        public static readonly Target Sku = new("store product", static (c, id) => c.Skus.Contains(id));

        /// <summary>The tag of the store products an offer draws from.</summary>
        public static readonly Target SkuTag = new("store product tag", static (c, id) => c.Catalog.FindItemBlueprints(Veltrix.Domain.Model.Tag.ValueOf("offer_sku"))
            .Any(i => i.HasTag(Veltrix.Domain.Model.Tag.ValueOf(id))));

        /// <summary>A board's score: a currency counted, or the battles won.</summary>
        public static readonly Target PointsSource = new("points source", static (c, id) => id == "wins" || c.DefinesCurrency(id));

        public string What { get; } = what;

        public bool Defines(Check check, string id) => defines(check, id);

        /// <summary>
        /// Whether a thing of this kind owns the item of <paramref name="id"/>: its id and one of the separators begin
        /// that id. Only a kind of tagged items owns any.
        /// </summary>
        public bool Owns(Check check, string id, Reference reference)
        {
            var comparison = reference.IgnoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            foreach (var tag in tags ?? [])
            {
                foreach (var owner in check.Catalog.FindItemBlueprints(Veltrix.Domain.Model.Tag.ValueOf(tag)))
                {
                    foreach (var separator in reference.Field.Split('|'))
                    {
                        if (id.StartsWith(owner.Id.Value + separator, comparison))
                            return true;
                    }
                }
            }

            return false;
        }

        private static Target Tagged(string what, params string[] tags) => new(what, (c, id) =>
            c.Catalog.FindItemBlueprint(new ItemBlueprintId(id)).TryGetValue(out var item) && tags.Any(t => item.HasTag(Veltrix.Domain.Model.Tag.ValueOf(t))), tags);
    }

    /// <summary>The fields the table checks, beside those the code above reads from the extracted definitions.</summary>
    internal static readonly Reference[] References =
    [
        // The battle's items.
        // A bot of no character never finishes packing; a fatigue of no effect plays the match without fatigue.
        new("battle", Holder.Item, ItemTags.SatchelBotPresetDefinitionTag.Value, "Character", Target.Character) { Required = true },
        new("battle", Holder.Value, "battle/fatigue-status-effect", "Value", Target.StatusEffect) { Required = true },
        new("battle", Holder.Item, ItemTags.LocalBattleTag.Value, "Tavern", Target.Tavern),
        new("battle", Holder.Item, "character", "StatusEffect", Target.StatusEffect),
        new("battle", Holder.Item, "character", "PredefinedItems", Target.Equipment) { Layout = true },
        new("battle", Holder.Item, ItemTags.StatusEffectDefinitionTag.Value, "Suppressors", Target.StatusEffect),
        new("battle", Holder.Item, ItemTags.StatusEffectDefinitionTag.Value, "Removers", Target.StatusEffect),
        new("battle", Holder.Item, ItemTags.StatusEffectDefinitionTag.Value, "RemoveEffectStacks", Target.StatusEffect),
        new("battle", Holder.Item, ItemTags.StatusEffectDefinitionTag.Value, "Modifications", Target.Modification),
        new("battle", Holder.Item, "equipment_action_option", "OptionValue", Target.StatusEffect) { When = ("OptionId", "StatusEffectId") },
        new("battle", Holder.Item, "equipment_action_option", "OptionValue", Target.StatusEffect) { When = ("OptionId", "ByStackStatusEffectId") },
        new("battle", Holder.Item, "equipment_action_option", "OptionValue", Target.StatusEffect) { When = ("OptionId", "EffectStackId") },
        new("battle", Holder.Prefix, ItemTags.BattleModeOptionTag.Value, "_option", Target.BattleMode),
        new("battle", Holder.Prefix, ItemTags.BotBagRoundTag.Value, "_round", Target.BotBag),
        new("battle", Holder.Prefix, "equipment_action", "_action", Target.Equipment),
        new("battle", Holder.Prefix, "equipment_option", "_option", Target.Equipment),
        new("battle", Holder.Prefix, "equipment_action_option", "_option", Target.EquipmentAction),
        new("battle", Holder.Prefix, ItemTags.StatusEffectOptionDefinitionTag.Value, "-option", Target.StatusEffect),
        new("battle", Holder.Prefix, "satchel_rarity_level", "_character_level|_equipment_level", Target.Rarity) { IgnoreCase = true },

        // Upgrades, chests, chances and the trophy road.
        new("core", Holder.Item, string.Empty, "upgrade/currency", Target.Currency),
        new("economy", Holder.Item, ItemTags.TemporaryChestTag.Value, "FeaturedContent", Target.Content),
        new("economy", Holder.Item, ItemTags.GuaranteedChestTag.Value, "FeaturedContent", Target.Content),
        new("economy", Holder.Item, ItemTags.GuaranteedContentChestTag.Value, "FeaturedContent", Target.Content),
        new("economy", Holder.Item, ItemTags.ContentProbabilityTag.Value, "LootBoxId", Target.LootBox),
        new("economy", Holder.Item, ItemTags.RobotProbabilityTag.Value, "LootBoxId", Target.LootBox),
        new("economy", Holder.Item, ItemTags.WeaponProbabilityTag.Value, "LootBoxId", Target.LootBox),
        new("economy", Holder.Item, ItemTags.ShardsProbabilityTag.Value, "LootBoxId", Target.LootBox),
        new("economy", Holder.Item, ItemTags.ShardsProbabilityTag.Value, "FeaturedContent", Target.Content),
        new("economy", Holder.Item, ItemTags.PlayerProgressionTag.Value, "compensation/currency", Target.Currency),
        // An override opens its loot box in place of its owner's: told at the override that names it.
        new("economy", Holder.Item, ItemTags.OverrideChestTag.Value, "LootBoxId", Target.LootBox),
        new("economy", Holder.Item, ItemTags.DailyDealOverrideTag.Value, "LootBoxId", Target.LootBox),
        new("economy", Holder.Prefix, ItemTags.DailyDealOverrideTag.Value, "_override", Target.DailyDealSlot),
        new("economy", Holder.Prefix, ItemTags.OverrideChestTag.Value, "_override", Target.Chest),
        new("economy", Holder.Prefix, ItemTags.TavernRatingConfigTag.Value, "_rating", Target.Tavern),

        // Events, offers, ads.
        new("events", Holder.Stackable, string.Empty, "event/id", Target.QuestProgression),
        new("offers", Holder.Item, "offer", "sku", Target.Sku),
        new("offers", Holder.Item, "offer", "sku_tag", Target.SkuTag),
        new("offers", Holder.Id, "offer_sku", "Id", Target.Sku),
        new("video-ads", Holder.Prefix, ItemTags.AdsPlacementOptionTag.Value, "_option", Target.AdsPlacement),
        new("video-ads", Holder.Item, ItemTags.AdsPlacementOverrideTag.Value, "LootBoxId", Target.LootBox),
        new("video-ads", Holder.Prefix, ItemTags.AdsPlacementOverrideTag.Value, "_override", Target.AdsPlacement),

        // Quests.
        // A quest names what it asks for: a character or equipment to fight with, a currency or stackable to collect.
        new("quests", Holder.Settings, "quest/settings", "ContentId", Target.Thing),
        new("quest-groups", Holder.Item, "quest_group", "progressionId", Target.QuestProgression),
        new("quest-groups", Holder.Value, "quests/daily-group-id", "Value", Target.QuestGroup),
        new("quest-groups", Holder.Value, "quests/weekly-group-id", "Value", Target.QuestGroup),
        new("quest-groups", Holder.Value, "quests/event-group-id", "Value", Target.QuestGroup),
        new("quest-groups", Holder.Prefix, ItemTags.QuestProgressionStepTag.Value, "_step", Target.QuestProgression),

        // Seasons and leaderboards.
        new("season-pass", Holder.Item, "battle_season", "rewardContentId", Target.Character) { When = ("rewardType", "Robot") },
        new("season-pass", Holder.Item, "battle_season", "rewardContentId", Target.Thing),
        new("season-pass", Holder.Level, string.Empty, "Tags", Target.Season),
        new("season-pass", Holder.Item, string.Empty, "points_source", Target.PointsSource),
        new("season-pass", Holder.Value, "bp/sku", "Value", Target.Sku),
        new("season-pass", Holder.Value, "bp/bonus-sku", "Value", Target.Sku),
        new("seasons", Holder.Leaderboard, string.Empty, "rewards/loot-box", Target.LootBox),
    ];

    private static readonly BundlePath LevelPoints = "points";

    private static void CheckReferences(Check check)
    {
        foreach (var reference in References)
        {
            foreach (var (entry, id) in Named(check, reference))
            {
                if (id is null)
                {
                    if (reference.Required)
                        check.Missing(entry, reference.Field, reference.Target.What);
                    continue;
                }

                if (reference.Holder == Holder.Prefix)
                {
                    // The thing it would be a part of is named by what comes before the separator.
                    if (!reference.Target.Owns(check, id, reference))
                        check.Missing(entry, "Id", reference.Target.What, Before(id, reference));
                }
                else if (!reference.Target.Defines(check, id))
                {
                    check.Missing(entry, reference.Field, reference.Target.What, id);
                }
            }
        }
    }

    private static string Before(string id, Reference reference)
    {
        var comparison = reference.IgnoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var separator in reference.Field.Split('|'))
        {
            var at = id.IndexOf(separator, comparison);
            if (at > 0)
                return id[..at];
        }

        return id;
    }

    /// <summary>Every entry of <paramref name="catalog"/> that holds the reference and the ids it names there.</summary>
    internal static IEnumerable<(Entry Entry, string? Id)> Named(ICatalog catalog, Reference reference) =>
        Named(new Check(CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create()), catalog, default), reference);

    private static IEnumerable<(Entry Entry, string? Id)> Named(Check check, Reference reference)
    {
        var catalog = check.Catalog;
        switch (reference.Holder)
        {
            case Holder.Item:
                foreach (var item in Items(catalog, reference.Owner))
                {
                    foreach (var id in InSets(item.AttributesList, reference))
                        yield return (check.Item(item.Id.Value), id);
                }

                break;
            case Holder.Value:
                if (catalog.FindItemBlueprint(new ItemBlueprintId(reference.Owner)).TryGetValue(out var value))
                {
                    foreach (var id in InSets(value.AttributesList, reference))
                        yield return (check.Item(value.Id.Value), id);
                }
                else if (reference.Required)
                {
                    // A value the rules cannot go without is as missing when its whole item is left out.
                    yield return (check.Absent(reference.Part, reference.Owner), null);
                }

                break;
            case Holder.Stackable:
                foreach (var stackable in catalog.StackableItems)
                {
                    if (reference.Owner.Length > 0 && !stackable.HasTag(Veltrix.Domain.Model.Tag.ValueOf(reference.Owner)))
                        continue;
                    foreach (var id in InSets([stackable.Attributes], reference))
                        yield return (check.Stackable(stackable.Id.Value), id);
                }

                break;
            case Holder.Leaderboard:
                foreach (var board in catalog.Leaderboards)
                {
                    foreach (var id in InSets([board.Attributes], reference))
                        yield return (check.Leaderboard(board.Id.Value), id);
                }

                break;
            case Holder.Settings:
                foreach (var lootBox in catalog.LootBoxes)
                {
                    foreach (var group in lootBox.Groups)
                    {
                        foreach (var slot in group.Entries)
                        {
                            if (slot.Thing is not LootBoxThingCustom custom || custom.Name != reference.Owner)
                                continue;
                            foreach (var id in InSets([custom.Attributes], reference))
                                yield return (check.LootBoxEntry(lootBox.Id.Value), id);
                        }
                    }
                }

                break;
            case Holder.Id:
            case Holder.Prefix:
                foreach (var item in Items(catalog, reference.Owner))
                    yield return (check.Item(item.Id.Value), item.Id.Value);
                break;
            case Holder.Level:
                foreach (var item in catalog.ItemBlueprints)
                {
                    if (item.HasTag(Veltrix.Receipts.BattlePass.Constants.Catalog.SeasonTag) || !item.AttributesList.Any(static a => a.GetOptional(LevelPoints).IsExists))
                        continue;
                    var season = item.Tags.FirstOrDefault(t => reference.Target.Defines(check, t.Value));
                    yield return (check.Item(item.Id.Value), season is null ? item.Tags.Count > 0 ? item.Tags[0].Value : string.Empty : season.Value);
                }

                break;
        }
    }

    private static IEnumerable<ItemBlueprint> Items(ICatalog catalog, string tag) =>
        tag.Length == 0 ? catalog.ItemBlueprints : catalog.FindItemBlueprints(Veltrix.Domain.Model.Tag.ValueOf(tag));

    // The ids the field names in each attribute set that has it, or no id (null) where it names none, and where no set
    // has a required field; a value of another kind is its reader's to report.
    private static IEnumerable<string?> InSets(IEnumerable<IReadonlyBundle> sets, Reference reference)
    {
        var held = false;
        foreach (var set in sets)
        {
            if (reference.When is { } when && !string.Equals(Text(set, when.Key), when.Text, StringComparison.OrdinalIgnoreCase))
                continue;
            if (!set.GetOptional(reference.Field).TryGetValue(out var value))
                continue;
            held = true;
            string[] ids = value switch
            {
                BundleStringValue when reference.Layout => LayoutIds(value.AsString()),
                BundleStringValue => [value.AsString()],
                BundleStringArrayValue => value.AsStringArray(),
                _ => [],
            };
            // A blank names nothing: the entry has none.
            var any = false;
            foreach (var id in ids)
            {
                if (!string.IsNullOrWhiteSpace(id))
                {
                    any = true;
                    yield return id;
                }
            }

            if (!any)
                yield return null;
        }

        if (!held && reference.Required)
            yield return null;
    }

    private static string? Text(IReadonlyBundle set, string key) =>
        set.GetOptional(key).TryGetValue(out var value) && value is BundleStringValue ? value.AsString() : null;

    // A layout that does not parse is its reader's to report.
    private static string[] LayoutIds(string text)
    {
        try
        {
            return [.. EquipmentPredefinedPreset.Parse(text).equipment?.Select(static e => e.id) ?? []];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
