/*
 * Checks battle seasons over seeded players: settings, unlocking, level prices, buying levels and
 * the pass, rewards, season quests and popup marks. A season's state is spread over the player: an
 * owned battle_season item holds the reached level, the pass and the uncollected levels, the
 * wallet holds the season points, and the profile holds the popup marks. The seasons object is
 * either taken from the player or built over it, and writes through one are seen through the
 * other. Time is passed into the calls, with Now inside the season and SeasonEnd at its close.
 */
using Vantor.Meta.Model;
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Items;
using Veltrix.Receipts.Quests;
using static Meta.Tests.Model.Quests.QuestWorld;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model.Quests;

public sealed class BattleSeasonTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The item's name, "spring", doubles as the season id, and the type attribute comes first so
    /// that the item is read as a season. Attributes a test leaves out take their defaults.
    /// </summary>
    private static ItemSnapshot Season(params (string Path, Veltrix.Domain.Model.Bundles.BundleValue Value)[] attributes) =>
        Item(9, "spring", [("__type", "battle_season"), .. attributes]);

    [Fact]
    public void Settings_come_from_the_global_values_with_their_defaults()
    {
        var configured = new BattleSeasons(ReadOnly());
        var bare = new BattleSeasons(ReadOnly(catalog: Make()));

        Assert.Equal(("vantor.pass", "vantor.pass_plus", 10, 2.5f, 2), (configured.BattlePassSku, configured.BattlePassBonusSku, configured.BattlePassBonusValue, configured.PointPriceInHard, configured.UnlockLevel));
        // Without settings the numbers read as 0, except the unlock level, which reads as 999, and
        // the skus are null rather than empty.
        Assert.Equal((null, null, 0, 0f, 999, 0), (bare.BattlePassSku, bare.BattlePassBonusSku, bare.BattlePassBonusValue, bare.PointPriceInHard, bare.UnlockLevel, bare.PopupShowCooldown));
        // Three times the point price of 2.5 is 7.5, which comes out as the whole price 8.
        Assert.Equal(8, configured.GetNextLevelHardPrice(3));
    }

    /// <summary>
    /// The first row has a current rating of 0 but once reached 100, and stays unlocked: losing
    /// rating does not lock the seasons again.
    /// </summary>
    [Theory]
    [InlineData(100, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(500, 500, true)]
    public void The_seasons_unlock_by_the_highest_level_ever_reached(int maxRating, int rating, bool unlocked)
    {
        var player = ReadOnly(Bundle(("max_rating", maxRating), ("rating", rating)));

        Assert.Equal(unlocked, new BattleSeasons(player).IsUnlocked);
    }

    /// <summary>
    /// Matching is case-sensitive. The last column is false throughout, also for the empty sku:
    /// when the catalog sets no products, an empty string must not match the missing ones.
    /// </summary>
    [Theory]
    [InlineData("vantor.pass", true, false)]
    [InlineData("vantor.pass_plus", true, false)]
    [InlineData("VANTOR.PASS", false, false)]
    [InlineData("", false, false)]
    [InlineData("vantor.hard_pack", false, false)]
    public void The_pass_products_are_the_two_skus_exactly(string sku, bool withSettings, bool withoutSettings)
    {
        Assert.Equal(withSettings, ReadOnly().BattleSeasons.IsBattlePassInApp(sku));
        Assert.Equal(withSettings, new BattleSeasons(ReadOnly()).IsBattlePassInApp(sku));
        Assert.Equal(withoutSettings, ReadOnly(catalog: Make()).BattleSeasons.IsBattlePassInApp(sku));
    }

    // Levels at 0, 100, 250 and 450 points, the last repeating.
    [Theory]
    [InlineData(null, 40, 0, 60)]
    [InlineData(1, 130, 1, 120)]
    [InlineData(2, 300, 2, 150)]
    [InlineData(3, 10, 3, 0)]
    public void The_next_level_price_is_what_the_level_after_the_reached_one_lacks(int? reached, int points, int level, int price)
    {
        // No item at all still gives an active season at level 0. The level comes from the item
        // and the price from the points: 100 - 40 = 60, 250 - 130 = 120 and 450 - 300 = 150. At
        // the last level the price is 0, even with just 10 points.
        var items = reached is { } r ? new[] { Season(("reached_lvl", r)) } : [];
        var active = ReadOnly(items: items, money: Money((SeasonPoints, points))).BattleSeasons.GetActiveSeason(Now);

        Assert.Equal((true, "spring", level, price), (active.HasActiveSeason(), active.ActiveSeasonId(), active.Level(), active.NextLevelPointPrice()));
    }

    [Fact]
    public void Without_a_season_every_question_answers_empty()
    {
        var none = Option<Veltrix.Receipts.BattlePass.Model.BattleSeason>.None;

        // These methods accept an empty option, so callers can ask them without first checking for
        // a season.
        Assert.Equal((false, "", 0, 0, false, false), (none.HasActiveSeason(), none.ActiveSeasonId(), none.Level(), none.NextLevelPointPrice(), none.HasBattlePass(), none.ContainsSkin("fox-skin")));
        // The end is exclusive: at SeasonEnd itself the season is no longer active.
        Assert.False(ReadOnly().BattleSeasons.GetActiveSeason(SeasonEnd).HasActiveSeason());
    }

    [Fact]
    public void Only_regular_rewards_are_searched_for_a_skin()
    {
        var active = ReadOnly().BattleSeasons.GetActiveSeason(Now);

        Assert.Equal((true, false, false), (active.ContainsSkin("fox-skin"), active.ContainsSkin("owl-skin"), active.ContainsSkin("knight")));
    }

    [Fact]
    public void The_next_level_is_paid_in_hard_currency_and_marks_the_points_as_paid()
    {
        // With 40 points, 60 are missing to the level at 100, and at 2.5 each they cost 150 hard.
        // A balance of 100 is refused, and 200 leaves 50.
        var poor = new BattleSeasons(Mutable(money: Money((SeasonPoints, 40), (Currencies.Hard, 100))));
        var rich = Mutable(money: Money((SeasonPoints, 40), (Currencies.Hard, 200)));
        var seasons = new BattleSeasons(rich);

        var error = Assert.Throws<VeltrixException>(() => poor.BuyNextLevel(new RecordingAnalytics().Sink, Now));
        seasons.BuyNextLevel(new RecordingAnalytics().Sink, Now);

        Assert.Equal("can't afford next battle season level, Price: 150 hard", error.Message);
        // The refused purchase must not leave the points marked as paid.
        Assert.False(poor.Manager.HasPaidPoints);
        // The points in the wallet stay at 40 after the purchase. What changes is the hard balance
        // and the paid mark.
        Assert.Equal((50, 40, true), (rich.Wallet.GetCurrencyAmount(Currencies.Hard), rich.Wallet.GetCurrencyAmount(SeasonPoints), seasons.Manager.HasPaidPoints));
    }

    /// <summary>
    /// The bonus product yields two movements, the pass and its bonus points, and marks the points
    /// as paid. The plain pass yields one and leaves the mark unset.
    /// </summary>
    [Theory]
    [InlineData("vantor.pass_plus", 2, true)]
    [InlineData("vantor.pass", 1, false)]
    public void Buying_the_pass_reports_it_and_the_bonus_points_of_the_bonus_product(string sku, int movements, bool paid)
    {
        var seasons = new BattleSeasons(Mutable());
        var analytics = new RecordingAnalytics();

        Assert.True(seasons.BuyBattlePass(sku, analytics.Sink, "receipt", "tx-1", Now));

        // Counts only movements of this transaction type, so other registered actions don't affect
        // the number.
        Assert.Equal(movements, analytics.Sink.RegisteredActions.OfType<ResourceMovement>().Count(static m => m.Transaction.Type == "buy_battle_pass"));
        Assert.Equal(paid, seasons.Manager.HasPaidPoints);
    }

    [Fact]
    public void A_pass_owned_or_no_season_refuses_the_purchase()
    {
        var owner = new BattleSeasons(Mutable(items: [Season(("battlepass", true))]));

        // Unlike a level the player can't afford, a pass that can't be bought answers false
        // instead of throwing. The same holds below when no season is active.
        Assert.False(owner.BuyBattlePass("vantor.pass", new RecordingAnalytics().Sink, "receipt", "tx-1", Now));
        Assert.False(new BattleSeasons(Mutable()).BuyBattlePass("vantor.pass", new RecordingAnalytics().Sink, "receipt", "tx-1", SeasonEnd));
    }

    [Fact]
    public void The_quests_of_a_season_close_only_after_its_end()
    {
        var player = Mutable(items: [Item(1, "season-win", ("__type", "quest"), ("state", 4), ("group_id", "season-board"))]);
        var seasons = new BattleSeasons(player);

        seasons.CompleteSeasonQuests(SeasonEnd);
        // Read into a local before the second call, which changes the same quest.
        var atEnd = player.Quests.Collection.Quests.Single(static q => q.Id.Value == "season-win").State;
        // At SeasonEnd the quests stay open although the season is already inactive, and one
        // second later they complete. The two limits differ, so moving one must not move the
        // other.
        seasons.CompleteSeasonQuests(SeasonEnd.AddSeconds(1));

        Assert.Equal((QuestState.Active, QuestState.Completed), (atEnd, player.Quests.Collection.Quests.Single(static q => q.Id.Value == "season-win").State));
    }

    [Fact]
    public void A_level_reward_is_collected_once_and_a_season_not_held_is_refused()
    {
        // Level 0 is listed as uncollected. Collecting takes it off that list, which is why the
        // second call finds nothing to give.
        var player = Mutable(items: [Season(("reached_lvl", 0), ("uncollected_regular_levels", new[] { 0 }))]);

        var first = player.BattleSeasons.CollectReward("spring", 0, premium: false, new RecordingAnalytics().Sink, Now);
        var second = player.BattleSeasons.CollectReward("spring", 0, premium: false, new RecordingAnalytics().Sink, Now);
        var error = Assert.Throws<ArgumentException>(() => player.BattleSeasons.CollectReward("autumn", 0, premium: false, new RecordingAnalytics().Sink, Now));

        // A repeated collect returns an empty result, while an unknown season id throws.
        Assert.Equal((3, 0), (first.Money.Sum(static c => c.Amount), second.Money.Count));
        // Still 3 after two calls, so the reward was paid into the wallet once.
        Assert.Equal(3, player.Wallet.GetCurrencyAmount(Currencies.Soft));
        // Only the start is compared, since ArgumentException can append the parameter name to its
        // message.
        Assert.StartsWith("Battle season not exist: autumn", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_pass_unlocks_premium_rewards_collected_with_unique_content_and_clearing_removes_every_trace()
    {
        var player = Mutable(items: [Season(("reached_lvl", 1))], money: Money((SeasonPoints, 120)));
        var seasons = new BattleSeasons(player);

        // Has to come before the collect below: the seeded item has no pass, and the premium
        // reward depends on it.
        seasons.GrantBattlePass(Now);
        var premium = seasons.CollectReward("spring", 1, premium: true, new RecordingAnalytics().Sink, Now);

        // Asked through the player and not through the object that granted the pass, so the pass
        // must be stored in the player.
        Assert.True(player.BattleSeasons.GetActiveSeason(Now).HasBattlePass());
        // Unique content never drops an item: the skin is a blank draw.
        Assert.Empty(premium.Items);
        Assert.True(player.BattleSeasons.GetActiveSeason(Now).TryGetValue(out var spring));
        // The level counts as collected even though its draw gave no item.
        Assert.Empty(spring.UncollectedPremiumLevels);
        seasons.Clear();
        // Built anew after the clearing, so the answers come from the player's data and not from
        // anything the old object still held.
        var after = new BattleSeasons(player);
        Assert.Equal((0, false), (player.Wallet.GetCurrencyAmount(SeasonPoints), after.GetActiveSeason(Now).HasBattlePass()));
    }

    [Fact]
    public void Season_marks_read_empty_without_a_record_and_keep_their_counts()
    {
        var player = Mutable();
        var data = player.Profile.BattleSeasonData;

        // With no record stored, the data has a null season id and the read does not throw.
        Assert.Null(data.GetSeasonData().SeasonId);
        data.Refresh("spring");
        Assert.Equal(new ProfileBattleSeasonData.SeasonData("spring"), data.GetSeasonData());
        data.SavePopupShow("spring", Now, isEnding: false);
        data.SavePopupShow("spring", Now, isEnding: true);
        data.MarkAsRead("spring");
        // One normal and one ending popup are counted apart, and marking as read clears the new
        // flag without touching the counts or the time.
        Assert.Equal(new ProfileBattleSeasonData.SeasonData("spring", false, Now, 1, 1), player.Profile.BattleSeasonData.GetSeasonData());
        // Another season id starts its own record: it is marked new again, although spring had
        // been read.
        data.SavePopupShow("summer", Now, isEnding: false);
        Assert.Equal(new ProfileBattleSeasonData.SeasonData("summer", Now) with { IsNew = true }, data.GetSeasonData());
    }
}
