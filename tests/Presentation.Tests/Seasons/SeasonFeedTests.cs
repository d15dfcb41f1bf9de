/*
 * Checks the two parts of the season screen that follow level progress: the points bar and the
 * feed of reward rows. Tests shape the season, wallet and player first and then call Progress or
 * Feed, since the presenters write to their view while being built. Later season edits arrive
 * through `_season.Changed()`, and feed rows are read back from the view's item list, often
 * squeezed by Row into one comparable line. The wallet fake also remembers the amount last shown,
 * which the bar reads and moves forward.
 */
using Playhost;
using QorPlay.Catalog;
using ReactiveBindings;
using TestSupport;
using Vantor.Context.Model.Scenario;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Presentation.BattleSeason;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;
using static Presentation.Tests.Views;
using static Vantor.Presentation.BattleSeason.BattleSeasonRewardsFeedPresenter;
using C = Vantor.Battle.Utility.TableJson.Collection;
using FakeWallet = Presentation.Tests.Wallet.ResourcePanelTests.FakeWallet;

namespace Presentation.Tests.Seasons;

public sealed class SeasonFeedTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private readonly FakeSeasonModel _season = new();
    private readonly RecordingScenarios _scenarios = new();
    private readonly FakeWallet _wallet = new();
    /// <summary>
    /// Not readonly, because tests that need a real profile replace it. Progress and Feed read the
    /// field when called, so the replacement has to come before them.
    /// </summary>
    private StubPlayerModel _player = new();

    private static ViewModel ProgressView() => Model([
        I("battle-pass-widget/current-step"), I("battle-pass-widget/current-value"), I("battle-pass-widget/target-value"), F("battle-pass-widget/progression"),
        B("battle-pass-widget/all-achieved"), I("battle-pass-widget/battle-season-point-granted-count"), E("battle-pass-widget/update"),
    ]);

    /// <summary>
    /// The paths of one reward track under a prefix. A level row carries this set twice, once for
    /// the premium and once for the regular reward, so a path added here appears in both.
    /// </summary>
    private static IEnumerable<Vantor.Battle.Utility.TableJson.Property> Track(string prefix) =>
    [
        S(RewardIdPath(prefix)), S(RewardViewIdPath(prefix)), S(RewardTypePath(prefix)), I(RewardCountPath(prefix)), B(RewardIsLockedPath(prefix)),
        S(RewardRarityPath(prefix)), B(RewardIsReadyToCollectPath(prefix)), B(RewardIsCollectedPath(prefix)), E(RewardOnClickPath(prefix)),
        E(RewardShowInfoPath(prefix)),
    ];

    /// <summary>
    /// The nested collection declares the shape of a single level row; the presenter supplies one
    /// row per level of the season.
    /// </summary>
    private static ViewModel FeedView() => Model([I("battle-pass/current-level")],
        new C("battle-pass/levels", [I("level/index"), I("level/repetition"), B("level/is-achieved"), .. Track(PremiumPrefix), .. Track(RegularPrefix)]));

    private static ReceivedReward Soft(int amount) => new([new CurrencyReward("soft", RewardPriority.Main, amount, amount)], []);

    private static ReceivedReward Chest() => new([new ChestReward("quest-chest", "box-1", "chest-blue", RewardPriority.Main)], []);

    private BattleSeasonProgress Progress(IViewModel view) => new(view, _season, _player, _wallet);

    private BattleSeasonRewardsFeedPresenter Feed(IViewModel view) => new(view, _season, _scenarios, _player);

    /// <summary>
    /// Packs one track of a row into type, id and view id, the count after an x, and three flags,
    /// so a single string compare covers them. A locked chest reads "Chest:quest-chest:chest-bluex1
    /// locked/-/-".
    /// </summary>
    private static string Row(IViewModel row, string prefix) =>
        $"{row.Text(RewardTypePath(prefix))}:{row.Text(RewardIdPath(prefix))}:{row.Text(RewardViewIdPath(prefix))}x{row.Int(RewardCountPath(prefix))}"
        + $" {(row.Bool(RewardIsLockedPath(prefix)) ? "locked" : "open")}/{(row.Bool(RewardIsReadyToCollectPath(prefix)) ? "ready" : "-")}"
        + $"/{(row.Bool(RewardIsCollectedPath(prefix)) ? "collected" : "-")}";

    [Fact]
    public void With_no_level_reached_the_bar_shows_the_first_level_and_the_feed_no_current_level()
    {
        // Reach is not called, so CurrentLevelIndex is still -1. The bar then falls back to level
        // 0 with 25 of 100 points, a fill of 0.25, while the feed passes the -1 on as it is.
        _season.Season!.LevelList[0].LevelPoints = 25;
        var bar = ProgressView();
        var feed = FeedView();
        using var progress = Progress(bar);
        using var rows = Feed(feed);

        Assert.Equal((0, 25, 100, 0.25f, false), (bar.Int("battle-pass-widget/current-step"), bar.Int("battle-pass-widget/current-value"),
            bar.Int("battle-pass-widget/target-value"), bar.Float("battle-pass-widget/progression"), bar.Bool("battle-pass-widget/all-achieved")));
        Assert.Equal(-1, feed.Int("battle-pass/current-level"));
        // Rows exist for all four levels although none is reached.
        Assert.Equal(4, feed.Items("battle-pass/levels").Length);
    }

    [Theory]
    // Points in the last level and its target: the bar keeps the last level; a level needing no points is full.
    [InlineData(60, 80, 0.75f)]
    [InlineData(0, 0, 1f)]
    public void With_the_last_level_reached_the_bar_keeps_it(int points, int target, float fill)
    {
        // Index 3 is the last level of the default season. 60 of 80 points give 0.75; 0 of 0 must
        // give 1 and not the result of dividing by zero.
        var last = _season.Season!.LevelList[3];
        (last.LevelPoints, last.TargetPoints) = (points, target);
        _season.Season.Reach(3);
        var bar = ProgressView();
        using var progress = Progress(bar);
        // The all-achieved flag is true even at 60 of 80, because it follows the level reached and
        // not the fill.
        Assert.Equal((3, points, target, fill, true), (bar.Int("battle-pass-widget/current-step"), bar.Int("battle-pass-widget/current-value"),
            bar.Int("battle-pass-widget/target-value"), bar.Float("battle-pass-widget/progression"), bar.Bool("battle-pass-widget/all-achieved")));
    }

    [Fact]
    public void Season_points_granted_since_last_shown_play_once()
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        // The profile holds 150 season points and the wallet last showed 120, so the bar has 30 to
        // play.
        _player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(catalog, "ada",
            money: new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Currencies.BattleSeasonPoint)] = 150 }) };
        _wallet.Shown[Currencies.BattleSeasonPoint.Name] = 120;
        var bar = ProgressView();
        // The counter has to be attached before the presenter is built, because the update fires
        // during construction and would be missed afterwards.
        var updates = bar.Count("battle-pass-widget/update");

        using var progress = Progress(bar);
        Assert.Equal((30, 1), (bar.Int("battle-pass-widget/battle-season-point-granted-count"), updates()));

        // By now the shown amount has caught up with 150, so a further season change finds no
        // difference to play.
        _season.Changed();
        Assert.Equal(1, updates());
        // A second bar on another screen does not play the same grant again.
        using var other = Progress(ProgressView());
        Assert.Equal(150, _wallet.Shown[Currencies.BattleSeasonPoint.Name]);
    }

    [Fact]
    public void Without_the_pass_every_premium_reward_is_locked_and_never_ready_or_collected()
    {
        var levels = _season.Season!.LevelList;
        levels[0].RegularReward = Soft(50);
        levels[0].PremiumReward = Chest();
        levels[1].RegularReward = Soft(75);
        // Reach makes the regular rewards of levels 0 and 1 collectable, so the two flags below
        // have to be set after it. Level 0 then has a regular reward that is reached but no longer
        // collectable, which the feed shows as collected.
        _season.Season.Reach(1);
        levels[0].CanCollectPremium = true;
        levels[0].CanCollectRegular = false;
        var view = FeedView();
        using var feed = Feed(view);
        var rows = view.Items("battle-pass/levels");

        // CanCollectPremium is true for the chest, yet its row says locked and not ready: the
        // missing pass overrules the flag.
        Assert.Equal(["Chest:quest-chest:chest-bluex1 locked/-/-", "Currency:soft:softx50 open/-/collected"],
            [Row(rows[0], PremiumPrefix), Row(rows[0], RegularPrefix)]);
        Assert.Equal("Currency:soft:softx75 open/ready/-", Row(rows[1], RegularPrefix));
        // An empty premium reward writes no reward but its states.
        Assert.Equal((string.Empty, true, false), (rows[1].Text(RewardIdPath(PremiumPrefix)), rows[1].Bool(RewardIsLockedPath(PremiumPrefix)),
            rows[1].Bool(RewardIsReadyToCollectPath(PremiumPrefix))));

        // The rows were taken before this change and are read again after it, so for the same
        // season the presenter must update the existing rows in place.
        _season.HasBattlePass = true;
        _season.Changed();
        Assert.Equal("Chest:quest-chest:chest-bluex1 open/ready/-", Row(rows[0], PremiumPrefix));
        // The unreached level stays neither ready nor collected.
        Assert.Equal("open/-/-", Row(rows[2], PremiumPrefix)[(Row(rows[2], PremiumPrefix).IndexOf(' ') + 1)..]);
    }

    [Fact]
    public void A_tap_collects_its_track_and_the_info_carries_the_levels_total_points()
    {
        // A level's TotalPoints is its position times 100, so index 2 gives the 300 expected as
        // the price below.
        _season.Season!.LevelList[2].PremiumReward = Chest();
        _season.Season.LevelList[2].RegularReward = Soft(10);
        var view = FeedView();
        using var feed = Feed(view);
        var row = view.Items("battle-pass/levels")[2];

        // The level is not reached and the pass is not owned, and the taps still run their
        // scenarios: the row does not filter them by its state. The indexes below rely on the runs
        // being recorded in firing order.
        row.Fire(RewardOnClickPath(PremiumPrefix));
        row.Fire(RewardOnClickPath(RegularPrefix));
        row.Fire(RewardShowInfoPath(RegularPrefix));
        Assert.Equal((2, true), (((CollectBattleSeasonLevelScenario)_scenarios.Runs[0]).Level, ((CollectBattleSeasonLevelScenario)_scenarios.Runs[0]).IsPremium));
        Assert.False(((CollectBattleSeasonLevelScenario)_scenarios.Runs[1]).IsPremium);
        Assert.Equal(300, ((ShowBattleSeasonItemInfoScenario)_scenarios.Runs[2]).Price);
    }

    [Fact]
    public void The_full_content_slot_shows_the_character_until_it_is_owned()
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        Assert.True(registry.TryGetBlueprint("knight", out var knight));
        // Index 9 is the last of ten levels. HasFullContent needs both an index inside the list
        // and a reward, and the premium flag puts the content on that track.
        var season = _season.Season = new FakeSeasonData("spring", 10)
        {
            FullContentReward = new CharacterItemReward("knight", RewardPriority.Main, knight),
            FullContentShardReward = new CurrencyReward("knight_cards", RewardPriority.Main, 40, 40),
            FullContentRewardIndex = 9,
            FullContentRewardIsPremium = true,
        };
        // The level's own reward is the 40 cards; the feed has to show the character in their
        // place while the player does not own it.
        season.LevelList[9].PremiumReward = new([new CurrencyReward("knight_cards", RewardPriority.Main, 40, 40)], []);
        _player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(catalog, "ada") };
        var view = FeedView();
        // The inner scope disposes the first presenter before a second one is bound to the same
        // view.
        using (Feed(view))
        {
            Assert.Equal(("Character", "knight"), (view.Items("battle-pass/levels")[9].Text(RewardTypePath(PremiumPrefix)),
                view.Items("battle-pass/levels")[9].Text(RewardIdPath(PremiumPrefix))));
        }

        // This profile has the knight among its items, so the same slot now shows the 40 cards,
        // under FullContentShardType and not as a plain currency reward.
        _player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(catalog, "ada", items: [MetaPlayers.Item(1, "knight")]) };
        using (Feed(view))
        {
            Assert.Equal((FullContentShardType, "knight_cards", 40), (view.Items("battle-pass/levels")[9].Text(RewardTypePath(PremiumPrefix)),
                view.Items("battle-pass/levels")[9].Text(RewardIdPath(PremiumPrefix)), view.Items("battle-pass/levels")[9].Int(RewardCountPath(PremiumPrefix))));
        }
    }

    [Fact]
    public void Another_season_rebuilds_the_feed_instead_of_pairing_old_rows()
    {
        var view = FeedView();
        using var feed = Feed(view);
        // Counting starts after the feed has filled the list, so the 0 expected next means that a
        // change within the same season leaves the list itself alone and only updates values.
        var notifications = view.List("battle-pass/levels").Notifications();

        _season.Season!.Reach(0);
        _season.Changed();
        Assert.Equal((4, 0, 0), (view.Items("battle-pass/levels").Length, view.Int("battle-pass/current-level"), notifications()));

        // Both the id and the number of levels differ from before. The new season starts at -1, so
        // a first row still marked as achieved would be left over from "spring".
        _season.Season = new FakeSeasonData("summer", 6);
        _season.Changed();
        Assert.Equal((6, -1), (view.Items("battle-pass/levels").Length, view.Int("battle-pass/current-level")));
        Assert.False(view.Items("battle-pass/levels")[0].Bool("level/is-achieved"));
    }
}
