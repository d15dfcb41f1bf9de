/*
 * Covers the extraction of leaderboards and battle seasons and the lookup of a leaderboard by id.
 * Root makes a cursor over a catalog, Board builds leaderboards that refer to configuration items
 * through "config_tag", and the Arena items supply that configuration. Both extractors report into
 * the root's error list, and a collection that fails comes back as null.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class LeaderboardAndSeasonTests
{
    [Fact]
    public void Leaderboards_are_found_by_id_with_their_minimum_score()
    {
        // The "arena-podium" item names this loot box as its reward, so the catalog has to contain
        // it.
        var prize = LootBox("prize", Group("g", new Veltrix.Domain.Model.LootBoxes.LootBoxThingCustom("chest", 1, 1, 1, ReadonlyBundle.Empty)));
        var root = Root(MakeCatalog(Arena, lootBoxes: [prize], leaderboards:
        [
            Board("weekly", ("MinScore", 500), ("config_tag", "arena")),
            Board("plain", ("config_tag", "arena")),
            Board("texty", ("MinScore", "700"), ("config_tag", "arena")),
        ]));

        LeaderboardDescriptionCollectionExtractor.Extract(root, out var config);

        Assert.Empty(root.Errors);
        var boards = config.Collection!;
        // The board was made as "weekly" and is found under "Weekly".
        Assert.Equal(500, boards.GetLeaderboardById("Weekly").GetMinScore());
        // A missing minimum score and one given as text both read as 0, and neither registers an
        // error.
        Assert.Equal((0, 0), (boards.GetLeaderboardById("plain").GetMinScore(), boards.GetLeaderboardById("texty").GetMinScore()));
        // An unknown id yields one shared default board, disabled and without rewards, so callers
        // need no null check.
        var missing = boards.GetLeaderboardById("gone");
        Assert.Same(LeaderboardExtensions.DefaultLeaderboard, missing);
        Assert.Equal((false, 0, 0), (missing.Enabled, missing.GetMinScore(), missing.GetRewardsForPool(new PoolId("any")).Count));
    }

    [Fact]
    public void A_failing_leaderboard_or_season_collection_registers_its_errors_and_keeps_nothing()
    {
        // The season has no attributes and the board's tag is a number, so each of the two
        // extractions fails on its own input.
        var root = Root(MakeCatalog([Item("spring", "battle_season")], leaderboards: [Board("weekly", ("config_tag", 3))]));

        var seasons = BattleSeasonsCollectionExtractor.Extract(root);
        // Both extractors write to the same list, so the count at this point separates the season
        // errors from the leaderboard errors that follow.
        var pin = root.Errors.Count;
        LeaderboardDescriptionCollectionExtractor.Extract(root, out var leaderboards);

        Assert.Null(seasons);
        Assert.Null(leaderboards.Collection);
        // Assert.All passes on an empty sequence, so this makes sure there is at least one season
        // error to check.
        Assert.InRange(pin, 1, int.MaxValue);
        Assert.All(root.Errors.Take(pin), static e => Assert.Contains("spring", e.Location.ToString(), StringComparison.Ordinal));
        // The tag that does not read falls back to the leaderboard's id, which no configuration item carries.
        Assert.Equal(
            ["Leaderboard(id=weekly) config_tag", "config_tag=weekly config_tag", "config_tag=weekly config_tag"],
            root.Errors.Skip(pin).Select(static e => e.Location + " " + e.PropertyName));
    }

    // The one leaderboard configuration every board here names.
    private static readonly ItemBlueprint[] Arena = [Item("arena-wins", "arena", ("points_source", "trophies")), Item("arena-all", "arena", ("condition", "true")),
        Item("arena-podium", "arena", ("pool_id", "arena-all"), ("position", new[] { 1 }), ("reward", "prize"))];

    private static CatalogExtractor Root(ICatalog catalog) => CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());

    /// <summary>
    /// Fixed UTC times, seven days apart, keep the boards independent of the clock and the local
    /// time zone.
    /// </summary>
    private static Leaderboard Board(string id, params (string Path, BundleValue Value)[] attributes) =>
        new(new LeaderboardId(id), new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc), new DateTime(2026, 3, 8, 0, 0, 0, DateTimeKind.Utc), true, 50, Bundle(attributes));
}
