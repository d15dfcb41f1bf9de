/*
 * Pins how offers, quests, quest tracks, leaderboards, seasons and ad placements come out of the
 * sample's server catalog. The tests share one static Catalog, only read from it and compare with
 * literals, so they don't depend on order. One theory goes further than single values: it follows
 * each quest board through its filter to the quests it takes, and on to the points they pay, which
 * ties boards, quests and progression tracks together.
 */
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Receipts.Offers;
using VisualType = Vantor.Meta.Model.Quests.QuestDescription.QuestVisualType;

namespace Content.Tests;

/// <summary>The sample's offers, quests, quest tracks, leaderboards, seasons and ad placements as the server catalog serves them.</summary>
public class SampleMetaConfigsTests
{
    /// <summary>
    /// Loaded once for the class and shared, since xunit makes a new instance for each test.
    /// </summary>
    private static readonly ISatchelServerCatalog Catalog = SampleCatalog.Load();

    [Fact]
    public void Offers_keep_their_price_kinds_and_one_is_paid_by_three_ads()
    {
        var offers = Catalog.Offers.Collection!;

        // Keyed by id so that each price can be picked out by name. ToDictionary throws on a
        // repeated key, so two offers with the same id fail the test here.
        var prices = offers.All.ToDictionary(static o => o.Id.Value, static o => o.PriceDescription);
        // The cast throws if the offer's price is no longer a static one. Four offers are static,
        // while flash-deal further down draws on a pool of skus and so can't be read this way.
        Assert.Equal(new OfferVideoAdPrice(3), ((StaticPriceDescription)prices["watch-three-deal"]).Price);
        // Assert.IsType demands the exact type and returns the value cast to it, which is why Sku
        // can be read straight from the result.
        Assert.Equal("vantor.weekend_deal", Assert.IsType<OfferInAppPrice>(((StaticPriceDescription)prices["weekend-deal"]).Price).Sku);
        Assert.Equal(Currencies.Hard, Assert.IsType<OfferInGameCurrencyPrice>(((StaticPriceDescription)prices["gem-crate-deal"]).Price).Currency);
        Assert.Equal(Currencies.Soft, Assert.IsType<OfferInGameCurrencyPrice>(((StaticPriceDescription)prices["starter-pack"]).Price).Currency);
        Assert.IsType<SkuPoolPriceDescription>(prices["flash-deal"]);
        Assert.Equal(["daily-offers", "weekend-offers", "harvest-fair-offers"], offers.Groups.Select(static g => g.Id.Value));
    }

    [Fact]
    public void Quests_groups_and_their_progressions_read_as_authored()
    {
        var quests = Catalog.Quests.Collection!;
        var tracks = Catalog.QuestsProgressionConfig;

        Assert.All(quests.Quests.Values, static q => Assert.NotEmpty(q.QuestType));
        var heavy = quests.Quests["weekly-heavy-hitter"];
        // A quest that is about no particular thing reads its content type and id as empty
        // strings, not as null.
        Assert.Equal(("", "", true, VisualType.Premium), (heavy.ContentType, heavy.ContentId, heavy.RequireBattlePass, heavy.VisualType));
        var hoard = quests.Quests["fair-token-hoard"];
        Assert.Equal(("fair-token", VisualType.Halloween), (hoard.ContentId, hoard.VisualType));
        // These ids are the keys into the tracks. The same four names in the same order are
        // expected of the tracks below, so each group has a track to pay into.
        Assert.Equal(["daily", "weekly", "harvest-fair", "season"], quests.Groups.Select(static g => g.ProgressionId));
        // Only the group tagged for the season counts as one.
        Assert.Equal([false, false, false, true], quests.Groups.Select(static g => g.IsSeason));
        Assert.True(quests.Groups[^1].HasSeasonTag("season-1"));

        Assert.Equal(["daily", "weekly", "harvest-fair", "season"], tracks.Progressions.ToArray().Select(static p => p.Id));
        Assert.Equal([10, 20, 30], tracks["season"].Steps.ToArray().Select(static s => s.Price));
        // The fair's track is paid in event points.
        Assert.Equal(Currencies.EventQuestPoint, tracks["harvest-fair"].Currency);
        Assert.Equal([15, 30], tracks["harvest-fair"].Steps.ToArray().Select(static s => s.Price));
        Assert.Equal((Currencies.DailyQuestPoint, 3), (tracks["daily"].Currency, tracks["daily"].Steps.Length));
        var banded = tracks["daily"].Steps[1];
        // The reward bands start at levels 1 and 5, and a level takes the band with the highest
        // start not above it: level 4 still gets 10 shards, level 5 gets 30.
        Assert.Equal([1, 5], banded.RewardsByLevel.ToArray().Select(static b => b.Level));
        Assert.Equal((10, 30), (banded.GetLootBoxByLevel(4).Shards[0].MinAmount, banded.GetLootBoxByLevel(5).Shards[0].MinAmount));
        Assert.Equal("common-chest", tracks["weekly"].Steps[1].GetLootBoxByLevel(1).Chests[0]);
    }

    // A board's quests, as its filter takes them, and the points they pay: only the points of the board's own track,
    // every quest that can be drawn paying some.
    public static TheoryData<string, string[]> Boards => new()
    {
        { "daily-board", ["daily-first-battle", "daily-win-three", "daily-play-five", "newcomer-first-steps", "retired-streak"] },
        { "weekly-board", ["weekly-heavy-hitter", "weekly-play-ten"] },
        { "harvest-fair-quests", ["fair-token-hoard"] },
        { "season-1-quests", ["season-play-two"] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_board_lists_quests_that_pay_the_points_of_its_own_track(string boardId, string[] expected)
    {
        var quests = Catalog.Quests.Collection!;
        var tracks = Catalog.QuestsProgressionConfig;
        // The currencies of all tracks together. Rewards outside this set, such as ordinary
        // currencies, are ignored below, so a quest may pay those beside its points.
        var trackPoints = tracks.Progressions.ToArray().Select(static p => p.Currency!.Name).ToHashSet(StringComparer.Ordinal);
        // Single makes the test fail if the board's id is missing or appears twice.
        var board = quests.Groups.Single(g => g.Id.Value == boardId);
        var own = tracks[board.ProgressionId].Currency!.Name;

        // The filter alone decides the pool and lets disabled quests through: retired-streak is
        // disabled and still expected on daily-board.
        var pool = quests.Quests.Values.Where(q => board.QuestsFilter.IsInPool(q)).ToList();

        Assert.Equal(expected, pool.Select(static q => q.Id.Value));
        foreach (var quest in pool)
        {
            // Flattens the reward's groups to the distinct track points they pay, so two entries
            // of the same points count once. An enabled quest must end up with exactly the board's
            // own points. For a disabled one, All also holds on an empty list, but points of
            // another track still fail.
            var paid = quest.Reward.Groups.SelectMany(static g => g.Entries).Select(static e => e.Thing)
                .OfType<Veltrix.Domain.Model.LootBoxes.LootBoxThingCurrency>().Select(static c => c.Currency.Name)
                .Where(trackPoints.Contains).Distinct().ToArray();
            // A disabled quest is never drawn: it may pay nothing.
            Assert.True(quest.Disabled ? paid.All(own.Equals) : paid.SequenceEqual([own]), quest.Id.Value + " pays " + string.Join(", ", paid) + " on the " + own + " board");
        }
    }

    [Fact]
    public void Leaderboards_seasons_and_ad_placements_read_as_authored()
    {
        var boards = Catalog.Leaderboards.Collection!;
        Assert.Equal((1000, 500, 0, 0),
            (boards.GetLeaderboardById("weekly-trophies").GetMinScore(), boards.GetLeaderboardById("arena-weekly").GetMinScore(),
             boards.GetLeaderboardById("arena-monthly").GetMinScore(), boards.GetLeaderboardById("season-1-points").GetMinScore()));
        Assert.Equal(["spring-pass", "summer-pass"], Catalog.BattleSeasonsCollection.Seasons.Select(static s => s.Id.Value));

        var ads = Catalog.AdsPlacementsConfig;
        Assert.Equal(["lobby-chest-ad", "defeat-bonus-ad", "winner-kit-ad"], ads.AdsPlacements.ToArray().Select(static p => p.Id));
        var lobby = ads.FindAdsPlacement("lobby-chest-ad");
        Assert.Equal((TimeSpan.FromHours(4), TimeSpan.FromMinutes(30), "ad_view_ticket"), (lobby.Cooldown, lobby.CooldownDecline, lobby.AdsCurrency!.Value));
        Assert.Equal((3, 5), (lobby.Options["MinLevel"], lobby.Options["DailyLimit"]));
        // The box switches between 9 and 10: 9 still gives wooden-chest and 10 gives gold-chest.
        Assert.Equal(("wooden-chest", "gold-chest"), (lobby.GetLootBoxId(9), lobby.GetLootBoxId(10)));
        var defeat = ads.FindAdsPlacement("defeat-bonus-ad");
        // This placement has no decline cooldown, which reads as null and not as zero. The cast
        // gives the bare null a type, without which the tuple would not compile.
        Assert.Equal((true, TimeSpan.FromMinutes(10), (TimeSpan?)null, 2), (defeat.IsAvailable, defeat.Cooldown, defeat.CooldownDecline, defeat.Options["LossesNumber"]));
    }
}
