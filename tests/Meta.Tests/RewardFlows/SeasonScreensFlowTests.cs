using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Scenario;
using Vantor.Meta.Scenario.Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Screens.Content;
using GameId = Veltrix.Domain.Model.GameId;

namespace Meta.Tests.RewardFlows;

/// <summary>
/// The season feed's and the quests screen's taps against the in-process peer inside the sample's spring season: what
/// they collect lands in the peer's stored player and stays collected for a new session after the peer restarts.
/// </summary>
public sealed class SeasonScreensFlowTests : IDisposable
{
    private static readonly DateTimeOffset InSpring = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private readonly RewardFlowFixture _flow = new();
    private readonly List<IDisposable> _made = [];
    private SessionFixture? _second;

    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            for (var i = _made.Count - 1; i >= 0; i--)
            {
                _made[i].Dispose();
            }
        });
        _second?.Dispose();
        _flow.Dispose();
    }

    private T Keep<T>(T made)
        where T : IDisposable
    {
        _made.Add(made);
        return made;
    }

    private static ViewModel View(ReactiveBindings.Detail.Table table)
    {
        var view = new SceneObject("view").AddComponent<ViewModel>();
        view.Table = table;
        return view;
    }

    private static bool Flag(IViewModel row, string key) => row.GetBoolean(NameId.Intern(key), required: true)!.Value;

    [Fact]
    public void A_reached_level_collected_by_its_feed_tap_is_granted_and_stays_collected_after_both_restart() => SessionFixture.Frames(() =>
    {
        _flow.Clock.Now = InSpring;
        _flow.Session.Mount();
        var season = Keep(new BattleSeasonModel(_flow.Model, new InAppProductsModel(), _flow.Time));
        _flow.Scenarios.Add(new CollectBattleSeasonLevelHandler(_flow.Model, _flow.Screens, season, _flow.Busy));
        // The peer's season points stand in for a won battle.
        _flow.AddCurrency("battle_season_points", 120);
        Assert.True(SessionFixture.StepUntil(() => season.ActiveSeason?.CurrentLevelIndex == 1), "the points reached no level");
        var view = View(SeasonViews.SeasonTable());
        Keep<IDisposable>(new BattleSeasonRewardsFeedPresenter(view, season, _flow.Scenarios, _flow.Model));
        var row = view.GetCollection(BattleSeasonRewardsFeedPresenter.LevelsId, required: true)!.GetItem(1);
        Assert.True(Flag(row, "regular/reward/is-ready-to-collect"));
        var soft = _flow.Soft;

        row.GetEvent(NameId.Intern("regular/reward/on-click"), required: true)!.Dispatch();
        Assert.True(SessionFixture.StepUntil(() => Flag(row, "regular/reward/is-collected")), "the tap collected nothing");
        Assert.Equal((soft + 25, false), (_flow.Soft, Flag(row, "regular/reward/is-ready-to-collect")));

        _flow.Session.Unmount();
        // The peer issues its certificates at the real time, then runs in the spring again.
        _flow.Clock.Now = DateTimeOffset.UtcNow;
        Task.Run(() => _flow.Peer.RestartAsync()).GetAwaiter().GetResult();
        _flow.Clock.Now = InSpring;
        _second = new SessionFixture(_flow.Peer, _flow.Session);
        _second.Mount();
        var again = Keep(new BattleSeasonModel(_second.Model, new InAppProductsModel(), _flow.Time));
        var level = again.ActiveSeason!.Levels[1];
        Assert.Equal((true, false), (level.LevelReached, level.CanCollectRegular));
        Assert.Equal(soft + 25, _second.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft));
    });

    [Fact]
    public void A_battle_completes_a_daily_quest_whose_collect_reaches_a_track_step_and_both_stay_collected() => SessionFixture.Frames(() =>
    {
        _flow.Session.Mount();
        var quests = Keep(new QuestsModel(_flow.Model, _flow.Time));
        var season = Keep(new BattleSeasonModel(_flow.Model, new InAppProductsModel(), _flow.Time));
        _flow.Scenarios.Add(new CollectQuestRewardHandler(_flow.Model, quests, _flow.Busy, _flow.Screens));
        _flow.Scenarios.Add(new CollectQuestProgressRewardHandler(_flow.Model, quests, _flow.Busy, _flow.Screens));
        // One battle, even a lost one, completes the daily "first battle" quest and no other.
        SessionFixture.Run(_flow.Model.SaveLocalGameResult(new GameId(_flow.Peer.HandOut("lost-0", _flow.Model.PlayerId.Value)), Battle(_flow.Model.PlayerId.Value, won: false), CancellationToken.None));

        var view = View(SeasonViews.QuestsTable());
        var ads = new AdsPlacementsModel(_flow.Model, _flow.Time);
        var list = view.GetMutableCollection(NameId.Intern("quests/daily"), required: true)!;
        Keep<IDisposable>(new QuestsListPresenter(list, quests, season, QuestGroupType.Daily, _flow.Scenarios, ads));
        var daily = quests.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray();
        var done = Assert.Single(daily, static q => q.CanBeCollected);
        Assert.Equal("daily-first-battle", done.Id);
        var wallet = Keep(new WalletModel(_flow.Model));
        var steps = view.GetMutableCollection(NameId.Intern("progression/daily"), required: true)!;
        Keep<IDisposable>(new QuestProgressionPresenter(steps, view.GetFloat(NameId.Intern("progress/daily"), required: true), quests,
            quests.GetGroupByType(QuestGroupType.Daily), wallet, _flow.Scenarios, _flow.Popups));
        Assert.Equal("InProgress", StepState(steps));
        var soft = _flow.Soft;

        list.GetItem(daily.ToList().IndexOf(done)).GetEvent(QuestsListPresenter.CollectId, required: true)!.Dispatch();
        Assert.True(SessionFixture.StepUntil(() => quests.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray().First(q => q.Id == done.Id).Collected),
            "the tap collected no quest");
        Assert.Equal((soft + 20, 20), (_flow.Soft, wallet.GetCurrencyAmount(Currencies.DailyQuestPoint)));

        // The quest's own points reach the daily track's first step; its tap opens the step's chest.
        Assert.True(SessionFixture.StepUntil(() => StepState(steps) == "Reached"), "the quest's points reached no step");
        steps.GetItem(0).GetEvent(QuestProgressionPresenter.OnClickId, required: true)!.Dispatch();
        Assert.True(SessionFixture.StepUntil(() => StepState(steps) == "Collected"), "the step was not collected");
        Assert.Single(_flow.Screens.Shown);
        var collected = _flow.Soft;
        Assert.Equal(soft + 20 + 25, collected);

        _flow.Session.Unmount();
        Task.Run(() => _flow.Peer.RestartAsync()).GetAwaiter().GetResult();
        _second = new SessionFixture(_flow.Peer, _flow.Session);
        _second.Mount();
        var again = Keep(new QuestsModel(_second.Model, _flow.Time));
        Assert.True(again.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray().First(q => q.Id == done.Id).Collected);
        Assert.True(again.GetProgressionForGroup(again.GetGroupByType(QuestGroupType.Daily))!.Steps[0].Collected);
        Assert.Equal((collected, 20), (_second.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft),
            _second.Model.Player!.Wallet.GetCurrencyAmount(Currencies.DailyQuestPoint)));
    });

    private static string StepState(IMutableCollection steps) =>
        steps.GetItem(0).GetString(QuestProgressionPresenter.StateId, required: true)!.Value ?? string.Empty;

    private static SatchelGameStatistics Battle(string playerId, bool won) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { Id = 1, PlayerId = playerId, PlayerName = "Me", IsWinner = won, Lives = won ? 1 : 0 },
            new SatchelPlayerStatistics { Id = 2, PlayerId = "bot", PlayerName = "Bot", IsWinner = !won, Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = won ? 0 : 1,
    };
}
