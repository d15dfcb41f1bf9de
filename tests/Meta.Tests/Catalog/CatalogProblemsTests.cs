using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Items;

namespace Meta.Tests.Catalog;

/// <summary>
/// A problem's line names the part, the entry and the field as the entry's file spells it, though the readers register
/// a field by its lower-cased path.
/// </summary>
public sealed class CatalogProblemsTests
{
    public static TheoryData<string, string, string, string> Problems => new()
    {
        { "an item's attribute", "item:level-2", "rewardlootbox", "the part 'economy', item 'level-2', field 'RewardLootBox': wrong" },
        { "a field the item does not hold, as it was registered", "item:knight", "optionvalue", "the part 'battle', item 'knight', field 'optionvalue': wrong" },
        { "a setting", "Settings", "match/badpingthreshold", "the part 'battle', the settings, field 'Match/BadPingThreshold': wrong" },
        { "a quest's setting, an attribute of its loot box's custom thing", "QuestId=weekly-heavy-hitter", "requirebattlepass",
            "the part 'quests', quest 'weekly-heavy-hitter', field 'RequireBattlePass': wrong" },
        { "a stackable's attribute", "StackableItem(id=shard)", "hardprice", "the part 'core', stackable 'shard', field 'HardPrice': wrong" },
        { "a leaderboard's attribute", "Leaderboard(id=weekly-trophies)", "minscore", "the part 'seasons', leaderboard 'weekly-trophies', field 'MinScore': wrong" },
        // The board is in one part, the items its configuration is made of in another: what it lacks is told where they are.
        { "a leaderboard configuration of items", "config_tag=weekly-trophies", "config_tag",
            "the part 'season-pass', the leaderboard configuration 'weekly-trophies', field 'Tags': wrong" },
        { "an item the catalog lacks, in the part it belongs to", "absent:battle/no-such-value", "Value",
            "the part 'battle', item 'battle/no-such-value', field 'Value': wrong" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_problem_names_its_part_its_entry_and_its_field_as_the_entry_spells_it(string what, string at, string field, string line)
    {
        var catalog = SampleBackendCatalog.Load();
        IErrorLocation location = at switch
        {
            _ when at.StartsWith("item:", StringComparison.Ordinal) => catalog.FindItemBlueprint(new ItemBlueprintId(at[5..])).Value,
            _ when at.StartsWith("absent:", StringComparison.Ordinal) => new CatalogProblems.PartLocation("battle", "Blueprint(id=" + at[7..] + ")"),
            _ => new CustomErrorLocation(at),
        };

        var described = CatalogProblems.Describe(catalog, new ValidationError(field, "wrong", location));

        Assert.True(line == described, what + ": " + described);
    }
}
