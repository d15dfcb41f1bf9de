/*
 * Each test puts one MovableClock into the peer's options, creates an account with cheat currency
 * and starts the game to the lobby. It records the state before the refresh and the time left
 * until it, moves the clock one second past that time, then steps frames until the models show the
 * renewed state. The baseline has to be read before the clock moves, since the later checks
 * compare against it. Between the move and the checks the tests only step frames: they neither
 * reload nor ask for a refresh.
 */
using Deduz;
using Desktop.Tests;
using Game.Tests.Support;
using Playhost;
using Vantor;
using Vantor.Game;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Shop;
using Vantor.Meta.Model.Quests;
using Vantor.Model;
using Vantor.Services;

namespace Game.Tests.Startup;

/// <summary>
/// A game left open across a refresh of the day, on one clock the test moves for the device and the peer alike: what
/// the peer renews at that time (the daily deals, the day's quests and track) reaches the open game without a restart.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class RefreshAcrossTests
{
    [Fact]
    public void A_bought_daily_deal_is_for_sale_again_after_the_refresh_and_the_next_refresh_is_counted_down()
    {
        var clock = new MovableClock();
        using var harness = new StartupHarness(new MetaGameOptions { Clock = clock });
        var (_, token) = StartupHarness.CreateAccount(harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard,
            new CheatAddCurrencyCommand { Currency = "soft", Amount = 100_000 }, new CheatAddCurrencyCommand { Currency = "hard", Amount = 10_000 });
        // Set before the root is loaded, so that the start signs in as the account created above.
        ClientPrefs.AuthToken = token;
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var shop = StartupHarness.Kernel.Locate<IShopService>();
        var player = StartupHarness.Kernel.RequireProperty<IPlayerModel>();
        // First throws when no deal matches, so the catalog must offer an unlocked, unbought deal
        // priced in in-game currency.
        var deal = shop.DailyDealItems.Values.First(static d => !d.IsLocked && !d.IsBought && d.PriceType == Vantor.Meta.Model.PriceType.InGame);
        var buy = player.ExecuteCommand(new BuyDailyDealCommand
        {
            DailyDealId = deal.Id, ContentType = (int)deal.Content.Type, ContentId = deal.Content.Id, ContentAmount = deal.Content.Amount,
        }, CancellationToken.None);
        // Waits for the command and for the shop's own view of the slot, because the check after
        // the refresh reads that same flag going back to false.
        Assert.True(StartupHarness.StepUntil(() => buy.IsCompleted && shop.DailyDealItems[deal.Id].IsBought), "the deal was not bought");
        var wait = shop.TimeToRefreshDailyDeals;
        Assert.True(wait > TimeSpan.Zero, "no refresh to come: " + wait);

        // The extra second puts the clock past the boundary and not exactly on it.
        clock.MoveOn(wait + TimeSpan.FromSeconds(1));

        // Arguments are evaluated left to right, so the message is built after the wait and shows
        // the state the wait ended in.
        Assert.True(StartupHarness.StepUntil(() => shop.TimeToRefreshDailyDeals > TimeSpan.Zero && !shop.DailyDealItems[deal.Id].IsBought),
            $"after the refresh: next in {shop.TimeToRefreshDailyDeals}, the slot bought {shop.DailyDealItems[deal.Id].IsBought}");
        // The wait above accepts any positive time; an hour or more shows that a new period is
        // being counted.
        Assert.True(shop.TimeToRefreshDailyDeals > TimeSpan.FromHours(1), "the next refresh is " + shop.TimeToRefreshDailyDeals + " away");
    }

    [Fact]
    public void The_days_quests_and_track_start_anew_at_midnight_in_the_open_game()
    {
        var clock = new MovableClock();
        using var harness = new StartupHarness(new MetaGameOptions { Clock = clock });
        var (_, token) = StartupHarness.CreateAccount(harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard,
            new CheatAddCurrencyCommand { Currency = "daily_quest_point", Amount = 20 });
        ClientPrefs.AuthToken = token;
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var quests = StartupHarness.Kernel.RequireProperty<IQuestsModel>();
        var daily = quests.GetGroupByType(QuestGroupType.Daily)!;
        // Kept as the baseline: only a strictly later generation time counts as new quests below.
        var generated = quests.GetQuestsByGroupType(QuestGroupType.Daily).GenerationTime;
        // The 20 points come from the cheat command, and they make the later reading of 0 a real
        // change.
        Assert.Equal(20, quests.GetProgressionForGroup(daily)!.Current);
        var wait = quests.TimeToRefreshGroup(QuestGroupType.Daily);
        Assert.True(wait > TimeSpan.Zero && wait <= TimeSpan.FromDays(1), "the day's quests end in " + wait);

        clock.MoveOn(wait + TimeSpan.FromSeconds(1));

        // The group is looked up again on each poll instead of going through the one fetched
        // before the refresh.
        Assert.True(StartupHarness.StepUntil(() => quests.GetQuestsByGroupType(QuestGroupType.Daily).GenerationTime > generated
                && quests.GetProgressionForGroup(quests.GetGroupByType(QuestGroupType.Daily))!.Current == 0),
            $"the day's quests were made at {quests.GetQuestsByGroupType(QuestGroupType.Daily).GenerationTime:o} against {generated:o}, the track holds "
            + quests.GetProgressionForGroup(quests.GetGroupByType(QuestGroupType.Daily))!.Current);
        // The step left on the old track is kept as missed, for the next start to grant.
        Assert.True(quests.HasMissedProgressionRewards, "the reached step was not kept");
        // The clock stands about a second past the boundary, so nearly the whole 24 hours must
        // remain.
        Assert.True(quests.TimeToRefreshGroup(QuestGroupType.Daily) > TimeSpan.FromHours(23), "the new day's quests end in " + quests.TimeToRefreshGroup(QuestGroupType.Daily));
    }
}
