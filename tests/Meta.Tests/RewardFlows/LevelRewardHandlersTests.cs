using Meta.Tests.Session;
using Meta.Tests.Startup;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Services;

namespace Meta.Tests.RewardFlows;

/// <summary>
/// The level and onboarding rewards against the in-process peer with the sample's six levels: level 2 gives 200 soft,
/// 3 the ranger, 4 the iron mace, 5 ten shards and 6 the gold chest; none of these flows takes the busy lock.
/// </summary>
public sealed class LevelRewardHandlersTests : IDisposable
{
    private readonly RewardFlowFixture _flow = new();
    private ProgressionModel? _progression;

    public void Dispose()
    {
        SessionFixture.Frames(() => ((IDisposable?)_progression)?.Dispose());
        _flow.Dispose();
    }

    /// <summary>Mounts a player who reached the level, and registers the level handlers over the model the test makes of the real one.</summary>
    private ProgressionModel Mount(int level, Func<IProgressionModel, IProgressionModel>? over = null)
    {
        _flow.Session.Mount();
        for (var i = 1; i < level; i++)
        {
            _flow.Cheat(new CheatNextLevelCommand());
        }

        _progression = new ProgressionModel(_flow.Model);
        Assert.Equal(new LevelIndex(level), _progression.Level);
        var model = over?.Invoke(_progression) ?? _progression;
        _flow.Scenarios.Add(new ShowLevelRewardsHandler(model, _flow.Screens));
        _flow.Scenarios.Add(new ShowAllUncollectedLevelsRewardsHandler(model, _flow.Screens));
        _flow.Scenarios.Add(new GetOnboardingStepRewardHandler(_flow.Model, _flow.Screens));
        return _progression;
    }

    private static int MaxRating(IProgressionModel model, int level) => model.ProgressionItems[new LevelIndex(level)].MaxRating;

    [Fact]
    public void One_level_is_collected_and_shown_with_its_own_chest_and_rating_and_a_level_without_an_entry_sends_nothing() => SessionFixture.Frames(() =>
    {
        var progression = Mount(level: 6);
        var cases = new (int Level, int Commands, string Chest, string View)[]
        {
            (99, 0, "", ""),
            // A level without a chest: the default definition the model answers still shows as no chest.
            (2, 1, "", ""),
            (6, 1, "shop-gold-chest", "chest/shop-gold-chest"),
        };

        foreach (var (level, commands, chest, view) in cases)
        {
            var (sent, screens) = (_flow.Commands, _flow.Screens.Shown.Count);
            _flow.RunAlone(new ShowLevelRewardsScenario(new LevelIndex(level)));
            Assert.True(commands == _flow.Commands - sent, "level " + level);
            if (commands == 0)
            {
                Assert.Equal(screens, _flow.Screens.Shown.Count);
                continue;
            }

            var shown = _flow.Screens.Shown[^1];
            Assert.Equal((ScreenId.LootBoxUnpacking, chest, view, MaxRating(progression, level), true, false),
                (shown.Id, shown.LootBox.ChestId, shown.LootBox.ChestViewId, shown.LootBox.ProgressionExp, shown.LootBox.ShowSummary, shown.Busy));
            Assert.True(progression.IsCollected(new LevelIndex(level)));
        }

        Assert.Equal("Item: reward (type: Currency, id: 'soft', amount: 200-200, priority: Main)", _flow.Screens.Shown[0].LootBox.Reward.ToString());
        Assert.Empty(_flow.Log.Errors);
    });

    [Fact]
    public void All_uncollected_levels_are_shown_together_without_a_chest_at_the_highest_rating_and_with_none_left_at_rating_zero() =>
        SessionFixture.Frames(() =>
        {
            var progression = Mount(level: 4);
            var soft = _flow.Soft;

            _flow.RunAlone(new CollectAllUncollectedLevelsRewardsScenario());
            _flow.RunAlone(new CollectAllUncollectedLevelsRewardsScenario());

            Assert.Equal(0, progression.UncollectedLevelsCount);
            // Level 2's 200 coins and, for the iron mace a new player owns, level 4's compensation of 150.
            Assert.Equal(soft + 350, _flow.Soft);
            Assert.Equal(2, _flow.Screens.Shown.Count);
            var (several, none) = (_flow.Screens.Shown[0], _flow.Screens.Shown[1]);
            Assert.Equal(("", "", MaxRating(progression, 4)), (several.LootBox.ChestId, several.LootBox.ChestViewId, several.LootBox.ProgressionExp));
            // Level 2's coins among what levels 1 to 4 gave, with level 4's compensation: the peer grants no item the
            // player owns already, but its level's compensation.
            Assert.Contains(several.LootBox.Reward.Items, static i => i is CurrencyReward { Id: "soft", Amount: 350 });
            Assert.Equal(("", "", 0, 0), (none.LootBox.ChestId, none.LootBox.ChestViewId, none.LootBox.ProgressionExp, none.LootBox.Reward.Items.Count));
            Assert.All(_flow.Screens.Shown, static s => Assert.False(s.Busy));
        });

    [Theory]
    // Level 6 has no entry: it goes first, then level 5 stands alone and shows its chest.
    [InlineData(6, 5, "shop-wooden-chest", "chest/shop-wooden-chest")]
    // Level 5 has no entry: at level 6 the list still holds two, so even its gold chest is not shown.
    [InlineData(5, 6, "", "")]
    public void Of_two_uncollected_levels_one_without_an_entry_is_dropped_and_only_the_other_is_collected(int missing, int kept, string chest, string view) =>
        SessionFixture.Frames(() =>
        {
            Dictionary<LevelIndex, ProgressionItem>? items = null;
            var progression = Mount(level: 6, real =>
            {
                // Level 5 as the sample has it, but rewarding a wooden chest, so standing alone it has a chest to show.
                items = real.ProgressionItems.ToDictionary();
                var five = items[new LevelIndex(5)];
                items[new LevelIndex(5)] = new ProgressionItem(
                    new ReceivedReward([new ChestReward("shop-wooden-chest", "wooden-chest", "chest/shop-wooden-chest", RewardPriority.Main)], []),
                    five.MinRating, five.MaxRating, five.IsMaxLevel, five.ViewId, five.Tavern);
                items.Remove(new LevelIndex(missing));
                return Over<IProgressionModel>.Make(real, new() { ["get_ProgressionItems"] = _ => items });
            });
            SessionFixture.Run(progression.CollectPlayerLevels([.. Enumerable.Range(1, 4).Select(static l => new LevelIndex(l))], CancellationToken.None));

            _flow.RunAlone(new CollectAllUncollectedLevelsRewardsScenario());

            var shown = Assert.Single(_flow.Screens.Shown);
            Assert.Equal((chest, view, items![new LevelIndex(kept)].MaxRating), (shown.LootBox.ChestId, shown.LootBox.ChestViewId, shown.LootBox.ProgressionExp));
            Assert.Equal((true, false), (progression.IsCollected(new LevelIndex(kept)), progression.IsCollected(new LevelIndex(missing))));
        });

    [Fact]
    public void A_level_collection_refused_by_the_peer_fails_through_the_base_and_shows_nothing() => SessionFixture.Frames(() =>
    {
        Mount(level: 2);
        using (_flow.FailCommands())
        {
            _flow.RunAlone(new ShowLevelRewardsScenario(new LevelIndex(2)));
            _flow.RunAlone(new CollectAllUncollectedLevelsRewardsScenario());
        }

        Assert.Empty(_flow.Steps);
        Assert.True(_flow.Logged("Model.ShowLevelRewardsScenario"));
        Assert.True(_flow.Logged("Model.CollectAllUncollectedLevelsRewardsScenario"));
    });

    [Fact]
    public void An_onboarding_step_that_grants_nothing_shows_no_screen_and_a_grant_is_shown_even_if_its_screen_then_fails() =>
        SessionFixture.Frames(() =>
        {
            Mount(level: 1);
            var commands = _flow.Commands;
            _flow.RunAlone(new GetOnboardingStepRewardScenario());
            Assert.Equal(commands + 1, _flow.Commands);
            Assert.Empty(_flow.Steps);

            // The sample's steps grant nothing: a session whose grant answers as a soft grant would stands in for one that does.
            var granting = Over<IPlayerModel>.Make(_flow.Model, new()
            {
                ["ExecuteCommandWithResult"] = args => _flow.Model.ExecuteCommandWithResult(
                    new CheatAddCurrencyCommand { Currency = Currencies.Soft.Name, Amount = 10 }, (CancellationToken)args![1]!),
            });
            IScenarioHandler<GetOnboardingStepRewardScenario> handler = new GetOnboardingStepRewardHandler(granting, _flow.Screens);
            SessionFixture.Run(handler.RunScenario(new GetOnboardingStepRewardScenario(), CancellationToken.None));
            var shown = Assert.Single(_flow.Screens.Shown);
            Assert.Equal(("", "", true), (shown.LootBox.ChestId, shown.LootBox.ChestViewId, shown.LootBox.ShowSummary));
            Assert.Equal(10, ((CurrencyReward)Assert.Single(shown.LootBox.Reward.Items)).Amount);

            _flow.Screens.Failure = new InvalidOperationException("no unpacking screen");
            SessionFixture.Run(handler.RunScenario(new GetOnboardingStepRewardScenario(), CancellationToken.None));
            Assert.Equal(["screen LootBoxUnpacking", "failed screen LootBoxUnpacking"], _flow.Steps);
            Assert.Empty(_flow.Log.Errors);
        });

    [Fact]
    public void The_shard_grants_and_the_migration_compensation_complete_without_a_request_or_touching_their_models() => SessionFixture.Frames(() =>
    {
        Mount(level: 1);
        // Stand-ins over nothing: any call on them would fail the run.
        var player = Over<IPlayerModel>.Make(null!, []);
        var inventory = Over<IInventoryModel>.Make(null!, []);
        var screens = Over<IScreenService>.Make(null!, []);
        var popups = Over<IPopupService>.Make(null!, []);
        _flow.Scenarios.Add(new GrantItemsForShardsScenarioHandler(screens, player, inventory));
        _flow.Scenarios.Add(new GrantShardsForUncertainShardsScenarioHandler(screens, player, inventory));
        _flow.Scenarios.Add(new MigrationCompensationHandler(player, screens, popups));
        var commands = _flow.Commands;

        _flow.RunAlone(new GrantItemsForShardsScenario());
        _flow.RunAlone(new GrantShardsForUncertainShardsScenario());
        _flow.RunAlone(new MigrationCompensationScenario("migration-1"));

        Assert.Equal(commands, _flow.Commands);
        Assert.Empty(_flow.Log.Errors);
    });
}
