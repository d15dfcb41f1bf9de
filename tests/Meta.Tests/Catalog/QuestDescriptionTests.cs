/*
 * Checks how quest loot boxes and quest_group items become one collection of quest descriptions
 * and groups. The Quest helper builds a loot box with the settings the engine needs plus the
 * game's own attributes, and a group takes in quests whose tags pass its filter. The collection is
 * kept whole or not at all: an error in one quest or an ungrouped quest leaves it null, with the
 * reasons registered at the root. Tests therefore look at Collection first, or expect it to be
 * there.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Quests;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using static Meta.Tests.Catalog.CatalogFixture;
using VisualType = Vantor.Meta.Model.Quests.QuestDescription.QuestVisualType;

namespace Meta.Tests.Catalog;

public sealed class QuestDescriptionTests
{
    /// <summary>
    /// The capacity of 2 matches the two quests of the theory below, and the filter takes the tag
    /// daily, which Quest gives unless told otherwise.
    /// </summary>
    private static readonly ItemBlueprint Board = Item("board", "quest_group", ("capacity", 2), ("filter/tags", new[] { "daily" }), ("progressionId", "daily"));

    /// <summary>
    /// The last column is either the quest's fields or the error text, both joined by " | ".
    /// Without a quest type the reading stops, so the bad visual type and battle pass in that row
    /// go unreported; with one, each bad optional value is reported. The visual type ignores case,
    /// but "9" is refused although it is a number, because no member has that value.
    /// </summary>
    public static TheoryData<string, (string, BundleValue)[], string> Quests => new()
    {
        { "only the required type", [("QuestType", "Win")], "Win |  |  | False | Common" },
        { "every attribute", [("QuestType", "Upgrade"), ("ContentType", "Equipment"), ("ContentId", "sword"), ("RequireBattlePass", "yes"), ("VisualType", "premium")],
            "Upgrade | Equipment | sword | True | Premium" },
        { "a visual type in capitals", [("QuestType", "Win"), ("VisualType", "HALLOWEEN")], "Win |  |  | False | Halloween" },
        { "no quest type, nothing else read", [("VisualType", "sparkly"), ("RequireBattlePass", 3)],
            "attr/questtype: Quest id = alpha should has attribute 'questtype'." },
        { "a quest type of another kind", [("QuestType", 4)], "attr/questtype: Attribute 'questtype' must be String, but Int32 was found." },
        { "a visual type that names no member", [("QuestType", "Win"), ("VisualType", "sparkly")],
            "attr/visualtype: Unable to parse enum value of type Vantor.Meta.Model.Quests.QuestDescription+QuestVisualType from string 'sparkly'" },
        { "a visual type by an undefined number", [("QuestType", "Win"), ("VisualType", "9")],
            "attr/visualtype: Unable to parse enum value of type Vantor.Meta.Model.Quests.QuestDescription+QuestVisualType from string '9'" },
        { "bad optional values are each reported", [("QuestType", "Win"), ("ContentId", 7), ("RequireBattlePass", "maybe")],
            "attr/contentid: Attribute 'contentid' must be String, but Int32 was found. | requirebattlepass: Property 'requirebattlepass' can assign only one of: 'y', 'yes', 'true', 'n', 'no', 'false'." },
    };

    /// <summary>A failing quest fails the whole collection: its errors are registered at the quest and nothing is kept.</summary>
    [Theory]
    [MemberData(nameof(Quests))]
    public void A_quest_gives_the_game_attributes_or_its_errors(string name, (string, BundleValue)[] attributes, string expected)
    {
        Assert.False(string.IsNullOrEmpty(name));
        // beta is valid in every row. It shows that a good quest is present beside a good alpha
        // and lost with a bad one.
        var root = Root(MakeCatalog([Board], lootBoxes: [Quest("alpha", attributes), Quest("beta", [("QuestType", "Play")])]));

        QuestDescriptionCollectionExtractor.Extract(root, out var config);

        if (config.Collection is { } collection)
        {
            Assert.Empty(root.Errors);
            var quest = collection.Quests["alpha"];
            // Join writes null as an empty text, so absent content leaves the gaps seen in "Win |
            // |  | False | Common".
            Assert.Equal(expected, string.Join(" | ", quest.QuestType, quest.ContentType, quest.ContentId, quest.RequireBattlePass, quest.VisualType));
            // The target comes from the engine settings that Quest adds, not from the row's
            // attributes.
            Assert.Equal(3, quest.CounterTargetValue);
            Assert.Equal(["alpha", "beta"], collection.Quests.Keys);
        }
        else
        {
            Assert.Equal(expected, string.Join(" | ", root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage)));
            Assert.All(root.Errors, static e => Assert.Equal("Quest id = alpha", e.Location.ToString()));
        }
    }

    [Fact]
    public void The_engine_errors_of_quests_and_groups_are_registered_and_the_collection_stays_absent()
    {
        // Both quests are valid in themselves, but loner carries the tag weekly and Board filters
        // on daily, so no group takes it. alpha is lost with it.
        var root = Root(MakeCatalog([Board], lootBoxes: [Quest("alpha", [("QuestType", "Win")]), Quest("loner", [("QuestType", "Win")], tag: "weekly")]));

        QuestDescriptionCollectionExtractor.Extract(root, out var config);

        Assert.Null(config.Collection);
        Assert.Equal(["QuestId=loner Tags: Quest 'loner' is not belongs to any quests group: no group's filter/tags takes its tags"], root.Errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage));
    }

    /// <summary>
    /// The columns are extra tags, progression id, whether the season matches, the season asked
    /// for, and the expected progression. The part after season_quest_group_ must match whole, so
    /// s10 does not answer to s1, though case is ignored, as Spring-Pass shows. The bare
    /// season_quest_group marks a season without naming one.
    /// </summary>
    public static TheoryData<string[], string?, bool, string, string> Groups => new()
    {
        { [], "daily", false, "s1", "daily" },
        { ["season_quest_group_s1"], null, true, "s1", "" },
        { ["season_quest_group_s1"], null, false, "s2", "" },
        { ["season_quest_group"], null, false, "s1", "" },
        { ["season_quest_group_s10"], null, false, "s1", "" },
        { ["season_quest_group_spring-pass"], null, true, "Spring-Pass", "" },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void A_group_feeds_its_progression_and_tells_its_season(string[] tags, string? progressionId, bool hasSeason, string season, string expectedProgression)
    {
        (string, BundleValue)[] attributes = progressionId is null
            ? [("capacity", 1), ("filter/tags", new[] { "daily" })]
            : [("capacity", 1), ("filter/tags", new[] { "daily" }), ("progressionId", progressionId)];
        // Built directly because the group needs its season tags beside quest_group, and the
        // extractor tells the season from those tags.
        var group = new ItemBlueprint(new ItemBlueprintId("board"), "board", [Tag.ValueOf("quest_group"), .. tags.Select(Tag.ValueOf)], [Bundle(attributes)], Prices.Empty);
        var root = Root(MakeCatalog([group], lootBoxes: [Quest("alpha", [("QuestType", "Win")])]));

        QuestDescriptionCollectionExtractor.Extract(root, out var config);

        var description = Assert.Single(config.Collection!.Groups);
        Assert.Equal(expectedProgression, description.ProgressionId);
        // Being a season group and having the asked season are separate: the row with s10 is a
        // season group, yet HasSeasonTag is false for s1.
        Assert.Equal(tags.Length > 0 && tags[0].StartsWith("season_quest_group", StringComparison.Ordinal), description.IsSeason);
        Assert.Equal(hasSeason, description.HasSeasonTag(season));
    }

    [Fact]
    public void A_progression_id_of_another_kind_feeds_no_progression()
    {
        // The number 5 is a wrong type, but here it counts as no progression and is not an error,
        // unlike a quest's ContentId of 7, which is reported and fails the collection.
        var group = Item("board", "quest_group", ("capacity", 1), ("filter/tags", new[] { "daily" }), ("progressionId", 5));
        var root = Root(MakeCatalog([group], lootBoxes: [Quest("alpha", [("QuestType", "Win")])]));

        QuestDescriptionCollectionExtractor.Extract(root, out var config);

        Assert.Equal("", Assert.Single(config.Collection!.Groups).ProgressionId);
        Assert.Empty(root.Errors);
        Assert.Equal(VisualType.Common, config.Collection.Quests["alpha"].VisualType);
    }

    private static CatalogExtractor Root(Veltrix.Domain.Model.Catalogs.ICatalog catalog) => CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());

    /// <summary>A quest loot box: the engine's settings with the game's attributes, and a reward.</summary>
    internal static LootBox Quest(string id, (string, BundleValue)[] attributes, string tag = "daily")
    {
        (string, BundleValue)[] engine =
        [
            ("analytics/type", "daily"), ("counter/source", "c.Wins"), ("counter/target", 3),
            ("lua/activate", "true"), ("lua/complete", "false"), ("lua/invalidate", "false"),
        ];
        // The engine's settings and the game's attributes share one bundle on a single custom
        // thing, and the extractor reads both from there. The target of 3 is what the attribute
        // theory expects back as CounterTargetValue.
        var settings = new LootBoxThingCustom("quest/settings", 1, 1, 1, Bundle([.. engine, .. attributes]));
        var reward = new LootBoxThingCurrency(Currency.ValueOf("soft"), 10, 10, 1, ReadonlyBundle.Empty);
        // The tag quest marks the loot box as a quest, and the second tag decides which group's
        // filter can take it. Settings and reward sit in groups of their own.
        return new LootBox(LootBoxId.ValueOf(id), [Tag.ValueOf("quest"), Tag.ValueOf(tag)], Option<Price>.None, [Group("settings", settings), Group("reward", reward)]);
    }
}
