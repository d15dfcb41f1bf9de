/*
 * Tests the handlers behind chest opening and the chest, quest chest, reward and drop-chance
 * popups. ChestHandlersTests sends commands through a mounted session to an in-process peer and
 * then checks the player's state along with the recorded screens and popups.
 * RewardInfoHandlersTests needs no session: it registers popup makers that note what they were
 * given and checks priority, token and waiting. In both, a test registers a maker under its
 * delegate type and hands the handler the late reference of that same type.
 */
using Meta.Tests.Session;
using Meta.Tests.Startup;
using TQ.Logs.Infrastructure;
using TestSupport;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Gateway.Protocol;

namespace Meta.Tests.ShopModels;

/// <summary>
/// Chest opening and the chest and reward information flows over one signed-in session against the in-process peer
/// on the sample catalog, with screens and popups that record what they were asked to show.
/// </summary>
public sealed class ChestHandlersTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    // Its loot box has no override, so every opening draws from the same groups a new player can be granted.
    private const string CommonChest = "common-chest";

    private readonly LogCapture _log = new();
    private readonly SessionFixture _session = new();
    private readonly ChestFlowScreens _screens = new();
    private readonly ChestFlowPopups _popups = new();
    /// <summary>
    /// Filled by the constructor once the session is mounted, because it is built from the
    /// session's model.
    /// </summary>
    private ChestsModel _chests = null!;

    public ChestHandlersTests() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        _chests = new ChestsModel(_session.Model);
    });

    /// <summary>
    /// The chest model goes before the session it was built on, and the log capture goes last.
    /// </summary>
    public void Dispose()
    {
        _chests.Dispose();
        _session.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so an assertion after a command sees the player as it is then.
    /// </summary>
    private Vantor.Meta.Model.SatchelModel.Player Player => _session.Model.Player!;

    [Fact]
    public void A_ready_chest_is_paid_and_opened_on_the_peer_and_shown_unpacking_with_its_definitions_view() => SessionFixture.Frames(() =>
    {
        // Balance and price are read before the run, since the opening changes the wallet.
        var soft = Player.Wallet.GetCurrencyAmount(Currencies.Soft);
        var price = _chests.GetDefinitionById(CommonChest).Price.Amount;

        Run(new OpenChestHandler(_chests, _screens), new OpenChestScenario(CommonChest));

        var (id, data, token, saveInHistory) = Assert.Single(_screens.Requests);
        Assert.Equal((ScreenId.LootBoxUnpacking, true, false), (id, saveInHistory, token.CanBeCanceled));
        var unpacking = Assert.IsType<LootBoxScreenData>(data);
        Assert.Equal((CommonChest, "chest/common-chest", 0), (unpacking.ChestId, unpacking.ChestViewId, unpacking.ProgressionExp));
        Assert.NotEqual(0, unpacking.Reward.Count);
        Assert.Equal(1, Player.Profile.PlayerChestHistory.GetChestOpenAmount(CommonChest));
        // The chest may itself hold soft currency, so the grant is added back: a balance of 1000,
        // a price of 100 and a grant of 12 would leave 912.
        Assert.Equal(soft - price + Granted(unpacking.Reward, "soft"), Player.Wallet.GetCurrencyAmount(Currencies.Soft));
        Assert.Empty(_log.Errors);
    });

    [Fact]
    public void A_chest_whose_caller_gave_up_while_the_request_ran_is_opened_on_the_peer_but_shows_nothing() => SessionFixture.Frames(() =>
    {
        using var giveUp = new CancellationTokenSource();
        // The original handler is kept so that the replacement can still execute the command for
        // real.
        _session.Peer.Peer.Handlers.TryGet(Request.PayloadOneofCase.ExecuteCommand, out var original);
        _session.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.ExecuteCommand, async (request, context) =>
        {
            // Awaited before the cancel; otherwise the command might not have run on the peer and
            // the later count of two would not hold.
            var answer = await original!(request, context);
            // The peer has executed the command; the caller gives up before the answer reaches it.
            giveUp.Cancel();
            return answer;
        });
        var handler = new OpenChestHandler(_chests, _screens);

        Run(handler, new OpenChestScenario(CommonChest), giveUp.Token);
        // Giving up is no failure, so it leaves neither a screen nor an error line.
        Assert.Empty(_screens.Requests);
        Assert.Empty(_log.Errors);

        // The next opening is the chest's second on the peer.
        Run(handler, new OpenChestScenario(CommonChest));
        Assert.Equal([ScreenId.LootBoxUnpacking], _screens.Ids);
        // Two openings for one screen: the first was executed and counted although its caller
        // never saw it.
        Assert.Equal(2, Player.Profile.PlayerChestHistory.GetChestOpenAmount(CommonChest));
    });

    public static TheoryData<string, string> Failures => new()
    {
        // what goes wrong, how it is logged: the base's error, the command's one warning (the player is told), nothing
        { "chest unknown to the peer", "warning" },
        { "unpacking screen fails", "error" },
        { "token cancelled before the run", "none" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_opening_ends_the_run_through_the_handler_base_and_a_cancelled_one_ends_quietly(string failure, string logged) =>
        SessionFixture.Frames(() =>
        {
            using var cancelled = new CancellationTokenSource();
            var chestId = CommonChest;
            // Each case breaks one thing: the id sent to the peer, the screen shown after a
            // successful opening, or the token before the run starts.
            switch (failure)
            {
                case "chest unknown to the peer":
                    chestId = "no-such-chest";
                    break;
                case "unpacking screen fails":
                    _screens.Failure = new InvalidOperationException("no unpacking screen");
                    break;
                default:
                    cancelled.Cancel();
                    break;
            }

            Run(new OpenChestHandler(_chests, _screens), new OpenChestScenario(chestId), cancelled.Token);

            // Holds for the failing screen too, because the screen double fails before it records.
            Assert.Empty(_screens.Requests);
            if (logged == "error")
            {
                // The error is recognised by the scenario's full type name, which the log line has
                // to contain.
                Assert.Contains(_log.Errors, static e => e.Contains("Exception in " + typeof(OpenChestScenario).FullName, StringComparison.Ordinal));
            }
            else
            {
                Assert.Empty(_log.Errors);
            }

            // Exactly one refusal for the unknown chest and none in the other cases, so a warning
            // logged twice fails as well.
            Assert.Equal(logged == "warning" ? 1 : 0,
                _log.Of(LogLevel.Warning).Count(static w => w.Contains("(ExecuteCommand) refused with code 2: Chest with id `no-such-chest` not found", StringComparison.Ordinal)));
        });

    [Fact]
    public void Bought_content_shows_what_the_executed_command_granted_without_a_chest_view() => SessionFixture.Frames(() =>
    {
        // The command runs straight on the model, without the opening handler, to get a real
        // result to pass on.
        var result = SessionFixture.Run(_session.Model.ExecuteCommandWithResult(new OpenChestCommand { ChestId = CommonChest }, CancellationToken.None));
        Assert.NotNull(result);

        Run(new ShowBoughtContentHandler(_session.Model, _screens), new ShowBoughtContentScenario(result));

        var (id, data, token, saveInHistory) = Assert.Single(_screens.Requests);
        Assert.Equal((ScreenId.LootBoxUnpacking, true, false), (id, saveInHistory, token.CanBeCanceled));
        var unpacking = Assert.IsType<LootBoxScreenData>(data);
        // The scenario carries only a command result, so there is no chest to name and both ids
        // stay empty.
        Assert.Equal((string.Empty, string.Empty), (unpacking.ChestId, unpacking.ChestViewId));
        // The expected reward is rebuilt from the same result and catalog, and the two objects are
        // compared by their text.
        Assert.Equal(RewardBuilder.FromCommandResult(result, Player.Catalog).ToString(), unpacking.Reward.ToString());
        Assert.NotEqual(0, unpacking.Reward.Count);
    });

    [Fact]
    public void Chest_information_shows_the_chest_popup_with_its_next_openings_content_and_lasts_until_the_popup_closes() => SessionFixture.Frames(() =>
    {
        var chest = _chests.GetDefinitionById("battle-chest");
        var wallet = new WalletModel(_session.Model);
        var chances = new Vantor.Meta.Model.GachaProbabilitiesModel(_session.Model, null);
        object[]? made = null;
        // The maker stores its arguments in order, so the whole wiring from handler to popup can
        // be compared in one go.
        _popupMakers.Add<BattleChestPopupMaker>((definition, type, reward, player, walletModel, popups, screens, probabilities, isInfo, overridePrice) =>
        {
            made = [definition.Id, type, reward, player, walletModel, popups, screens, probabilities, isInfo, overridePrice];
            return new MetaLeastChestPopup(PopupId.Chest, "", "");
        });
        // Without this the popup would close at once and the run could not be seen waiting.
        _popups.HoldOpen = true;
        using var scenarioToken = new CancellationTokenSource();

        var run = ((IScenarioHandler<ShowChestInfoScenario>)new ShowChestInfoHandler(_session.Model, wallet, _chests, _popups, _screens, chances, _popupMakers.Late<BattleChestPopupMaker>()))
            .RunScenario(new ShowChestInfoScenario(chest, ChestType.Victory, true, 7), scenarioToken.Token);

        // The popup lists what the chest's next opening draws for this player, built anew from the player.
        Assert.Equal(_chests.GetChestReward(chest).ToString(), made![2].ToString());
        // The reward's slot is filled from the captured array itself, so this line checks the
        // other nine arguments; the reward was compared by text just above.
        Assert.Equal([chest.Id, ChestType.Victory, made[2], _session.Model, wallet, _popups, _screens, chances, true, 7], made);
        var (popup, priority, token) = Assert.Single(_popups.Shown);
        // Here the caller's own token reaches the popup, unlike in the quest chest flow.
        Assert.Equal((PopupId.Chest, Priority.Default, scenarioToken.Token), (popup.Id, priority, token));
        Assert.False(run.IsCompleted);
        _popups.CloseLast();
        // Closing the popup is what lets the run finish; had the run not depended on it, the check
        // before the close would have failed.
        SessionFixture.Run(run);
        wallet.Dispose();
    });

    [Fact]
    public void Quest_chest_information_shows_the_quests_price_and_waits_for_the_popup_without_the_callers_token() => SessionFixture.Frames(() =>
    {
        var chest = _chests.GetDefinitionById(CommonChest);
        var chances = new Vantor.Meta.Model.GachaProbabilitiesModel(_session.Model, null);
        object[]? made = null;
        // The price comes from the scenario, 12 in hard currency, and not from the chest's
        // definition.
        _popupMakers.Add<QuestChestPopupMaker>((definition, currency, price, reward, player, popups, probabilities, isInfo) =>
        {
            made = [definition.Id, currency, price, reward, player, popups, probabilities, isInfo];
            return new MetaLeastChestPopup(PopupId.ChestQuests, "", "");
        });
        _popups.HoldOpen = true;
        using var scenarioToken = new CancellationTokenSource();

        var run = ((IScenarioHandler<ShowQuestChestInfoScenario>)new ShowQuestChestInfoHandler(_session.Model, _chests, _popups, chances, _popupMakers.Late<QuestChestPopupMaker>()))
            .RunScenario(new ShowQuestChestInfoScenario(chest, Currencies.Hard, 12, false), scenarioToken.Token);

        // Compared by text because the reward is built anew; the next line then reuses the
        // captured object for that slot.
        Assert.Equal(_chests.GetChestReward(chest).ToString(), made![3].ToString());
        Assert.Equal([chest.Id, Currencies.Hard, 12, made[3], _session.Model, _popups, chances, false], made);
        var (popup, priority, token) = Assert.Single(_popups.Shown);
        // The scenario was started with a cancellable token, yet the popup gets one that cannot be
        // cancelled.
        Assert.Equal((PopupId.ChestQuests, Priority.Default, false), (popup.Id, priority, token.CanBeCanceled));
        Assert.False(run.IsCompleted);
        _popups.CloseLast();
        SessionFixture.Run(run);
    });

    [Fact]
    public void Reward_information_asked_from_an_open_chest_popup_goes_over_it_at_once_and_the_chest_popup_stays_until_closed() =>
        SessionFixture.Frames(() =>
        {
            // Uses the real popup service, because the recording double has no notion of one popup
            // lying over another.
            var popups = new PopupService(new ResourceService());
            var map = Playhost.DataAsset.CreateInstance<PopupMapAsset>();
            // The service finds a popup's view by id through the map and then by address through
            // the templates, so both ids need an entry in each.
            foreach (var (id, address) in (ReadOnlySpan<(PopupId, string)>)[(PopupId.Chest, "Popups/TestChest"), (PopupId.ItemInfo, "Popups/TestItemInfo")])
            {
                Playhost.Templates.Register(address, () =>
                {
                    var view = new Playhost.SceneObject(address);
                    view.AddComponent<ReactiveBindings.ViewModel>();
                    return view;
                });
                map.Add(new PopupMapAsset.Entry { key = id, value = address });
            }

            popups.OverridePopupMap(map, Playhost.DataAsset.CreateInstance<PopupReskinMapAsset>());
            var chestPopup = new MetaLeastChestPopup(PopupId.Chest, "", "");
            var infoPopup = new MetaLeastChestPopup(PopupId.ItemInfo, "", "");
            // The makers return instances the test keeps, so it can confirm either popup by itself
            // later.
            _popupMakers.Add<BattleChestPopupMaker>((_, _, _, _, _, _, _, _, _, _) => chestPopup);
            _popupMakers.Add<ItemInfoPopupMaker>((_, _, _) => infoPopup);
            var wallet = new WalletModel(_session.Model);
            var chances = new Vantor.Meta.Model.GachaProbabilitiesModel(_session.Model, null);
            try
            {
                var chestRun = ((IScenarioHandler<ShowChestInfoScenario>)new ShowChestInfoHandler(_session.Model, wallet, _chests, popups, _screens, chances, _popupMakers.Late<BattleChestPopupMaker>()))
                    .RunScenario(new ShowChestInfoScenario(_chests.GetDefinitionById(CommonChest), false), CancellationToken.None);
                // The information must be requested only once the chest popup is up, or the test
                // would not cover one popup over another.
                Assert.True(SessionFixture.StepUntil(() => popups.ActualPopup == PopupId.Chest), "the chest popup did not open");

                // The chest popup's reward tap.
                var infoRun = ((IScenarioHandler<ShowRewardInfoScenario>)new ShowRewardInfoHandler(popups, _popupMakers.Late<CurrencyPopupMaker>(), _popupMakers.Late<ItemInfoPopupMaker>(), _popupMakers.Late<GameModeInfoPopupMaker>()))
                    .RunScenario(new ShowRewardInfoScenario(new CurrencyReward("soft", RewardPriority.Main, 5, 10)), CancellationToken.None);
                // A currency reward opens the item information popup, hence this id and not the
                // currency popup's.
                Assert.True(SessionFixture.StepUntil(() => popups.ActualPopup == PopupId.ItemInfo), "the information did not go over the chest popup");

                infoPopup.Confirm();
                SessionFixture.Run(infoRun);
                // A few extra frames give the chest run time to end wrongly before the next check.
                SessionFixture.Step(3);
                Assert.False(chestRun.IsCompleted);
                chestPopup.Confirm();
                SessionFixture.Run(chestRun);
                Assert.Empty(_log.Errors);
            }
            finally
            {
                // The templates are registered on a static registry that outlives the test, so
                // they are removed even when an assertion fails.
                Playhost.Templates.Unregister("Popups/TestChest");
                Playhost.Templates.Unregister("Popups/TestItemInfo");
                wallet.Dispose();
            }
        });

    /// <summary>
    /// Sums each entry of the currency, since a reward can list it more than once, and gives 0 when
    /// there is none.
    /// </summary>
    private static int Granted(ReceivedReward reward, string currency) =>
        reward.Items.OfType<IAmountableReward>().Where(r => r.Type == RewardItemType.Currency && r.Id == currency).Sum(static r => r.Amount);

    /// <summary>
    /// Drives the handler to its end through the session fixture. Without a token it passes the
    /// default one, which cannot be cancelled.
    /// </summary>
    private static void Run<TScenario>(IScenarioHandler<TScenario> handler, TScenario scenario, CancellationToken token = default)
        where TScenario : struct, IScenario =>
        SessionFixture.Run(handler.RunScenario(scenario, token));
}

/// <summary>The reward information and drop-chance popups: which popup, at which level, and who waits for it.</summary>
public sealed class RewardInfoHandlersTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private readonly LogCapture _log = new();
    /// <summary>
    /// With 70 as the highest priority present, one level above is 71, the value the tests expect.
    /// </summary>
    private readonly ChestFlowPopups _popups = new() { HighestPriority = new Priority(70) };
    /// <summary>
    /// One line per popup made, prefixed by the maker that was called, so a reward sent to the
    /// wrong maker shows in the text.
    /// </summary>
    private readonly List<string> _made = [];

    public RewardInfoHandlersTests()
    {
        // Reached by character shards and not by currency rewards: shards of "knight" give
        // "currency knight 3-5".
        _popupMakers.Add<CurrencyPopupMaker>(reward =>
        {
            _made.Add("currency " + reward.Id + " " + reward.Amount + "-" + reward.MaxAmount);
            return new MetaLeastChestPopup(PopupId.Currency, "", "");
        });
        // Reached by currency rewards: 10 to 20 soft gives "item soft 10-20".
        _popupMakers.Add<ItemInfoPopupMaker>((id, amount, max) =>
        {
            _made.Add("item " + id + " " + amount + "-" + max);
            return new MetaLeastChestPopup(PopupId.ItemInfo, "", "");
        });
        _popupMakers.Add<GameModeInfoPopupMaker>(mode =>
        {
            _made.Add("mode " + mode);
            return new MetaLeastChestPopup(PopupId.GameModeInfo, "", "");
        });
    }

    public void Dispose()
    {
        _log.Dispose();
    }

    /// <summary>
    /// A mode may be given by name or by number, and both "SatChel" and "8" lead to the same popup.
    /// Modes that match no single known name, chests and a missing reward lead to none.
    /// </summary>
    public static TheoryData<string, string> Rewards => new()
    {
        // the reward, the popup made ("" for none)
        { "character shards", "currency knight 3-5" },
        { "currency", "item soft 10-20" },
        { "mode by name", "mode SatChel" },
        { "mode by number", "mode SatChel" },
        { "mode of no such name", "" },
        { "mode of no such number", "" },
        { "two mode names", "" },
        { "chest", "" },
        { "none", "" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_reward_shows_the_popup_of_its_kind_one_level_above_the_highest_present_and_one_of_no_kind_shows_none(string kind, string popup)
    {
        // Enum.TryParse accepts numbers without a name and comma-separated names, so parsing alone
        // would not turn away "42" or "Sandbox, SatChel". The last arm makes the "none" row a null
        // reward.
        IReward? reward = kind switch
        {
            "character shards" => new CharacterShardReward("knight", RewardPriority.Main, 3, 5, default),
            "currency" => new CurrencyReward("soft", RewardPriority.Main, 10, 20),
            "mode by name" => new BaseReward(RewardItemType.Mode, "SatChel", RewardPriority.Main),
            "mode by number" => new BaseReward(RewardItemType.Mode, "8", RewardPriority.Main),
            "mode of no such name" => new BaseReward(RewardItemType.Mode, "Arena", RewardPriority.Main),
            "mode of no such number" => new BaseReward(RewardItemType.Mode, "42", RewardPriority.Main),
            "two mode names" => new BaseReward(RewardItemType.Mode, "Sandbox, SatChel", RewardPriority.Main),
            "chest" => new ChestReward("chest", "box", "chest/view", RewardPriority.Main),
            _ => null,
        };
        using var scenarioToken = new CancellationTokenSource();

        var run = ((IScenarioHandler<ShowRewardInfoScenario>)new ShowRewardInfoHandler(_popups, _popupMakers.Late<CurrencyPopupMaker>(), _popupMakers.Late<ItemInfoPopupMaker>(), _popupMakers.Late<GameModeInfoPopupMaker>())).RunScenario(new ShowRewardInfoScenario(reward!),
            scenarioToken.Token);

        // HoldOpen is off, so even a run that waits for its popup has finished by now.
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(popup is "" ? [] : [popup], _made);
        if (popup is not "")
        {
            var (_, priority, token) = Assert.Single(_popups.Shown);
            Assert.Equal((new Priority(71), scenarioToken.Token), (priority, token));
        }
        else
        {
            Assert.Empty(_popups.Shown);
        }

        Assert.Empty(_log.Errors);
    }

    [Fact]
    public async Task Reward_information_asked_from_an_open_chest_popup_waits_for_its_own_popup_only()
    {
        _popups.HoldOpen = true;
        var handler = (IScenarioHandler<ShowRewardInfoScenario>)new ShowRewardInfoHandler(_popups, _popupMakers.Late<CurrencyPopupMaker>(), _popupMakers.Late<ItemInfoPopupMaker>(), _popupMakers.Late<GameModeInfoPopupMaker>());

        var run = handler.RunScenario(new ShowRewardInfoScenario(new CurrencyReward("hard", RewardPriority.Main, 1, 1)), CancellationToken.None);

        // Still pending while its popup is held, so the handler waits for the popup it opened.
        Assert.False(run.IsCompleted);
        _popups.CloseLast();
        // The continuation runs asynchronously after the close, so the run is awaited, with a
        // limit of five seconds.
        await run.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Drop_chances_start_above_every_popup_without_a_token_and_the_run_ends_while_they_are_shown()
    {
        // The popup is held open on purpose: the run can complete only if the handler does not
        // wait for it.
        _popups.HoldOpen = true;
        var chances = new Vantor.Meta.Model.GachaProbabilitiesModel(new StubPlayerModel(), null);
        (string ChestId, IGachaProbabilitiesModel Model)? made = null;
        _popupMakers.Add<ChestChancesPopupMaker>((chestId, model) =>
        {
            made = (chestId, model);
            return new MetaLeastChestPopup(PopupId.ChestChancesPopup, "", "");
        });
        using var scenarioToken = new CancellationTokenSource();

        var run = ((IScenarioHandler<ShowGachaProbabilitiesScenario>)new ShowGachaProbabilitiesHandler(chances, _popups, _popupMakers.Late<ChestChancesPopupMaker>()))
            .RunScenario(new ShowGachaProbabilitiesScenario("weekend-chest"), scenarioToken.Token);

        Assert.True(run.IsCompletedSuccessfully);
        // The chest id comes from the scenario, and the model must be the very one given to the
        // handler.
        Assert.Equal(("weekend-chest", (IGachaProbabilitiesModel)chances), made);
        var (popup, priority, token) = Assert.Single(_popups.Shown);
        // One level above 70, and a token that cannot be cancelled although the scenario's own
        // token can be.
        Assert.Equal((PopupId.ChestChancesPopup, new Priority(71), false), (popup.Id, priority, token.CanBeCanceled));
        // Closed after the run has ended, to show that a late close logs no error.
        _popups.CloseLast();
        Assert.Empty(_log.Errors);
    }
}
