/*
 * Builds the quest progression config from catalog items, giving each progression its currency and
 * the steps that belong to it by id prefix. Extract tests the steps against each progression;
 * ExtractStep reads a matching one, and ExtractStepReward parses its level bands from a JSON text.
 * Both find loot boxes through FindLootBox and report a miss through RegisterNotFound, so a
 * missing box adds an error and the reading goes on.
 */
using System.Text.Json;
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// Reads the quest progressions: each "quests_progression" item with the "quests_progression_step" items whose id
/// begins with its id and "_step". Reward loot boxes become fixed content; one the catalog lacks is registered and
/// left empty.
/// </summary>
public static class QuestProgressionConfigExtractor
{
    public static readonly BundlePath CurrencyAttr = "Currency";
    public static readonly BundlePath PriceAttr = "Price";
    public static readonly BundlePath RewardLootBoxAttr = "RewardLootBox";
    public static readonly BundlePath RewardsByLevelAttr = "RewardsByLevel";

    /// <summary>
    /// Shared because the serializer caches type metadata per options object. "level" and "Level"
    /// both fill Band.Level.
    /// </summary>
    private static readonly JsonSerializerOptions BandOptions = new() { PropertyNameCaseInsensitive = true };

    public static void Extract(CatalogExtractor root, out QuestsProgressionConfig config)
    {
        var items = root.Catalog.FindItemBlueprints(ItemTags.QuestProgressionTag);
        var steps = root.Catalog.FindItemBlueprints(ItemTags.QuestProgressionStepTag);
        var progressions = new QuestProgressionDefinition[items.Count];
        for (var i = 0; i < progressions.Length; i++)
        {
            var cursor = root.WrapItem(items[i]);
            cursor.Extract(CurrencyAttr, out string? currencyId);
            var currency = PriceExtractor.CurrencyOf(currencyId);
            // For the id "spring", the steps "spring_step1" and "spring_step_2" match and
            // "spring2_step1" does not. A step that matches no progression is left out without an
            // error.
            var prefix = cursor.Id + "_step";
            var own = new List<QuestProgressionStepDefinition>();
            foreach (var step in steps)
            {
                if (step.Id.Value.StartsWith(prefix, StringComparison.Ordinal))
                    own.Add(ExtractStep(cursor.WrapItem(step)));
            }

            progressions[i] = new QuestProgressionDefinition(cursor.Id, currency, own.ToArray());
        }

        config = new QuestsProgressionConfig(progressions);
    }

    private static QuestProgressionStepDefinition ExtractStep(CatalogExtractor step)
    {
        step.Extract(PriceAttr, out int price);
        step.Extract(RewardLootBoxAttr, out string? lootBoxId, string.Empty);
        var bands = ExtractStepReward(step);
        var lootBox = default(StrictLootBox);
        // An absent or empty id means the step has no loot box of its own, which is no error. A
        // blank id such as " " passes this test, is not found and is registered.
        if (!string.IsNullOrEmpty(lootBoxId))
        {
            if (FindLootBox(step, lootBoxId).TryGetValue(out var found))
                lootBox = StrictLootBoxExtractor.Extract(step, found);
            else
                RegisterNotFound(step, RewardLootBoxAttr, lootBoxId);
        }

        return new QuestProgressionStepDefinition(price, lootBoxId!, lootBox, bands);
    }

    /// <summary>The level bands of a step; a text that does not read as bands gives none and one error.</summary>
    public static ProgressionReward[] ExtractStepReward(CatalogExtractor step)
    {
        step.Extract(RewardsByLevelAttr, out string? text);
        if (string.IsNullOrEmpty(text))
            return [];

        try
        {
            // The JSON text null gives no bands and no error. Two bands with levels 1 and 10 make
            // GetLootBoxByLevel pick the first for levels 1 to 9 and the second from 10 up.
            var bands = JsonSerializer.Deserialize<Band[]>(text, BandOptions);
            if (bands is null)
                return [];
            var rewards = new ProgressionReward[bands.Length];
            for (var i = 0; i < bands.Length; i++)
            {
                // Both throws land in the catch below, so one malformed band drops the whole
                // array, bands already read included. A loot box the catalog lacks keeps its band.
                var band = bands[i] ?? throw new JsonException("A level band is null.");
                var lootBoxId = band.LootBoxId ?? throw new JsonException("A level band has no LootBoxId.");
                var lootBox = default(StrictLootBox);
                if (FindLootBox(step, lootBoxId).TryGetValue(out var found))
                    lootBox = StrictLootBoxExtractor.Extract(step, found);
                else
                    RegisterNotFound(step, RewardsByLevelAttr, lootBoxId);
                // The order of the text is kept, not sorted; GetLootBoxByLevel compares neighbours
                // and so relies on rising levels.
                rewards[i] = new ProgressionReward(band.Level, lootBoxId, lootBox);
            }

            return rewards;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            step.RegisterError(RewardsByLevelAttr,
                "Can't deserialize level rewards, error = " + e.Message + " json = `" + text + "`\n" + e.StackTrace);
            return [];
        }
    }

    // A blank id names no loot box: it is not found rather than refused by the id type.
    private static Option<LootBox> FindLootBox(CatalogExtractor cursor, string id) =>
        string.IsNullOrWhiteSpace(id) ? Option<LootBox>.None : cursor.Catalog.FindLootBox(LootBoxId.ValueOf(id));

    // Told at the step and the field that name it.
    private static void RegisterNotFound(CatalogExtractor step, BundlePath field, string lootBoxId) =>
        step.RegisterError(field, "Loot box with id = " + lootBoxId + " not found");

    /// <summary>
    /// The serializer fills this through the public setters. A missing Level stays 0, while a
    /// missing LootBoxId stays null and is refused by the caller.
    /// </summary>
    private sealed class Band
    {
        public int Level { get; set; }

        public string? LootBoxId { get; set; }
    }
}
