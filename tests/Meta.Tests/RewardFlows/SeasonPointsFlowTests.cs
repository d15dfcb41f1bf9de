/*
 * Checks that season points paid by a quest raise the battle season level, in the running session
 * and again after a new sign-in. Parts rewrites the sample's quest catalog text, and the fixture
 * starts the peer with the result. The test saves a lost battle, claims the one quest it completes
 * and waits for the season model to follow. It then unmounts and mounts a second session on the
 * same peer, where a fresh model must show the same level.
 */
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Vantor.Content;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Veltrix.Domain.Model.Catalogs;
using GameId = Veltrix.Domain.Model.GameId;

namespace Meta.Tests.RewardFlows;

/// <summary>
/// Season points a reward pays, not bought and not cheated, against the in-process peer inside the sample's spring
/// season: its daily "first battle" quest pays 120 season points in place of its soft currency, past level 1's 100.
/// </summary>
public sealed class SeasonPointsFlowTests : IDisposable
{
    /// <summary>
    /// Searched for by ordinal comparison, so it has to match the catalog text character for
    /// character, spaces included.
    /// </summary>
    private const string SoftReward = "{\"Currency\": \"soft\", \"MinAmount\": 20, \"MaxAmount\": 20}";
    /// <summary>
    /// Minimum and maximum are equal, so the payout is exactly 120 and the assertions can name it.
    /// </summary>
    private const string PointsReward = "{\"Currency\": \"battle_season_points\", \"MinAmount\": 120, \"MaxAmount\": 120}";
    private static readonly DateTimeOffset InSpring = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private readonly RewardFlowFixture _flow = new(Parts());
    private readonly List<IDisposable> _made = [];
    private SessionFixture? _second;

    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            // Newest first, so a model made later is released before those it was made after.
            for (var i = _made.Count - 1; i >= 0; i--)
                _made[i].Dispose();
        });
        // The second session was built from the first, so it is released before the fixture
        // disposes that one.
        _second?.Dispose();
        _flow.Dispose();
    }

    private static IReadOnlyList<CatalogPart> Parts()
    {
        var name = SampleBackendCatalog.ResourceNames().Single(static n => n.EndsWith("quests.json", StringComparison.Ordinal));
        var text = SampleBackendCatalog.ReadText(name);
        // Replace returns the text unchanged when nothing matches; without this check a reworded
        // catalog would surface only later, as missing points.
        Assert.Contains(SoftReward, text, StringComparison.Ordinal);
        var quests = BackendCatalogJsonReader.ReadPart(text.Replace(SoftReward, PointsReward, StringComparison.Ordinal), name);
        // Swaps the part with the same id in place and keeps the others in their order.
        return [.. SampleBackendCatalog.LoadParts().Select(part => part.Id == quests.Id ? quests : part)];
    }

    /// <summary>
    /// Returns its argument, so a model can be created and registered for disposal in one
    /// expression.
    /// </summary>
    private T Keep<T>(T made)
        where T : IDisposable
    {
        _made.Add(made);
        return made;
    }

    /// <summary>
    /// A defeat readies just one daily quest, the one that asks for a battle and not a win, as the
    /// Assert.Single in the test requires.
    /// </summary>
    private static SatchelGameStatistics Lost(string playerId) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { Id = 1, PlayerId = playerId, PlayerName = "Me" },
            new SatchelPlayerStatistics { Id = 2, PlayerId = "bot", PlayerName = "Bot", IsWinner = true, Team = 1, Lives = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = 1,
    };

    [Fact]
    public void A_quest_paying_season_points_reaches_the_level_they_pass_at_once_and_for_the_next_sign_in() => SessionFixture.Frames(() =>
    {
        _flow.Clock.Now = InSpring;
        _flow.Session.Mount();
        var quests = Keep(new QuestsModel(_flow.Model, _flow.Time));
        var season = Keep(new BattleSeasonModel(_flow.Model, new InAppProductsModel(), _flow.Time));
        _flow.Scenarios.Add(new CollectQuestRewardHandler(_flow.Model, quests, _flow.Busy, _flow.Screens));
        SessionFixture.Run(_flow.Model.SaveLocalGameResult(new GameId(_flow.Peer.HandOut("lost-0", _flow.Model.PlayerId.Value)), Lost(_flow.Model.PlayerId.Value), CancellationToken.None));
        var done = Assert.Single(quests.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray(), static q => q.CanBeCollected);
        // The battle itself pays no season points.
        Assert.Equal((0, false), (season.ActiveSeason!.CurrentLevelIndex, season.ActiveSeason.Levels[1].LevelReached));

        _flow.Run(new CollectQuestRewardScenario { QuestId = done.Id });
        Assert.Equal(120, _flow.Model.Player!.Wallet.GetCurrencyAmount(Currencies.BattleSeasonPoint));
        // The wallet is checked right after the run, while the season level may need further
        // frames to follow it.
        Assert.True(SessionFixture.StepUntil(() => season.ActiveSeason?.CurrentLevelIndex == 1), "the quest's points reached no level");
        Assert.True(season.ActiveSeason!.Levels[1].CanCollectRegular);
        Assert.False(season.ActiveSeason.Levels[2].LevelReached);

        _flow.Session.Unmount();
        // Stored in the field before Mount, so Dispose releases it even if mounting throws.
        _second = new SessionFixture(_flow.Peer, _flow.Session);
        _second.Mount();
        var again = Keep(new BattleSeasonModel(_second.Model, new InAppProductsModel(), _flow.Time));
        Assert.Equal((1, true), (again.ActiveSeason!.CurrentLevelIndex, again.ActiveSeason.Levels[1].CanCollectRegular));
        Assert.Equal(120, _second.Model.Player!.Wallet.GetCurrencyAmount(Currencies.BattleSeasonPoint));
    });
}
