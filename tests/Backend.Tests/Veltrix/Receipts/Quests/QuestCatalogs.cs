/*
 * Builds small quest catalogs for tests from JSON text, so that they pass through the same reading
 * step as a catalog document. Quest and Group return fragments, Catalog joins these into one
 * document and reads it, and Collect turns the result into the validated collection of quest and
 * group descriptions. Attribute values are written as typed objects, such as an Int of 3, and are
 * inserted as they stand, so the caller must supply valid JSON.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Receipts.Quests;

namespace Backend.Tests.Veltrix.Receipts.Quests;

/// <summary>Small catalogs of quests and groups written as catalog JSON, read by the catalog reader.</summary>
internal static class QuestCatalogs
{
    /// <summary>A quest loot box; <paramref name="settings"/> adds to or replaces the valid defaults ("key": {...} pairs).</summary>
    public static string Quest(string id, string tag = "daily", string settings = "")
    {
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["analytics/type"] = """{ "String": "daily" }""",
            ["counter/source"] = """{ "String": "c.Wins" }""",
            ["counter/target"] = """{ "Int": 3 }""",
            ["lua/activate"] = """{ "String": "true" }""",
            ["lua/complete"] = """{ "String": "false" }""",
            ["lua/invalidate"] = """{ "String": "false" }""",
        };
        // A default is dropped when its quoted key occurs in the settings text, which avoids a
        // duplicate JSON key: a counter/target of 0 replaces the default 3. The search is
        // case-sensitive, so an override must spell the key as it is spelled above.
        var attributes = string.Join(", ", defaults.Where(pair => !settings.Contains('"' + pair.Key + '"', StringComparison.Ordinal)).Select(static pair => '"' + pair.Key + "\": " + pair.Value));
        // Adds the separating comma just when defaults remain, because JSON allows no leading
        // comma.
        if (settings.Length > 0)
            attributes = attributes.Length == 0 ? settings : attributes + ", " + settings;
        return $$"""
            {
              "Id": "{{id}}", "Tags": ["quest", "{{tag}}"],
              "Groups": [{ "Id": "settings", "Volume": 1, "Entries": [{ "Thing": { "Custom": { "Name": "quest/settings", "MinQuantity": 1, "MaxQuantity": 1, "Attributes": { {{attributes}} } } }, "Weight": 1 }] }]
            }
            """;
    }

    /// <summary>A quest group blueprint with the given attributes ("key": {...} pairs).</summary>
    public static string Group(string id, string attributes) =>
        $$"""{ "Id": "{{id}}", "Name": "{{id}}", "Tags": ["quest_group"], "AttributesList": [{ {{attributes}} }] }""";

    /// <summary>
    /// Empty lists are fine, as joining nothing leaves an empty JSON array. The global:: prefix is
    /// needed because Veltrix would otherwise resolve to Backend.Tests.Veltrix from inside this
    /// namespace.
    /// </summary>
    public static Catalog Catalog(IEnumerable<string> quests, IEnumerable<string> groups, string settings = "") =>
        global::Veltrix.Domain.Model.Catalogs.Catalog.FromParts(
        [
            BackendCatalogJsonReader.ReadPart(
                $$"""
                {
                  "Id": "quest-test", "Version": 3,
                  "Settings": { {{settings}} },
                  "LootBoxes": [ {{string.Join(", ", quests)}} ],
                  "ItemBlueprints": [ {{string.Join(", ", groups)}} ]
                }
                """,
                "quest-test.json"),
        ]);

    /// <summary>
    /// Both mapping functions hand back the parsed description itself, and both contexts are None.
    /// The result is a Validated, so callers look at IsFail before they use Value, unless their
    /// catalog is known to be good.
    /// </summary>
    public static Validated<QuestDescriptionsCollection<BaseQuestGroupDescription, BaseQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext>, TestQuestCounterContext, TestQuestLifecycleContext>> Collect(ICatalog catalog) =>
        QuestDescriptionsCollection.CollectFrom<BaseQuestGroupDescription, BaseQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext>, TestQuestCounterContext, TestQuestLifecycleContext>(
            catalog,
            static group => group,
            static quest => quest,
            Option<TestQuestCounterContext>.None,
            Option<TestQuestLifecycleContext>.None);
}
