using System.Text.Json.Nodes;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;

namespace Content.Tests;

/// <summary>
/// Catalog parts with one hostile value each, found by mutating the sample: each replaces the sample part of its id
/// and goes through the reader, the join and the extraction, which must refuse it with an error naming the item and
/// the field, before any battle could play it.
/// </summary>
public class HostileBackendCatalogTests
{
    private const int VersionBase = 2_000_000;

    private static int _versions;

    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "backend-catalog");

    // File, the item (or part entry, or "Settings") the error must name, the field it must name.
    public static TheoryData<string, string, string> Fixtures => new()
    {
        { "catalog-bag-65536x65536.backend.json", "bag/size-x", "Value" },
        { "catalog-bag-y-2147483647.backend.json", "bag/size-y", "Value" },
        { "catalog-bag-unlocked-pos-y-2147483647.backend.json", "bag/unlocked-pos-y", "Value" },
        { "catalog-botpreset-maxlevel-minus128.backend.json", "bot-sorrel", "maxlevel" },
        { "catalog-no-satchel-matches.backend.json", "satchel-duel", "amountofrounds" },
        { "catalog-no-satchel-modes.backend.json", "tavern_battle", "mode" },
        { "extract-config-tag-blank.season-pass.json", "arena-weekly", "config_tag" },
        { "extract-leaderboard-pool-id-empty.season-pass.json", "weekly-trophies-podium", "pool_id" },
        { "extract-quest-filter-tag-empty.quest-groups.json", "season-1-quests", "filter/tags" },
        { "extract-subgroup-id-empty.season-pass.json", "arena-ranked", "subgroup_id" },
        { "match-battlemode-missing.battle.json", "satchel-short", "BattleMode" },
        { "match-lua-script-nil.battle.json", "wooden-club_action-swing_option-mindamage", "OptionScript" },
        { "match-mode-untagged.battle.json", "tavern_battle", "mode" },
        { "match-one-bot-preset.battle.json", "tavern_battle", "bot" },
        { "match-tag-length-2147483647.battle.json", "Settings", "Profile/TagLength" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_hostile_part_is_refused_by_the_extraction_naming_its_item_and_field(string file, string item, string field)
    {
        var error = Assert.Throws<ValidationException>(() => Extract(file));

        var described = error.ToString();
        Assert.True(
            error.Errors.Any(e => e.PropertyName.Contains(field, StringComparison.OrdinalIgnoreCase) && $"{e.Location} {e.ErrorMessage}".Contains(item, StringComparison.OrdinalIgnoreCase)),
            file + " was refused without naming " + item + " and " + field + ":\n" + described);
    }

    // Parts whose odd value plays harmlessly, so the catalog is taken: a bot's bag item at a cell outside the bag.
    private static readonly string[] TakenFiles = ["catalog-botbag-cell-y-2147483647.backend.json"];

    public static TheoryData<string> Taken => new(TakenFiles);

    [Theory]
    [MemberData(nameof(Taken))]
    public void A_part_whose_odd_value_plays_harmlessly_is_taken(string file)
    {
        var catalog = Extract(file);

        Assert.True(catalog.TryGetBlueprint("bot-sorrel", out global::Vantor.Foundation.SatchelBotPresetBlueprint bot));
        Assert.True(bot.IsValid);
    }

    [Fact]
    public void A_catalog_without_a_satchel_mode_extracts_while_no_local_battle_would_play_one()
    {
        // The modes stay, none a satchel mode; only the local battles that would start a match in them go.
        var catalog = Extract("catalog-no-satchel-modes.backend.json", static item => item["Tags"]!.AsArray().Any(static t => (string?)t == "local_battle"));

        Assert.Equal(0, ((global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)catalog).SatchelCount);
        Assert.True(catalog.TryGetBlueprint("satchel-duel", out global::Vantor.Foundation.BattleModeBlueprint _));
    }

    [Fact]
    public void Every_fixture_of_the_folder_has_its_row_and_the_sample_itself_passes()
    {
        var rows = Fixtures.Select(static row => (string)row[0]).Concat(TakenFiles).ToHashSet(StringComparer.Ordinal);

        Assert.Equal(rows.Order(StringComparer.Ordinal), Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.NotNull(SatchelServerDefinitionCatalog.Create(Catalog.FromParts(SampleBackendCatalog.LoadParts())));
    }

    // The fixture in place of the sample part of its id; a version of its own keeps the extraction cache out of it.
    private static ISatchelServerCatalog Extract(string file, Func<JsonNode, bool>? drop = null)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, file)))!.AsObject();
        if (drop is not null)
        {
            var items = json["ItemBlueprints"]!.AsArray();
            foreach (var item in items.Where(i => drop(i!)).ToList())
                items.Remove(item);
        }

        json["Version"] = VersionBase + Interlocked.Increment(ref _versions);
        var part = BackendCatalogJsonReader.ReadPart(json.ToJsonString(), file);
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        var at = Array.FindIndex(parts, p => p.Id == part.Id);
        Assert.True(at >= 0, file + " names no part of the sample");
        parts[at] = part;
        return SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
    }
}
