/*
 * Checks how the season model derives its state from a player, a clock and the store's products,
 * over a stub player model in place of a session. A test gives the stub a read-only player from
 * Player(...), builds the model with Model() and then moves the clock, the player or the products.
 * Setting the stub's Player is silent: a model already built takes the new player up only at
 * Changed(), so the player and the clock must be set before that call. Commands the model sends
 * collect in the stub's Commands list. The skin test bypasses all this and wraps hand-made seasons
 * from SeasonFixture in Held.
 */
using Microsoft.Extensions.Time.Testing;
using Meta.Tests.Model.Quests;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using TestSupport;
using TQ.IAP;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.BattleSeason;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;
using static Meta.Tests.Seasons.SeasonFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Seasons;

/// <summary>
/// The season model over a player model that answers at once, on a headless host: the sample's spring season (levels
/// at 0, 100, 250, 450 and 700 points, style "spring") and the summer after it, or the quest world's season with its
/// level price.
/// </summary>
public sealed class BattleSeasonModelTests : IDisposable
{
    /// <summary>
    /// Noon on 5 March lies inside both the sample's spring season and the quest world's season, so
    /// the clock's starting value serves tests over either catalog.
    /// </summary>
    private static readonly DateTimeOffset InSpring = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset InSummer = new(2026, 4, 20, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset AfterSummer = new(2026, 6, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly ISatchelServerCatalog Sample = Vantor.Content.SampleCatalog.Load();

    private readonly HeadlessHost _host = new();
    private readonly FakeTimeProvider _clock = new(InSpring);
    private readonly StubPlayerModel _player = new();
    private readonly InAppProductsModel _products = new();
    private readonly List<BattleSeasonModel> _models = [];

    public void Dispose()
    {
        // Models go first, while the host they were built under still stands. Model() records each
        // one here, so a test need not dispose its own even when an assertion fails halfway.
        foreach (var model in _models)
            ((IDisposable)model).Dispose();
        _host.Dispose();
    }

    private BattleSeasonModel Model()
    {
        var model = new BattleSeasonModel(_player, _products, new ClockTime(_clock));
        _models.Add(model);
        return model;
    }

    /// <summary>A player of the catalog with season points, the reached level of the season and its open regular rewards.</summary>
    private static Player Player(int points, int? reached = null, int[]? regular = null, string season = "spring-pass", ISatchelServerCatalog? catalog = null, IReadonlyBundle? profile = null)
    {
        // An omitted regular array is written as an empty one, but an omitted reached level leaves
        // its attribute out altogether, so "no level reached" and "level 0 reached" are different
        // players.
        var item = new List<(string, BundleValue)> { ("__type", "battle_season"), ("uncollected_regular_levels", regular ?? []) };
        if (reached is { } r)
            item.Add(("reached_lvl", r));
        // Season points are wallet money in their own currency, not an attribute of the season
        // item. Nothing here ties them to the reached level, so a test that wants 130 points at
        // level 1 has to pass both.
        return ReadOnly(catalog ?? Sample, "Ada", profile, items: [Item(1, season, [.. item])],
            money: new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Currency.ValueOf("battle_season_points"))] = points });
    }

    /// <summary>
    /// Walks one model through four states by changing one input at a time and announcing it with
    /// Changed().
    /// </summary>
    [Fact]
    public void A_running_season_is_held_and_refreshed_in_place_another_is_built_anew_and_none_is_held_after_the_end()
    {
        _player.Player = Player(30, reached: 0);
        var model = Model();
        var held = model.ActiveSeason;
        Assert.Equal(("spring-pass", 30, 0, true), (held?.Id, held?.SeasonPoints, held?.CurrentLevelIndex, model.HasActiveSeason));

        // 130 points lie between the targets 100 and 250, hence level 1. The object read before
        // the change must show the new numbers, so whoever keeps a reference to the season sees
        // updates without fetching it again.
        _player.Player = Player(130, reached: 1);
        _player.Changed();
        Assert.Same(held, model.ActiveSeason);
        Assert.Equal((130, 1), (held!.SeasonPoints, held.CurrentLevelIndex));

        // Only the clock moves; the player still owns just the spring item. The switch to summer
        // therefore follows from the time, not from what the player holds.
        _clock.SetUtcNow(InSummer);
        _player.Changed();
        Assert.Equal("summer-pass", model.ActiveSeason?.Id);
        Assert.NotSame(held, model.ActiveSeason);

        // Past the last season each value falls back to its empty form: null, false, a zero time
        // span and the default price.
        _clock.SetUtcNow(AfterSummer);
        _player.Changed();
        Assert.Equal((null, false, false, false, TimeSpan.Zero, default(Price)),
            (model.ActiveSeason, model.HasActiveSeason, model.HasBattlePass, model.HasPreviousSeasonRewards, model.TimeToRefresh, model.NextLevelPrice));
    }

    [Fact]
    public void The_level_price_unlock_and_time_left_come_from_the_season_and_the_pass_settings()
    {
        // The quest world's season: the next level lacks 70 points at 2.5 hard each; it unlocks at level 2.
        _player.Player = Player(30, season: "spring", catalog: QuestWorld.Catalog, profile: Bundle(("max_rating", 100)));
        var model = Model();

        // The next level starts at 100 points and the player has 30, so 70 are lacking: 70 * 2.5 =
        // 175 in hard currency.
        Assert.Equal((new Price(175, Currencies.Hard), 2, true), (model.NextLevelPrice, model.UnlockLevel, model.IsUnlocked));
        // The time left is a plain difference to the season's end, exact because the fake clock
        // does not run between building the model and reading it.
        Assert.Equal(QuestWorld.SeasonEnd - InSpring.UtcDateTime, model.TimeToRefresh);
    }

    [Fact]
    public void The_pass_products_take_their_prices_when_the_store_resolves_them_and_every_store_change_notifies()
    {
        // The products are filled before the model is built, so its pass items have products to
        // match from the start.
        _products.FillProducts(Sample);
        _player.Player = Player(0);
        var model = Model();
        var notified = 0;
        using var subscription = model.Subscribe(new Counter(() => notified++));
        // Bonus, benefit and dollar price are known before the store answers; only the store's own
        // price text is still null.
        Assert.Equal([("vantor.battle_pass", 0, 3, 4.99f, null), ("vantor.battle_pass_plus", 100, 3, 9.99f, null)], Items(model));

        // One product resolves and the other does not, so only the first item gains a price text.
        // The empty refresh that follows changes no item but still notifies, which makes the count
        // 2.
        _products.RefreshProducts([Resolved("vantor.battle_pass", "4,99 €")]);
        Assert.Equal([("vantor.battle_pass", 0, 3, 4.99f, "4,99 €"), ("vantor.battle_pass_plus", 100, 3, 9.99f, null)], Items(model));
        _products.RefreshProducts([]);
        Assert.Equal(2, notified);

        // A player change keeps the items and the prices they took.
        var items = model.BattlePassItems;
        _player.Changed();
        Assert.Same(items, model.BattlePassItems);
        Assert.Equal("4,99 €", model.BattlePassItems[0].Price);
    }

    [Fact]
    public void The_style_reads_the_players_active_season_even_before_season_data_is_held()
    {
        // With no player set at all the style is the default one rather than an error.
        var model = Model();
        Assert.Equal(StyleId.Default, model.ActiveSeasonStyleId);

        // Not announced, so no season data is held yet.
        _player.Player = Player(0);
        Assert.Null(model.ActiveSeason);
        Assert.Equal(new StyleId("spring"), model.ActiveSeasonStyleId);

        // The clock moves without Changed(), and the answer changes all the same: the style is
        // worked out at each read, not kept from the last announcement.
        _clock.SetUtcNow(InSummer);
        Assert.Equal(StyleId.Default, model.ActiveSeasonStyleId);
    }

    [Fact]
    public async Task The_records_name_the_held_season_and_a_level_collected_without_one_names_none()
    {
        var model = Model();
        // With no season held the collect command still goes out, its SeasonId null, which the
        // text below prints as nothing after "of". MarkAsRead throws instead and must leave no
        // command behind: the expected list goes straight from level 3 to level 1.
        await model.CollectLevel(3, isPremium: true, CancellationToken.None);
        await Assert.ThrowsAsync<InvalidOperationException>(() => model.MarkAsRead(CancellationToken.None));

        _player.Player = Player(0);
        _player.Changed();
        await model.CollectLevel(1, isPremium: false, CancellationToken.None);
        await model.CollectAllLevels(CancellationToken.None);
        await model.CollectSeasonQuestsRewards(CancellationToken.None);
        await model.BuyNextLevel(CancellationToken.None);
        await model.SaveBattleSeasonPopupShow(CancellationToken.None);
        await model.MarkAsRead(CancellationToken.None);

        // Commands are compared as texts in the order they were sent. The last arm prints the type
        // name, so an unexpected command shows up in the failure message instead of breaking the
        // switch.
        Assert.Equal(
        [
            "collect level 3 premium True of ", "collect level 1 premium False of spring-pass", "collect all of spring-pass",
            "collect quests of spring-pass", "buy next level", "popup shown of spring-pass", "read spring-pass",
        ], _player.Commands.Select(static command => command switch
        {
            CollectBattleSeasonRewardCommand c => "collect level " + c.Level + " premium " + c.IsPremium + " of " + (c.SeasonId ?? ""),
            CollectBattleSeasonAllRewardsCommand c => "collect all of " + c.SeasonId,
            CollectSeasonQuestsCommand c => "collect quests of " + c.SeasonId,
            BuyNextBattleSeasonLevelCommand => "buy next level",
            SaveBattleSeasonPopupShowCommand c => "popup shown of " + c.SeasonId,
            MarkBattleSeasonAsReadCommand c => "read " + c.SeasonId,
            _ => command.GetType().Name,
        }));
        // The products were never filled in this test, so recognising a pass sku does not depend
        // on the store. The comparison is case-sensitive.
        Assert.True(model.IsBattlePassInApp("vantor.battle_pass_plus"));
        Assert.False(model.IsBattlePassInApp("vantor.battle_pass_PLUS"));
    }

    // The spring season's level targets are 0, 100, 150, 200 and 250; the player has 30 points at level 0.
    [Theory]
    [InlineData(69, 0)]
    [InlineData(70, 1)]
    [InlineData(220, 2)]
    [InlineData(5000, 4)]
    [InlineData(-100, -1)]
    public void Bonus_points_resolve_to_the_levels_they_would_add_capped_at_the_last(int bonus, int levels)
    {
        // Totals decide: 30 + 69 = 99 stays under 100 and adds nothing, 30 + 70 = 100 reaches
        // level 1, and 30 + 220 = 250 reaches level 2. 5030 is past the last target, 700, and
        // stops at level 4. 30 - 100 = -70 lies below even level 0's target of 0, which gives -1.
        _player.Player = Player(30, reached: 0);

        Assert.Equal(levels, Model().ResolveBonus(bonus));
    }

    [Fact]
    public void Without_a_held_season_a_bonus_adds_no_level_and_no_skin_is_found()
    {
        var model = Model();

        Assert.Equal((0, false), (model.ResolveBonus(100), model.HasSkins()));
    }

    /// <summary>
    /// Each text names boxes by level index and track. "5p:c,s" puts a skin in level 5's premium
    /// box and counts; "3r:s" puts one in a regular box and does not.
    /// </summary>
    [Theory]
    [InlineData("3p:c 5p:c,s", true)]
    [InlineData("3r:s 5p:c", false)]
    [InlineData("", false)]
    public void Only_a_skin_among_the_premium_rewards_counts(string rewards, bool hasSkins)
    {
        var season = new BattleSeasonData(Make([10, 20, 30, 40, 50, 60]), default, Meta.Tests.Model.MetaFixture.Catalog, Rewards(rewards));
        // This season has no premium boxes but a skin in each regular one, so it must answer false
        // whatever the case's own text is.
        var withoutPremium = new BattleSeasonData(Make([10, 20], withPremium: false), default, Meta.Tests.Model.MetaFixture.Catalog, Rewards("0r:s 1r:s"));

        Assert.Equal((hasSkins, false), (new Held(season).HasSkins(), new Held(withoutPremium).HasSkins()));
    }

    /// <summary>
    /// Flattens the items to tuples, which compare by value, so a whole list can be asserted at
    /// once.
    /// </summary>
    private static (string, int, int, float, string?)[] Items(BattleSeasonModel model) =>
        [.. model.BattlePassItems.Select(static i => (i.Sku, i.Bonus, i.Benefit, i.DollarPrice, i.Price))];

    /// <summary>
    /// The price text passed here is what an item shows as its Price once the refresh has matched
    /// the sku.
    /// </summary>
    private static Product Resolved(string sku, string price) =>
        new(new ProductDefinition(sku, "play." + sku, TQ.IAP.ProductType.Consumable), new ProductMetadata(price, sku, "", "EUR", 4.99m));

    private sealed class Counter(Action changed) : ISubscriber
    {
        public void OnChanged() => changed();
    }

    /// <summary>A model holding a given season and nothing else.</summary>
    private sealed class Held(IBattleSeasonData season) : IBattleSeasonModel
    {
        public Price NextLevelPrice => default;

        public bool HasActiveSeason => true;

        public bool HasBattlePass => false;

        public int UnlockLevel => 0;

        public bool IsUnlocked => true;

        /// <summary>
        /// HasSkins is not declared on this class, so the call binds to an extension over the
        /// interface, and the season it inspects comes from here.
        /// </summary>
        public IBattleSeasonData? ActiveSeason => season;

        public IReadOnlyList<IBattlePassItem> BattlePassItems => [];

        public bool HasPreviousSeasonRewards => false;

        public bool IsTimeToShowPopup => false;

        public TimeSpan TimeToRefresh => TimeSpan.Zero;

        public StyleId ActiveSeasonStyleId => StyleId.Default;

        public bool IsBattlePassInApp(string sku) => false;

        /// <summary>
        /// The commands throw, so a check that should only read the season fails loudly if it
        /// starts to send something.
        /// </summary>
        public Task<SandboxCommandExecutionResult?> CollectLevel(int level, bool isPremium, CancellationToken token) => throw new NotSupportedException();

        public Task<SandboxCommandExecutionResult?> CollectAllLevels(CancellationToken token) => throw new NotSupportedException();

        public Task<SandboxCommandExecutionResult?> CollectSeasonQuestsRewards(CancellationToken token) => throw new NotSupportedException();

        public Task BuyNextLevel(CancellationToken token) => throw new NotSupportedException();

        public Task SaveBattleSeasonPopupShow(CancellationToken token) => throw new NotSupportedException();

        public Task MarkAsRead(CancellationToken token) => throw new NotSupportedException();
    }
}
