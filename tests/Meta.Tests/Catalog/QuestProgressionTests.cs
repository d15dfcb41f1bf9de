/*
 * Checks how quest progressions, their steps and the steps' level bands are read from catalog
 * blueprints. Each test describes blueprints with Item and Step and hands them to Extract, which
 * wraps them in a TaggedCatalog over the shared loot boxes and runs the extractor. Extract returns
 * the finished config together with the errors registered on the root, so a test can check both
 * the value a bad attribute falls back to and the message it leaves. No state passes from one test
 * to the next, as each Extract call builds its own catalog, registry and root.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class QuestProgressionTests
{
    /// <summary>
    /// The loot boxes that lookups can find. The tests use ids outside this list, such as "gone" or
    /// a single blank, to make a lookup fail.
    /// </summary>
    private static readonly LootBox[] Boxes = [Box("box-1"), Box("box-10"), Box("box-20"), Box("box-own")];

    /// <summary>
    /// A step belongs to a progression when its id starts with the progression's id plus "_step".
    /// So daily takes daily_step2, daily_step and daily_stepper, but not dailystep3, which lacks
    /// the underscore. Order follows the catalog and not the number in the id.
    /// </summary>
    [Fact]
    public void Progressions_take_their_steps_by_prefix_in_catalog_order()
    {
        // weekly_step1 stands before its progression and daily's steps are mixed with other items,
        // so the result can't depend on a progression coming first or on steps being adjacent.
        var (config, errors) = Extract(
            Item("daily", "quests_progression", ("Currency", "daily_quest_point")),
            Step("daily_step2", ("Price", 50), ("RewardLootBox", "box-10")),
            Step("weekly_step1", ("Price", 5)),
            Item("weekly", "quests_progression", ("Currency", "")),
            Step("daily_step", ("Price", 10), ("RewardLootBox", "")),
            Step("daily_stepper", ("RewardLootBox", "gone")),
            Step("dailystep3", ("Price", 1)),
            Item("idle", "quests_progression"),
            Item("blank", "quests_progression", ("Currency", " ")),
            Step("blank_step1", ("Price", 1), ("RewardLootBox", " ")));

        // A missing price reads as 0, and a loot box that is empty, absent or not found shows as
        // "-". An empty, absent or blank currency gives the undefined one without an error.
        Assert.Equal(
            [
                "daily daily_quest_point: 50 box-10 [], 10 - [], 0 - []",
                "weekly undefined: 5 - []",
                "idle undefined: ",
                "blank undefined: 1 - []",
            ],
            config.Progressions.ToArray().Select(Describe));
        // An empty RewardLootBox counts as not given and registers nothing, while a blank one is
        // looked up and fails. Its message has three spaces after the equals sign: two from the
        // text and the blank id between them.
        Assert.Equal(
            [
                ("price", "Property is missing.", "Blueprint(id=daily_stepper)"),
                ("rewardlootbox", "Loot box with id = gone not found", "Blueprint(id=daily_stepper)"),
                ("rewardlootbox", "Loot box with id =   not found", "Blueprint(id=blank_step1)"),
            ],
            errors);
        // The step keeps the id as written even though the lookup failed; only the resolved
        // LootBox is empty.
        Assert.Equal("gone", config["daily"].Steps[2].LootBoxId);
        Assert.Same(Currencies.Undefined, config["idle"].Currency);
    }

    /// <summary>
    /// Two progressions share the id daily. The indexer returns the earlier one, compares ids by
    /// case, and answers an unknown id with the invalid definition instead of throwing.
    /// </summary>
    [Fact]
    public void The_indexer_answers_the_first_progression_of_an_id_and_the_invalid_one_for_no_id()
    {
        var (config, errors) = Extract(
            Item("daily", "quests_progression", ("Currency", "first")),
            Item("daily", "quests_progression", ("Currency", "second")),
            Step("daily_step1", ("Price", 1)));

        Assert.Empty(errors);
        Assert.Equal("first", config["daily"].Currency!.Name);
        Assert.Equal(1, config["daily"].Steps.Length);
        Assert.Equal(QuestProgressionDefinition.Invalid, config["DAILY"]);
        // The invalid definition has a null id, which is how a caller can tell it from a real
        // progression.
        Assert.Null(config["weekly"].Id);
    }

    /// <summary>
    /// Bands starting at levels 1, 10 and 20. The member names differ in case from band to band, so
    /// they parse only if the reader ignores case.
    /// </summary>
    private const string Bands = """[{"Level": 1, "LootBoxId": "box-1"}, {"level": 10, "lootboxid": "box-10"}, {"LEVEL": 20, "LootBoxId": "box-20"}]""";

    /// <summary>
    /// Each row holds a label, the RewardsByLevel value (null leaves the attribute out), the bands
    /// expected as "level box" pairs, and the start of each expected error. A band whose loot box
    /// isn't found stays in place with "-", whereas text that can't be deserialized loses all its
    /// bands and gives one error.
    /// </summary>
    public static TheoryData<string, BundleValue?, string, string[]> BandTexts => new()
    {
        { "absent", null, "", [] },
        { "empty", "", "", [] },
        { "the JSON null", "null", "", [] },
        { "three bands, member names in any case", Bands, "1 box-1, 10 box-10, 20 box-20", [] },
        { "a band naming a missing loot box keeps its place",
            """[{"Level": 1, "LootBoxId": "box-1"}, {"Level": 5, "LootBoxId": "gone"}, {"Level": 9, "LootBoxId": "box-10"}]""",
            "1 box-1, 5 -, 9 box-10", ["rewardsbylevel: Loot box with id = gone not found"] },
        { "a band naming no loot box but blanks",
            """[{"Level": 1, "LootBoxId": " "}, {"Level": 5, "LootBoxId": "box-10"}]""",
            "1 -, 5 box-10", ["rewardsbylevel: Loot box with id =   not found"] },
        { "a truncated array", """[{"Level": 1, "LootBoxId": "box-1"}""", "", ["rewardsbylevel: Can't deserialize level rewards, error = "] },
        { "a level that is not a number", """[{"Level": "one", "LootBoxId": "box-1"}]""", "", ["rewardsbylevel: Can't deserialize level rewards, error = "] },
        { "a band without a loot box", """[{"Level": 1}]""", "", ["rewardsbylevel: Can't deserialize level rewards, error = "] },
    };

    /// <summary>Every error of the bands points to the step.</summary>
    [Theory]
    [MemberData(nameof(BandTexts))]
    public void The_level_bands_of_a_step(string name, BundleValue? text, string bands, string[] errors)
    {
        // The name only labels the row in the test results.
        Assert.False(string.IsNullOrEmpty(name));
        (string, BundleValue)[] attributes = text is null ? [("Price", 5)] : [("Price", 5), ("RewardsByLevel", text)];

        // Price is given in both cases, so a missing price can't add an error to those of the
        // bands.
        var (config, registered) = Extract(Item("daily", "quests_progression"), Step("daily_step1", attributes));

        var step = config["daily"].Steps[0];
        Assert.Equal(bands, string.Join(", ", step.RewardsByLevel.ToArray().Select(static b => b.Level + " " + (b.LootBox.LootBoxId?.Value ?? "-"))));
        // Comparing the counts first catches surplus errors and keeps the index into registered
        // within range below.
        Assert.Equal(errors.Length, registered.Length);
        for (var i = 0; i < errors.Length; i++)
        {
            // Only the start is compared, because the deserializer's own wording follows "error =
            // ".
            Assert.StartsWith(errors[i], registered[i].Property + ": " + registered[i].Message, StringComparison.Ordinal);
            Assert.Equal("Blueprint(id=daily_step1)", registered[i].Location);
        }

        // A deserialization error must also quote the raw attribute text between backquotes. Rows
        // that expect this error have a text, so the null-forgiving operator holds here.
        if (errors is [var only] && only.StartsWith("rewardsbylevel: Can't deserialize", StringComparison.Ordinal))
            Assert.Contains(" json = `" + text!.AsString() + "`\n", registered[0].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A band runs from its own level up to, but not including, the next band's level: 9 still gets
    /// box-1 and 10 gets box-10. The last band has no upper end, so 99 gets box-20.
    /// </summary>
    [Theory]
    [InlineData(1, "box-1")]
    [InlineData(9, "box-1")]
    [InlineData(10, "box-10")]
    [InlineData(19, "box-10")]
    [InlineData(20, "box-20")]
    [InlineData(99, "box-20")]
    [InlineData(0, "box-1")]
    [InlineData(-5, "box-1")]
    public void A_level_gets_the_band_that_holds_it_and_a_level_below_every_band_the_first(int level, string expected)
    {
        // The steps cover three cases: bands beside an own loot box, an own loot box alone, and
        // bands listed in descending order.
        var (config, _) = Extract(
            Item("daily", "quests_progression"),
            Step("daily_step1", ("Price", 5), ("RewardLootBox", "box-own"), ("RewardsByLevel", Bands)),
            Step("daily_step2", ("Price", 6), ("RewardLootBox", "box-own")),
            Step("daily_step3", ("Price", 7), ("RewardsByLevel", """[{"Level": 10, "LootBoxId": "box-10"}, {"Level": 1, "LootBoxId": "box-1"}]""")));
        var steps = config["daily"].Steps;

        // Bands take precedence over the step's own loot box, so box-own doesn't appear here, even
        // for levels below the first band.
        Assert.Equal(expected, steps[0].GetLootBoxByLevel(level).LootBoxId.Value);
        // Without bands the own loot box is the answer for any level.
        Assert.Equal("box-own", steps[1].GetLootBoxByLevel(level).LootBoxId.Value);
        // Bands out of order hold no level in a pair: the first band stands below the last band's level.
        Assert.Equal(level >= 1 ? "box-1" : "box-10", steps[2].GetLootBoxByLevel(level).LootBoxId.Value);
    }

    /// <summary>
    /// Runs the extractor and flattens each error to its property, message and location text, so
    /// that tests can compare plain tuples. The errors are read after extraction, since they
    /// collect on the root while it runs.
    /// </summary>
    private static (QuestsProgressionConfig Config, (string Property, string Message, string Location)[] Errors) Extract(params ItemBlueprint[] items)
    {
        var root = CatalogExtractor.FromCatalog(RepeatableCatalog(items), DefinitionRegistry.Create());
        QuestProgressionConfigExtractor.Extract(root, out var config);
        return (config, [.. root.Errors.Select(static e => (e.PropertyName, e.ErrorMessage, e.Location.ToString()!))]);
    }

    // Blueprints of one id are allowed here, so two progressions may share one.
    private static ICatalog RepeatableCatalog(ItemBlueprint[] items) =>
        new TaggedCatalog(items, MakeCatalog(lootBoxes: Boxes));

    private static ItemBlueprint Step(string id, params (string Path, BundleValue Value)[] attributes) => Item(id, "quests_progression_step", attributes);

    /// <summary>
    /// Builds a box with a single group holding one custom thing, whose id derives from the box id
    /// and so differs between boxes.
    /// </summary>
    private static LootBox Box(string id) => LootBox(id, Group("g", new LootBoxThingCustom(id + "-chest", 1, 1, 1, ReadonlyBundle.Empty)));

    /// <summary>
    /// Renders a progression as "id currency: price box [band count], ...", for example "daily
    /// daily_quest_point: 50 box-10 []" for one step. The brackets stay empty when the step has no
    /// bands.
    /// </summary>
    private static string Describe(QuestProgressionDefinition progression) =>
        progression.Id + " " + progression.Currency!.Name + ": " + string.Join(", ", progression.Steps.ToArray().Select(static s =>
            s.Price + " " + (s.LootBox.LootBoxId?.Value ?? "-") + " [" + s.RewardsByLevel.Length switch { 0 => "", var n => n.ToString(System.Globalization.CultureInfo.InvariantCulture) } + "]"));

    /// <summary>The given blueprints by tag over another catalog's loot boxes; ids may repeat, as a joined catalog's cannot.</summary>
    private sealed class TaggedCatalog(IReadOnlyList<ItemBlueprint> items, ICatalog inner) : ICatalog
    {
        public CatalogId Id => inner.Id;

        public CatalogVersion Version => inner.Version;

        public ICatalogData Data => inner.Data;

        public IReadOnlyList<ICatalogPart> Parts => inner.Parts;

        public IReadonlyBundle Settings => inner.Settings;

        public IReadOnlyList<BundlePath> SettingsHiddenFromClient => inner.SettingsHiddenFromClient;

        public IReadOnlyList<Veltrix.Domain.Model.Experiments.ExperimentDescription> Experiments => inner.Experiments;

        public IReadOnlyList<ItemBlueprint> ItemBlueprints => items;

        /// <summary>
        /// Goes to the inner catalog and not to the given items, because a dictionary can't hold
        /// two blueprints under one id.
        /// </summary>
        public IReadOnlyDictionary<ItemBlueprintId, ItemBlueprint> ItemBlueprintsById => inner.ItemBlueprintsById;

        public IReadOnlyList<LootBox> LootBoxes => inner.LootBoxes;

        public IReadOnlyList<Veltrix.Domain.Model.StackableItems.StackableItem> StackableItems => inner.StackableItems;

        public IReadOnlyList<CurrencyDescription> Currencies => inner.Currencies;

        public IReadOnlyDictionary<Veltrix.Domain.Model.PushNotification.PushNotificationDescriptionId, Veltrix.Domain.Model.PushNotification.PushNotificationDescription> PushNotificationMessages =>
            inner.PushNotificationMessages;

        public CatalogProgressions Progressions => inner.Progressions;

        public IReadOnlyList<Veltrix.Domain.Model.Leaderboards.Leaderboard> Leaderboards => inner.Leaderboards;

        public Veltrix.Common.Option<ItemBlueprint> FindItemBlueprint(ItemBlueprintId id) => inner.FindItemBlueprint(id);

        /// <summary>
        /// Filters the given list itself, so blueprints of a tag come out in list order with
        /// repeated ids kept.
        /// </summary>
        public IReadOnlyList<ItemBlueprint> FindItemBlueprints(Tag tag) => [.. items.Where(item => item.HasTag(tag))];

        public Veltrix.Common.Option<LootBox> FindLootBox(LootBoxId id) => inner.FindLootBox(id);

        public Veltrix.Common.Option<Veltrix.Domain.Model.StackableItems.StackableItem> FindStackableItem(Veltrix.Domain.Model.StackableItems.StackableItemId id) =>
            inner.FindStackableItem(id);
    }
}
