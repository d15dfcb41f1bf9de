/*
 * Runs the three battle season collections against the peer: a single level, all levels, and the
 * rewards left from an ended season. Mount sets the clock into spring, mounts the session, builds
 * the season model and adds points; Register then puts the handlers over that model or over an
 * Over proxy of it. The proxies change single getters to reach states the sample catalog does not
 * offer. Each test measures commands, soft currency, screens and popups against values taken
 * before its runs.
 */
using Meta.Tests.Startup;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Scenario;
using Vantor.Meta.Scenario.Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Meta.Tests.Session;

namespace Meta.Tests.RewardFlows;

/// <summary>
/// The battle-season collections against the in-process peer inside the sample's spring season: level 0 (bronze) is
/// reached at once, level 1 (bronze, gold on the premium track) at 100 points, level 2 at 250.
/// </summary>
public sealed class SeasonRewardHandlersTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private static readonly DateTimeOffset InSpring = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private readonly RewardFlowFixture _flow = new();
    private BattleSeasonModel? _season;

    public void Dispose()
    {
        SessionFixture.Frames(() => ((IDisposable?)_season)?.Dispose());
        _flow.Dispose();
    }

    /// <summary>
    /// The clock is moved before the season model is built from it. Zero points sends no currency
    /// command at all.
    /// </summary>
    private BattleSeasonModel Mount(int points)
    {
        _flow.Clock.Now = InSpring;
        _flow.Session.Mount();
        _season = new BattleSeasonModel(_flow.Model, new InAppProductsModel(), _flow.Time);
        if (points > 0)
        {
            _flow.AddCurrency("battle_season_points", points);
        }

        return _season;
    }

    // The sample catalog sets no unlock level, so its seasons stay locked: the ended season's run sees the real model
    // with the seasons open.
    private IBattleSeasonModel MountUnlocked(int points)
    {
        var season = Mount(points);
        // Pins the reason for the proxy: should the sample's season ever open by itself, this
        // fails and shows that the override is no longer needed.
        Assert.False(season.IsUnlocked);
        // Overrides are looked up by method name, so a property is named by its getter,
        // "get_IsUnlocked".
        return Over<IBattleSeasonModel>.Make(season, new() { ["get_IsUnlocked"] = static _ => true });
    }

    /// <summary>
    /// Takes the interface so that tests can pass either the real model or a proxy; the handlers
    /// see only what it answers.
    /// </summary>
    private void Register(IBattleSeasonModel season)
    {
        _flow.Scenarios.Add(new CollectBattleSeasonLevelHandler(_flow.Model, _flow.Screens, season, _flow.Busy));
        _flow.Scenarios.Add(new CollectBattleSeasonAllRewardsHandler(_flow.Model, _flow.Screens, season, _flow.Busy));
        _flow.Scenarios.Add(new CollectExpiredBattleSeasonRewardsHandler(_flow.Model, season, _flow.Screens, _flow.Popups, _flow.Busy, _popupMakers.Late<BattleSeasonMissedRewardsPopupMaker>()));
    }

    [Fact]
    public void A_level_is_collected_only_when_ready_on_its_track_and_shown_on_the_unpacking_screen_without_a_chest() => SessionFixture.Frames(() =>
    {
        var season = Mount(points: 120);
        Register(season);
        // Order matters, because the cases share one session: the fourth relies on the third
        // having collected level 1, and the pass granted for the fifth would spoil the second.
        var cases = new (string Case, Action Before, CollectBattleSeasonLevelScenario Scenario, int Soft, bool Shown)[]
        {
            ("not reached", static () => { }, new() { Level = 2 }, 0, false),
            ("premium without the pass", static () => { }, new() { Level = 1, IsPremium = true }, 0, false),
            ("regular", static () => { }, new() { Level = 1 }, 25, true),
            ("regular collected already", static () => { }, new() { Level = 1 }, 0, false),
            ("premium with the pass", () => _flow.Cheat(new CheatGrantBattlePassCommand()), new() { Level = 1, IsPremium = true }, 150, true),
        };

        foreach (var (name, before, scenario, soft, shown) in cases)
        {
            before();
            // Taken after the case's preparation, so the command that grants the pass is not
            // counted as the scenario's.
            var (commands, wallet, screens) = (_flow.Commands, _flow.Soft, _flow.Screens.Shown.Count);
            _flow.Run(scenario);
            // A level that is not ready is turned down in the client: no command, no coins and no
            // screen.
            Assert.True((shown ? 1 : 0) == _flow.Commands - commands, name);
            Assert.True(soft == _flow.Soft - wallet, name);
            Assert.True((shown ? 1 : 0) == _flow.Screens.Shown.Count - screens, name);
        }

        Assert.All(_flow.Screens.Shown, static s =>
        {
            Assert.Equal((ScreenId.LootBoxUnpacking, false, true, true), (s.Id, s.Cancellable, s.SaveInHistory, s.Busy));
            Assert.Equal((string.Empty, string.Empty, true), (s.LootBox.ChestId, s.LootBox.ChestViewId, s.LootBox.ShowSummary));
        });
        // The screens' amounts equal the wallet gains of the two successful cases, in the order
        // they ran.
        Assert.Equal([25, 150], _flow.Screens.Shown.Select(static s => ((CurrencyReward)Assert.Single(s.LootBox.Reward.Items)).Amount));
        Assert.Empty(_flow.Log.Errors);
    });

    [Fact]
    public void A_level_outside_the_season_or_without_a_season_fails_before_the_lock_and_sends_nothing() => SessionFixture.Frames(() =>
    {
        var season = Mount(points: 120);
        var none = Over<IBattleSeasonModel>.Make(season, new() { ["get_ActiveSeason"] = static _ => null });
        _flow.Scenarios.Add(new CollectBattleSeasonLevelHandler(_flow.Model, _flow.Screens, season, _flow.Busy));
        var commands = _flow.Commands;

        // Count is the first index past the last level; together with -1 below it covers both ends
        // of the range.
        _flow.Run(new CollectBattleSeasonLevelScenario { Level = season.ActiveSeason!.Levels.Count });
        _flow.Run(new CollectBattleSeasonLevelScenario { Level = -1 });
        // Called directly and not through the scenario service, where the handler over the real
        // season already serves this record.
        IScenarioHandler<CollectBattleSeasonLevelScenario> seasonless = new CollectBattleSeasonLevelHandler(_flow.Model, _flow.Screens, none, _flow.Busy);
        SessionFixture.Run(seasonless.RunScenario(new CollectBattleSeasonLevelScenario { Level = 0 }, CancellationToken.None));

        Assert.Equal(commands, _flow.Commands);
        Assert.Empty(_flow.Screens.Shown);
        // One error for each run: the index past the end, the negative index and the missing
        // season.
        Assert.Equal(3, _flow.Log.Errors.Count(static e => e.Contains("Exception in Vantor.Context.Model.Scenario.CollectBattleSeasonLevelScenario", StringComparison.Ordinal)));
    });

    [Fact]
    public void The_chest_view_comes_from_the_first_item_of_the_collected_track_only() => SessionFixture.Frames(() =>
    {
        var season = Mount(points: 120);
        // Without the pass the premium run below would be turned down before any screen.
        _flow.Cheat(new CheatGrantBattlePassCommand());
        // The two rewards hold a chest and coins in opposite order, so the results differ only by
        // which item comes first.
        var chest = new ReceivedReward([new ChestReward("wooden", "wooden-chest", "chest/wooden", RewardPriority.Main), new CurrencyReward("soft", RewardPriority.Main, 5, 5)], []);
        var coins = new ReceivedReward([new CurrencyReward("soft", RewardPriority.Main, 5, 5), new ChestReward("iron", "iron-chest", "chest/iron", RewardPriority.Main)], []);
        // Level 1 as the sample has it, but with a regular reward that starts with a chest and a premium one that starts with coins.
        var real = season.ActiveSeason!;
        // Only the rewards are replaced; whether the level is reached or collected still comes
        // from the real one.
        var level = Over<IBattleSeasonLevelData>.Make(real.Levels[1], new() { ["get_RegularReward"] = _ => chest, ["get_PremiumReward"] = _ => coins });
        var data = Over<IBattleSeasonData>.Make(real, new() { ["get_Levels"] = _ => new[] { real.Levels[0], level, real.Levels[2] } });
        Register(Over<IBattleSeasonModel>.Make(season, new() { ["get_ActiveSeason"] = _ => data }));

        _flow.Run(new CollectBattleSeasonLevelScenario { Level = 1, IsPremium = true });
        _flow.Run(new CollectBattleSeasonLevelScenario { Level = 1 });

        // The premium run comes first and shows no chest, although its second item is one. The
        // regular run takes "chest/wooden" from its leading chest for both fields.
        Assert.Equal([("", ""), ("chest/wooden", "chest/wooden")], _flow.Screens.Shown.Select(static s => (s.LootBox.ChestId, s.LootBox.ChestViewId)));
    });

    [Fact]
    public void Collecting_all_levels_shows_what_came_and_opens_the_screen_also_when_nothing_is_left() => SessionFixture.Frames(() =>
    {
        Register(Mount(points: 120));
        var soft = _flow.Soft;

        _flow.Run(new CollectBattleSeasonAllRewardsScenario());
        _flow.Run(new CollectBattleSeasonAllRewardsScenario());

        // Levels 0 and 1 of the regular track, then nothing.
        Assert.Equal(soft + 50, _flow.Soft);
        // Two levels at 25 each arrive merged into one item of 50; the second run opens its screen
        // with an empty reward.
        Assert.Equal([[50], []], _flow.Screens.Shown.Select(static s => s.LootBox.Reward.Items.Select(static i => ((CurrencyReward)i).Amount)));
        Assert.All(_flow.Screens.Shown, static s => Assert.Equal((ScreenId.LootBoxUnpacking, "", false, true), (s.Id, s.LootBox.ChestViewId, s.Cancellable, s.Busy)));
    });

    [Fact]
    public void The_ended_seasons_rewards_are_shown_behind_their_popup_without_the_lock_and_nothing_shows_when_nothing_is_left() => SessionFixture.Frames(() =>
    {
        Register(MountUnlocked(points: 120));
        var (commands, soft) = (_flow.Commands, _flow.Soft);
        MetaLeastMissedRewardsPopup? shown = null;
        var original = _popupMakers.Get<BattleSeasonMissedRewardsPopupMaker>();
        try
        {
            // Builds the popup here so the test can compare its reward with the screen's. With
            // "{0}" as the text, Line holds just the number filled in.
            _popupMakers.Add<BattleSeasonMissedRewardsPopupMaker>((reward, player) =>
            {
                Assert.Same(_flow.Model, player);
                return shown = new MetaLeastMissedRewardsPopup(PopupId.BattleSeasonMissedRewards, "", "{0}", reward);
            });

            // No outside lock is held, so Busy in the recorded popup tells whether the run itself
            // still held one.
            _flow.RunAlone(new CollectExpiredBattleSeasonRewardsScenario());

            // The season's quests, then its levels; the popup without the run's hold, then the screen with the same reward.
            Assert.Equal(commands + 2, _flow.Commands);
            Assert.Equal(soft + 50, _flow.Soft);
            // Screens and popups append to the same list, which is what proves the popup came
            // before the screen.
            Assert.Equal(["popup BattleSeasonMissedRewards", "screen LootBoxUnpacking"], _flow.Steps);
            Assert.Equal((Priority.Lowest, false), (_flow.Popups.Shown[0].Priority, _flow.Popups.Shown[0].Busy));
            Assert.Same(shown!.Reward, _flow.Screens.Shown[0].LootBox.Reward);
            Assert.Equal("1", shown.Line);

            _flow.Run(new CollectExpiredBattleSeasonRewardsScenario());
            // Unlike the missed quest steps, a repeated run still sends both commands; it is the
            // empty result that keeps popup and screen away.
            Assert.Equal(commands + 4, _flow.Commands);
            Assert.Equal(2, _flow.Steps.Count);
        }
        finally
        {
            _popupMakers.Add<BattleSeasonMissedRewardsPopupMaker>(original);
        }
    });

    [Fact]
    public void Cancelled_between_the_two_commands_the_ended_season_run_sends_no_second_and_gives_its_lock_back() => SessionFixture.Frames(() =>
    {
        Register(MountUnlocked(points: 120));
        var commands = _flow.Commands;
        using var cancel = new CancellationTokenSource();
        // Cancels once the peer has answered the first command, so the token is already cancelled
        // when the second would be sent.
        using (_flow.CancelAfter(1, cancel))
        {
            _flow.Run(new CollectExpiredBattleSeasonRewardsScenario(), cancel.Token);
        }

        Assert.Equal(commands + 1, _flow.Commands);
        Assert.Empty(_flow.Steps);
        // A cancelled run is not logged as an error, and Run has already checked that the lock
        // came back.
        Assert.Empty(_flow.Log.Errors);
    });

    /// <summary>
    /// Each case leaves one condition unmet: a locked season that is active, then an open one that
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_ended_season_run_asks_nothing_of_a_locked_season_or_without_one(bool unlocked, bool active) => SessionFixture.Frames(() =>
    {
        var real = MountUnlocked(points: 120);
        // A proxy over the proxy from MountUnlocked: the outer override answers first, so the
        // case's value wins over the inner true.
        Register(Over<IBattleSeasonModel>.Make(real, new() { ["get_IsUnlocked"] = _ => unlocked, ["get_HasActiveSeason"] = _ => active }));
        // Read after mounting, since adding the points already sent a command.
        var commands = _flow.Commands;

        _flow.Run(new CollectExpiredBattleSeasonRewardsScenario());

        Assert.Equal(commands, _flow.Commands);
        Assert.Empty(_flow.Steps);
    });
}
