/*
 * Runs damaged copies of the sample's catalog parts through the same path as real ones. Extract
 * parses a part's JSON text afresh, lets a Change edit the node tree, stamps a new version, reads
 * the part back, puts it in the sample's slot with the same id and builds the server catalog. The
 * rows of Refused must end in a ValidationException. Two further tests pin odd changes that are
 * accepted, and the last one runs the unchanged sample as a control. The helpers below Extract's
 * callers find live JSON nodes, so assigning to what they return edits the part.
 */
using System.Text.Json.Nodes;
using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;

namespace Content.Tests;

/// <summary>
/// Sample catalog parts with one hostile change each: the changed part replaces the sample's and goes through the
/// reader, the join and the extraction, which must refuse it with an error naming the item and the field, before any
/// battle could play it. The sample is the one fixture; each case states its change.
/// </summary>
public class HostileBackendCatalogTests
{
    /// <summary>
    /// Added to the counter, so changed parts carry 2000001, 2000002 and so on. That is far above
    /// the sample's own versions, and as a joined catalog takes the highest version of its parts,
    /// each changed catalog gets a version of its own too.
    /// </summary>
    private const int VersionBase = 2_000_000;

    /// <summary>
    /// Shared by the whole class and raised only through Interlocked, so two cases cannot get the
    /// same version even if they run at once.
    /// </summary>
    private static int _versions;

    /// <summary>One change to one sample part.</summary>
    public sealed record Change(string Name, string Part, Action<JsonObject> Apply)
    {
        /// <summary>
        /// Replaces the text a record generates, which would also print the part and the delegate.
        /// </summary>
        public override string ToString() => Name;
    }

    // Each change, the item (or part entry, or "Settings") the error must name, and the field it must name.
    private static readonly (Change Change, string Item, string Field)[] Refused =
    [
        (new("bag 65536 x 65536", "battle", static p => { Value(p, "bag/size-x")["Int"] = 65536; Value(p, "bag/size-y")["Int"] = 65536; }), "bag/size-x", "Value"),
        (new("bag height 2147483647", "battle", static p => Value(p, "bag/size-y")["Int"] = int.MaxValue), "bag/size-y", "Value"),
        (new("unlocked row 2147483647", "battle", static p => Value(p, "bag/unlocked-pos-y")["Int"] = int.MaxValue), "bag/unlocked-pos-y", "Value"),
        (new("bot preset max level -128", "battle", static p => Attributes(p, "bot-sorrel")["MaxLevel"]!["Int"] = -128), "bot-sorrel", "maxlevel"),
        (new("no satchel mode has its match options", "battle", static p => RemoveItems(p, static id => id.StartsWith("satchel-", StringComparison.Ordinal) && id.Contains("_option-", StringComparison.Ordinal))), "satchel-duel", "amountofrounds"),
        (new("every satchel mode coming soon", "battle", static p => ComingSoonEverywhere(p)), "tavern_battle", "mode"),
        (new("a satchel mode without its battle mode", "battle", static p => Attributes(p, "satchel-short").Remove("BattleMode")), "satchel-short", "BattleMode"),
        (new("an option script that gives nil", "battle", static p => Script(p, "Item")), "wooden-club_action-swing_option-mindamage", "OptionScript"),
        (new("an option script that gives two numbers", "battle", static p => Script(p, "1, 2")), "wooden-club_action-swing_option-mindamage", "OptionScript"),
        (new("an option script that gives two names", "battle", static p => Script(p, "Common,Rare")), "wooden-club_action-swing_option-mindamage", "OptionScript"),
        (new("a battle mode without its tag", "battle", static p => Item(p, "satchel-short").Remove("Tags")), "tavern_battle", "mode"),
        (new("the one bot preset untagged", "battle", static p => Item(p, "bot-sorrel")["Tags"] = new JsonArray("Heroic")), "tavern_battle", "bot"),
        (new("tag length 2147483647", "battle", static p => p["Settings"]!["Profile/TagLength"]!["Int"] = int.MaxValue), "Settings", "Profile/TagLength"),
        (new("a blank leaderboard config tag", "season-pass", static p => Leaderboard(p, "arena-weekly")["Attributes"]!["config_tag"]!["String"] = " "), "arena-weekly", "config_tag"),
        (new("an empty leaderboard pool id", "season-pass", static p => Attributes(p, "weekly-trophies-podium")["pool_id"]!["String"] = ""), "weekly-trophies-podium", "pool_id"),
        (new("an empty subgroup id", "season-pass", static p => Attributes(p, "arena-ranked", 2)["subgroup_id"]!["String"] = ""), "arena-ranked", "subgroup_id"),
        (new("an empty quest filter tag", "quest-groups", static p => Attributes(p, "season-1-quests")["filter/tags"]!["StringArray"]![0] = ""), "season-1-quests", "filter/tags"),
    ];

    /// <summary>
    /// Passes names rather than Change objects, because a delegate cannot be serialized as theory
    /// data. The name is therefore the key of a row and must be unique.
    /// </summary>
    public static TheoryData<string> Cases => new(Refused.Select(static r => r.Change.Name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_part_is_refused_by_the_extraction_naming_its_item_and_field(string name)
    {
        // Single throws when two rows share a name, so a duplicate shows up here as a failure.
        var (change, item, field) = Refused.Single(r => r.Change.Name == name);
        // Assert.Throws wants exactly this type: an overflow, a null reference or a derived
        // exception fails the case.
        var error = Assert.Throws<ValidationException>(() => Extract(change));

        var described = error.ToString();
        // One and the same error must carry both names, the field in its property and the item in
        // its location or message; other errors may stand beside it. Case is ignored and part of a
        // name is enough, so "maxlevel" finds MaxLevel and "mode" would also find BattleMode.
        Assert.True(
            error.Errors.Any(e => e.PropertyName.Contains(field, StringComparison.OrdinalIgnoreCase) && $"{e.Location} {e.ErrorMessage}".Contains(item, StringComparison.OrdinalIgnoreCase)),
            change.Name + " was refused without naming " + item + " and " + field + ":\n" + described);
    }

    [Fact]
    public void A_bot_bag_item_at_a_cell_outside_the_bag_plays_harmlessly_and_is_taken()
    {
        var catalog = Extract(new("a bot's bag item at row 2147483647", "battle", static p =>
        {
            // The bag state is JSON held inside a string, so it is edited as text and not through
            // nodes.
            var state = Attributes(p, "bag-sorrel_round-1")["State"]!;
            state["String"] = ((string)state["String"]!).Replace("\"y\":2,", "\"y\":2147483647,", StringComparison.Ordinal);
            // Replace returns the text unchanged when it finds nothing, so without this check the
            // test could pass on an unedited bag.
            Assert.Contains("2147483647", (string)state["String"]!, StringComparison.Ordinal);
        }));

        Assert.True(catalog.TryGetBlueprint("bot-sorrel", out global::Vantor.Foundation.SatchelBotPresetBlueprint bot));
        Assert.True(bot.IsValid);
    }

    /// <summary>
    /// Counterpart of the refused case where the modes are coming soon but tavern_battle stays:
    /// here the local battles go as well, and the extraction accepts the catalog.
    /// </summary>
    [Fact]
    public void A_catalog_without_a_satchel_mode_extracts_while_no_local_battle_would_play_one()
    {
        // The modes stay, none a satchel mode; only the local battles that would start a match in them go.
        var catalog = Extract(new("every satchel mode coming soon, no local battle", "battle", static p =>
        {
            ComingSoonEverywhere(p);
            // Looks each item up again by id to read its tags. This works because RemoveItems
            // finishes its selection before it removes anything.
            RemoveItems(p, id => Item(p, id)["Tags"]?.AsArray().Any(static t => (string?)t == "local_battle") == true);
        }));

        // The modes were only relabelled, so the satchel count falls to zero while the blueprint
        // of satchel-duel can still be found.
        Assert.Equal(0, ((global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)catalog).SatchelCount);
        Assert.True(catalog.TryGetBlueprint("satchel-duel", out global::Vantor.Foundation.BattleModeBlueprint _));
    }

    /// <summary>
    /// Without this control, a fault in the sample itself could pass for the refusal of a change.
    /// </summary>
    [Fact]
    public void The_sample_itself_passes()
    {
        Assert.NotNull(SatchelServerDefinitionCatalog.Create(Catalog.FromParts(SampleBackendCatalog.LoadParts())));
    }

    /// <summary>
    /// A missing id gives the message below; a duplicated id makes SingleOrDefault throw by itself.
    /// </summary>
    private static JsonObject Item(JsonObject part, string id) =>
        part["ItemBlueprints"]!.AsArray().Select(static i => i!.AsObject()).SingleOrDefault(i => (string?)i["Id"] == id)
        ?? throw new InvalidOperationException("The sample part " + part["Id"] + " has no item " + id + ".");

    /// <summary>
    /// An item holds a list of attribute bundles and the index picks one. The first is the default;
    /// the arena-ranked case passes 2 to reach the third.
    /// </summary>
    private static JsonObject Attributes(JsonObject part, string id, int index = 0) => Item(part, id)["AttributesList"]![index]!.AsObject();

    private static JsonObject Value(JsonObject part, string id) => Attributes(part, id)["Value"]!.AsObject();

    /// <summary>
    /// Leaderboards sit in a section of their own, so Item cannot find them.
    /// </summary>
    private static JsonObject Leaderboard(JsonObject part, string id) =>
        part["Leaderboards"]!.AsArray().Select(static l => l!.AsObject()).Single(l => (string?)l["Id"] == id);

    private static void Script(JsonObject part, string script) =>
        Attributes(part, "wooden-club_action-swing_option-mindamage")["OptionScript"]!["String"] = script;

    /// <summary>
    /// Reads and changes only the first attribute bundle of an item; the null-conditional steps
    /// pass over items without a battle mode.
    /// </summary>
    private static void ComingSoonEverywhere(JsonObject part)
    {
        var modes = part["ItemBlueprints"]!.AsArray().Select(static i => i!.AsObject())
            .Where(static i => (string?)i["AttributesList"]?[0]?["BattleMode"]?["String"] == "SatChel").ToList();
        // A change that matches nothing would leave the sample as it was and make the case
        // meaningless.
        Assert.NotEmpty(modes);
        foreach (var mode in modes)
            mode["AttributesList"]![0]!["BattleMode"]!["String"] = "ComingSoon";
    }

    /// <summary>
    /// Collects the items before removing them, because changing the array while enumerating it
    /// would throw.
    /// </summary>
    private static void RemoveItems(JsonObject part, Func<string, bool> gone)
    {
        var items = part["ItemBlueprints"]!.AsArray();
        var removed = items.Where(i => gone((string)i!["Id"]!)).ToList();
        Assert.NotEmpty(removed);
        foreach (var item in removed)
            items.Remove(item);
    }

    // The sample part of the change's id, changed, in place of the sample's; a version of its own keeps the extraction
    // cache out of it.
    private static ISatchelServerCatalog Extract(Change change)
    {
        // Parsed anew on each call, so a change never reaches the parts that LoadParts shares
        // between tests.
        var json = JsonNode.Parse(SampleBackendCatalog.ReadText(SampleBackendCatalog.ResourcePrefix + change.Part + ".json"))!.AsObject();
        change.Apply(json);
        // Set after the change has run, so the unique version stands whatever the change did.
        json["Version"] = VersionBase + Interlocked.Increment(ref _versions);
        var part = BackendCatalogJsonReader.ReadPart(json.ToJsonString(), change.Name);
        // LoadParts hands out one shared list; the copy lets a slot be overwritten without
        // altering the sample for other tests.
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        // The changed part keeps the position of the one it replaces, since the join follows the
        // order of the parts.
        var at = Array.FindIndex(parts, p => p.Id == part.Id);
        Assert.True(at >= 0, change.Part + " names no part of the sample");
        parts[at] = part;
        return SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
    }
}
