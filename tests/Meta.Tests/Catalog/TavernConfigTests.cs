/*
 * Covers the reading of taverns and their rating bands from the catalog, and the lookups by
 * rating, number and id on the resulting configuration. Tests build items with Item and Band, pass
 * them to Read with the settings, and get back the configuration and the errors as text. A band
 * belongs to a tavern through its id, which starts with the tavern's id and "_rating". Bands are
 * kept twice: per tavern, and in one list over all taverns sorted by minimum rating, which the
 * band lookups are checked against.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class TavernConfigTests
{
    /// <summary>
    /// The two settings the extractor requires. Without them each Read reports two errors, so tests
    /// that compare the error list pass this scale.
    /// </summary>
    private static readonly (string, BundleValue)[] Scale = [("Rating/Min", 0), ("Rating/Max", 5000)];

    // Tavern 1 starts at 0 (bands at 0 and 200), tavern 2 at 500; listed out of order.
    private static readonly ItemBlueprint[] TwoTaverns =
    [
        Item("t2", "tavern", ("Number", 2)),
        Band("t2_rating", 500),
        Item("t1", "tavern", ("Number", 1)),
        Band("t1_rating", 0),
        Band("t1_rating_2", 200),
    ];

    /// <summary>
    /// The items are shuffled on purpose, and two bands share the start 300 to show that the sort
    /// keeps equal ones in catalog order; the RatingVictory of 7 tells them apart.
    /// </summary>
    [Fact]
    public void Taverns_are_sorted_by_number_and_the_bands_of_all_taverns_by_minimum_rating()
    {
        var (config, errors) = Read(
        [
            Item("t3", "tavern", ("Number", 3)),
            Band("t3_rating", 900),
            Band("t1_ratingX", 300),
            Band("t2_rating", 300, ("RatingVictory", 7)),
            Item("t1", "tavern", ("Number", 1)),
            Band("t1_rating", 0),
            Item("t2", "tavern", ("Number", 2)),
            Band("other_rating", 50),
        ], Scale);

        Assert.Empty(errors);
        Assert.Equal((0, 5000), (config.Min, config.Max));
        Assert.Equal(["t1", "t2", "t3"], Enumerable.Range(0, config.Taverns.Length).Select(i => config.Taverns[i].Id));
        // t1's bands: its "_rating" prefix takes t1_ratingX too; the two bands at 300 keep catalog order.
        Assert.Equal([300, 0], Starts(config.GetTavernById("t1").RatingDefinitions));
        // other_rating, with its start of 50, matches no tavern and is missing here, without
        // causing an error.
        Assert.Equal(
            [(0, 10), (300, 10), (300, 7), (900, 10)],
            Enumerable.Range(0, config.RatingConfigs.Length).Select(i => (config.RatingConfigs[i].MinRating, config.RatingConfigs[i].RatingVictory)));
    }

    /// <summary>
    /// A start belongs to the band it opens: 499 is still in t1's band at 200, and 500 is already
    /// t2. The next band may lie in the next tavern, as for 250, where it starts at 500. The last
    /// band is its own next one, and ratings outside the 0 to 5000 scale fall to the first or last
    /// band.
    /// </summary>
    [Theory]
    [InlineData(0, "t1", 0, 200)]
    [InlineData(199, "t1", 0, 200)]
    [InlineData(250, "t1", 200, 500)]
    [InlineData(499, "t1", 200, 500)]
    [InlineData(500, "t2", 500, 500)]
    [InlineData(700, "t2", 500, 500)]
    [InlineData(100000, "t2", 500, 500)]
    [InlineData(-40, "t1", 0, 200)]
    public void A_rating_belongs_to_the_tavern_and_the_band_whose_range_holds_it(int rating, string tavern, int band, int nextBand)
    {
        var (config, _) = Read(TwoTaverns, Scale);

        Assert.Equal(
            (tavern, band, nextBand),
            (config.GetTavernByRating(rating).Id, config.GetRatingEntryDefinition(rating).MinRating, config.GetNextRatingEntryDefinition(rating).MinRating));
    }

    /// <summary>
    /// With the first band starting at 100, a rating of 0 lies in no range. It gets the band at 100
    /// anyway, and the next one is the band at 400, not the first again.
    /// </summary>
    [Fact]
    public void Below_the_first_start_a_rating_takes_the_first_tavern_and_band_and_the_second_band_next()
    {
        var (config, _) = Read([Item("t1", "tavern", ("Number", 1)), Band("t1_rating", 100), Band("t1_rating_2", 400)], Scale);

        Assert.Equal(("t1", 100, 400), (config.GetTavernByRating(0).Id, config.GetRatingEntryDefinition(0).MinRating, config.GetNextRatingEntryDefinition(0).MinRating));
    }

    /// <summary>
    /// With no bands at all the lookups return default values instead of throwing. The waiting time
    /// is then zero, not the five seconds that an extracted band gets when its key is absent.
    /// </summary>
    [Fact]
    public void An_empty_configuration_gives_the_default_tavern_and_band_and_reports_the_rating_scale()
    {
        var (config, errors) = Read([], []);

        Assert.Equal(TavernConfigExtensions.DefaultDefinition, config.GetTavernByRating(300));
        Assert.Null(config.GetTavernByRating(300).Id);
        Assert.Equal((0, TimeSpan.Zero), (config.GetRatingEntryDefinition(300).MinRating, config.GetRatingEntryDefinition(300).MmMaxWaitingTime));
        Assert.Equal(default, config.GetNextRatingEntryDefinition(300));
        Assert.Equal(["rating/min: Property is missing. @ Settings", "rating/max: Property is missing. @ Settings"], errors);
    }

    [Fact]
    public void Lookups_by_id_and_number_fall_back_to_the_default_tavern()
    {
        var (config, _) = Read(TwoTaverns, Scale);

        Assert.Equal("t2", config.GetTavernByNumber(2).Id);
        Assert.Equal(TavernConfigExtensions.DefaultDefinition, config.GetTavernByNumber(9));
        Assert.Equal(TavernConfigExtensions.DefaultDefinition, config.GetTavernById("t9"));
        // The cast picks the extension method on a null catalog, which must answer with the
        // default tavern and not throw.
        Assert.Equal(TavernConfigExtensions.DefaultDefinition, ((ISatchelServerCatalog?)null).GetTavernByNumber(1));
        var first = config.GetTavernById("t1");
        var second = config.GetTavernById("t2");
        Assert.True(first < second && second >= first && first != second);
        // Equality leaves out Number and RatingDefinitions: a copy with both changed still equals
        // the source.
        Assert.Equal(first, first with { Number = 7, RatingDefinitions = default });
    }

    /// <summary>
    /// Columns: case name, attribute text, expected steps, and the start of the expected error. A
    /// null text means that the band has no TavernDeviation key at all; a null error means that
    /// none may be reported.
    /// </summary>
    public static TheoryData<string, BundleValue?, TavernDeviation[], string?> Deviations => new()
    {
        { "absent", null, [], null },
        { "an empty text", "", [], null },
        { "one step", """[{"Period": 10, "Down": 50, "Up": 50}]""", [new(10, 50, 50)], null },
        { "not JSON", "{oops", [], "Can't deserialize tavern deviation, error = " },
    };

    [Theory]
    [MemberData(nameof(Deviations))]
    public void The_matchmaking_window_schedule_is_a_JSON_list(string name, BundleValue? text, TavernDeviation[] steps, string? error)
    {
        Assert.False(string.IsNullOrEmpty(name));
        (string, BundleValue)[] deviation = text is null ? [] : [("TavernDeviation", text)];
        var (config, errors) = Read([Item("t1", "tavern", ("Number", 1)), Band("t1_rating", 0, deviation)], Scale);

        // The catalog holds one band, so it is the first in the combined list. Bad JSON leaves it
        // there with an empty schedule.
        var band = config.RatingConfigs[0];
        Assert.Equal(steps, Enumerable.Range(0, band.TavernDeviations.Length).Select(i => band.TavernDeviations[i]));
        if (error is null)
        {
            Assert.Empty(errors);
        }
        else
        {
            // The middle of the message comes from the JSON parser, so only its start and the
            // quoted input are compared.
            var only = Assert.Single(errors);
            Assert.StartsWith("taverndeviation: " + error, only, StringComparison.Ordinal);
            Assert.Contains(" json = `{oops`\n", only, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The second band is made with Item because Band would fill in the nine required keys whose
    /// absence is tested here.
    /// </summary>
    [Fact]
    public void A_band_waits_five_seconds_and_expands_every_second_by_default_and_reports_each_required_key()
    {
        var (config, errors) = Read(
        [
            Item("t1", "tavern", ("Number", 256)),
            Band("t1_rating", 0, ("MaxMMWaitingTime", "1m"), ("WindowExpandTime", 2.5)),
            Item("t1_rating_2", "tavern_rating_config"),
        ], Scale);

        // The out-of-range number is reported, but the tavern is still kept and found by its id.
        ref readonly var tavern = ref config.GetTavernById("t1");
        // "1m" reads as one minute, and the bare number 2.5 as seconds.
        Assert.Equal((TimeSpan.FromMinutes(1), TimeSpan.FromSeconds(2.5)), (tavern.RatingDefinitions[0].MmMaxWaitingTime, tavern.RatingDefinitions[0].WindowExpandTime));
        Assert.Equal((TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(1)), (tavern.RatingDefinitions[1].MmMaxWaitingTime, tavern.RatingDefinitions[1].WindowExpandTime));
        // MaxMMWaitingTime, WindowExpandTime and TavernDeviation are missing from this list
        // because they are optional. The tavern's error comes before those of its bands.
        Assert.Equal(
            [
                "number: Property value is out of range [0, 255]. Actual 256. @ Blueprint(id=t1)",
                .. new[] { "ratingmin", "ratingvictory", "ratingdefeat", "ratingdraw", "basedeviationdown", "basedeviationup", "windowexpanddown", "windowexpandup", "localbattlesonly" }
                    .Select(static key => key + ": Property is missing. @ Blueprint(id=t1_rating_2)"),
            ],
            errors);
    }

    /// <summary>
    /// Makes a band with every required key set, so a test names only what it changes. Extra pairs
    /// go through the dictionary and replace a default instead of duplicating it: ("RatingVictory",
    /// 7) overrides the 10. The comparison is ordinal, so a key in other casing would be added
    /// beside the default.
    /// </summary>
    internal static ItemBlueprint Band(string id, int minRating, params (string, BundleValue)[] more)
    {
        var attributes = new Dictionary<string, BundleValue>(StringComparer.Ordinal)
        {
            ["RatingMin"] = minRating, ["RatingVictory"] = 10, ["RatingDefeat"] = -10, ["RatingDraw"] = 0, ["BaseDeviationDown"] = 50,
            ["BaseDeviationUp"] = 50, ["WindowExpandDown"] = 10, ["WindowExpandUp"] = 10, ["LocalBattlesOnly"] = false,
        };
        foreach (var (key, value) in more)
            attributes[key] = value;
        return Item(id, "tavern_rating_config", [.. attributes.Select(static pair => (pair.Key, pair.Value))]);
    }

    /// <summary>
    /// Runs the whole extraction and turns each error into "property: message @ location", in the
    /// order reported. The errors are read only after Extract, which adds to the root's list.
    /// </summary>
    private static (TavernConfig Config, string[] Errors) Read(ItemBlueprint[] items, (string, BundleValue)[] settings)
    {
        var root = CatalogExtractor.FromCatalog(MakeCatalog(items, Bundle(settings)), DefinitionRegistry.Create());
        TavernConfigExtractor.Extract(root, out TavernConfig config);
        return (config, [.. root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage + " @ " + e.Location)]);
    }

    /// <summary>
    /// Keeps the stored order, so a comparison with its result also checks how the bands are
    /// sorted.
    /// </summary>
    private static int[] Starts(Vantor.Foundation.ReadOnlyArray<TavernRatingDefinition> bands) =>
        [.. Enumerable.Range(0, bands.Length).Select(i => bands[i].MinRating)];
}
