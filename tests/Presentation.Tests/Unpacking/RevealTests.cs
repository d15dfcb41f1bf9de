/*
 * Plays the loot box reveal and its resource panel against a scripted view, checking the order of
 * events and the number of taps needed. Sequence joins the pieces: Script answers the view's
 * events, the panel counts revealed currency, and the animation presenter runs the reveal as a
 * task that the tests advance with Step. The panel is built from a wallet that already contains
 * the reward, so it starts below the balance and climbs back as rewards appear. The last test
 * covers the asset presenter, which follows the selected index.
 */
using Playhost;
using Presentation.Tests.Wallet;
using ReactiveBindings;
using TestSupport;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Meta.Model;
using Vantor.Presentation;
using Vantor.Services;
using static Presentation.Tests.Unpacking.UnpackingFixture;
using static Presentation.Tests.Views;

namespace Presentation.Tests.Unpacking;

public sealed class RevealTests : FrameFixture
{
    private readonly StubPlayerModel _player = Rewards.RewardViews.Player();

    /// <summary>
    /// The wallet is handed back with the view because building the panel also writes to it: the
    /// tests read the recorded balances from wallet.Shown.
    /// </summary>
    private (RewardsLootBoxResourcePanelPresenter Panel, ResourcePanelTests.FakeWallet Wallet, ViewModel View) Panel(int soft, int hard,
        ReceivedReward reward, bool interactable = false)
    {
        var wallet = Funds(soft, hard);
        var view = AnimationView();
        return (new RewardsLootBoxResourcePanelPresenter(_player, wallet, new RecordingScreens(), view, reward, false, interactable), wallet, view);
    }

    // soft, hard, reward (soft items, hard items) -> shown soft, shown hard
    [Theory]
    [InlineData(150, 20, new[] { 100 }, new int[0], 50, 20)]
    [InlineData(150, 20, new[] { 30, 20 }, new int[0], 100, 20)]
    [InlineData(150, 20, new int[0], new[] { 5 }, 150, 15)]
    [InlineData(10, 0, new[] { 40 }, new int[0], -30, 0)]
    public void The_panel_starts_at_the_balances_from_before_the_reward_and_records_the_current_ones_as_seen(int soft, int hard, int[] softItems,
        int[] hardItems, int shownSoft, int shownHard)
    {
        // A chest is added to each case to show that a reward without a currency takes nothing off
        // the starting balances.
        var reward = Of([.. softItems.Select(Soft), .. hardItems.Select(Hard), Chest()]);
        foreach (var interactable in new[] { false, true })
        {
            var (_, wallet, view) = Panel(soft, hard, reward, interactable);
            var entries = view.Items("resources");
            // Amounts of one currency are summed before they are subtracted: 150 - (30 + 20) =
            // 100. The result is not clamped, so 10 - 40 shows as -30.
            Assert.Equal(("soft", shownSoft, "hard", shownHard), (entries[0].Text("resource/name"), entries[0].Int("resource/amount"),
                entries[1].Text("resource/name"), entries[1].Int("resource/amount")));
            Assert.All(entries, e => Assert.Equal(interactable, e.Bool("resource/interactable")));
            // The wallet records the full balance at once, for example 150 while the panel still
            // shows 50.
            Assert.Equal((soft, hard), (wallet.Shown["soft"], wallet.Shown["hard"]));
        }
    }

    [Fact]
    public void A_revealed_currency_counts_into_its_entry_and_anything_else_changes_nothing()
    {
        var (panel, wallet, view) = Panel(150, 20, Of(Soft(100), Hard(10)));
        var entries = view.Items("resources");
        // Count returns a function that is read later. Counting starts here, after the panel was
        // built, so only updates caused by reveals are included.
        var softUpdates = entries[0].Count("resource/update");
        var hardUpdates = entries[1].Count("resource/update");

        panel.OnRewardShow(Hard(10));
        // The panel opened at 20 - 10 = 10 hard, and revealing the 10 brings it back to 20.
        Assert.Equal((1, 10, 20), (hardUpdates(), entries[1].Int("resource/granted-amount"), entries[1].Int("resource/amount")));

        // Three rewards that must be ignored: one that is no currency, a currency of amount zero,
        // and a mode whose id happens to be "soft". Soft stays at 150 - 100 = 50.
        panel.OnRewardShow(Chest());
        panel.OnRewardShow(Soft(0));
        panel.OnRewardShow(new BaseReward(RewardItemType.Mode, "soft", RewardPriority.Main));
        Assert.Equal((0, 1, 50), (softUpdates(), hardUpdates(), entries[0].Int("resource/amount")));

        // The player's own changes do not move the panel while the reveal runs.
        wallet.Amounts["soft"] = 999;
        _player.Changed();
        Assert.Equal(50, entries[0].Int("resource/amount"));
    }

    // Without a tavern and without the summary: the tavern's constructor with none.
    private static LootBoxScreenData NoSummary(ReceivedReward reward) => new(reward, string.Empty, string.Empty, 0);

    /// <summary>
    /// Script has to subscribe before the sequence plays, because the reveal waits for the answers
    /// it fires. The panel reads the wallet with 500 of each currency; the one holding zero only
    /// goes to the services.
    /// </summary>
    private (LootBoxAnimationPresenter Sequence, ViewModel View, List<string> Heard, RewardsLootBoxResourcePanelPresenter Panel) Sequence(
        LootBoxScreenData data)
    {
        var view = AnimationView();
        var heard = Script(view);
        var panel = new RewardsLootBoxResourcePanelPresenter(_player, Funds(500, 500), new RecordingScreens(), view, data.Reward, false, false);
        var sequence = new LootBoxAnimationPresenter(new Services(new RecordingScreens(), _player, Funds(0, 0)), _player, new NoBadges(), panel, data,
            data.Reward, view);
        return (sequence, view, heard, panel);
    }

    // rewards, summary shown -> taps the sequence waits for before it completes
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(1, true, 0)]
    [InlineData(3, false, 2)]
    [InlineData(3, true, 3)]
    public void The_rewards_show_one_after_another_and_the_last_needs_a_tap_only_before_a_summary(int rewards, bool summary, int taps)
    {
        // The amounts run from 1 to the number of rewards, so three rewards add up to 6 and the
        // panel climbs from 494 to 500.
        var reward = Of([.. Enumerable.Range(1, rewards).Select(Hard)]);
        var (sequence, view, heard, _) = Sequence(summary ? new LootBoxScreenData(reward) : NoSummary(reward));
        var play = sequence.Play(CancellationToken.None);
        var tapsTaken = 0;
        // The bound of 20 rounds turns a stuck sequence into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 20 && !play.IsCompleted; i++)
        {
            // Each wait resumes on a later frame: let the sequence settle on its next wait before tapping.
            Step(5);
            // At most one tap is given per shown reward. With three rewards and no summary, taps
            // follow the first and second, and the third completes by itself; a summary adds a tap
            // after the third. A single reward completes without one in both modes.
            if (!play.IsCompleted && heard.Count(h => h == "reward/show") > tapsTaken)
            {
                view.Fire("screen/tap");
                tapsTaken++;
            }
        }

        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(view.Bool("rewards/complete"));
        Assert.Equal(taps, tapsTaken);
        Assert.Equal(rewards, heard.Count(h => h == "reward/show"));
        Assert.Equal("hard", view.Text("reward/id"));
        Assert.Equal(summary, view.Bool("show-summary-rewards"));
        Assert.True(view.Bool("show-resources"));
        // The panel started below the balance by the reward and counted every revealed part of it back in.
        Assert.Equal(500, view.Items("resources")[1].Int("resource/amount"));
    }

    [Fact]
    public void A_new_tavern_completes_the_reveal_after_a_tap_so_no_chest_opens()
    {
        var (sequence, view, heard, _) = Sequence(new LootBoxScreenData(Of(Soft(5)), "tavern-2", "tavern-view", 2));
        var play = sequence.Play(CancellationToken.None);
        Step(2);
        // The reveal must be waiting for the player at this point, with the new division already
        // written to the view.
        Assert.False(play.IsCompleted);
        Assert.Equal("tavern-2", view.Text("progression/division"));
        Assert.Equal("tavern-2", view.Text("selected/division"));

        view.Fire("screen/tap");
        Step(4);
        Assert.True(play.IsCompletedSuccessfully);
        Assert.True(view.Bool("rewards/complete"));
        // The exact list also rules out reward/show: the soft reward is not revealed one by one
        // here.
        Assert.Equal(["animation/skip", "reward/hide"], heard);
        Assert.DoesNotContain("animation/start", heard);
    }

    [Fact]
    public void A_chest_opens_before_its_rewards_and_a_tap_meanwhile_asks_to_skip()
    {
        var chest = Rewards.RewardViews.Catalog.ChestsConfig.ShopChests[0];
        var (sequence, view, heard, _) = Sequence(new LootBoxScreenData(chest, Of(Soft(5)), 0));
        // This tap comes before Play, and the expected order puts its skip ahead of the chest's
        // start. The lone reward then needs no further tap to complete.
        view.Fire("screen/tap");
        var play = sequence.Play(CancellationToken.None);
        Step(6);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(["animation/skip", "animation/start", "reward/show"], heard);
        Assert.Equal((chest.ViewId, true), (view.Text("animation/chest-view-id"), view.Bool("animation/is-chest")));
    }

    [Fact]
    public void A_cancelled_reveal_fails_its_wait_and_leaves_the_sequence_incomplete()
    {
        // Two rewards make the sequence stop for a tap after the first, so the cancellation hits a
        // wait that is still pending.
        var (sequence, view, _, _) = Sequence(new LootBoxScreenData(Of(Soft(1), Soft(2))));
        using var cancel = new CancellationTokenSource();
        var play = sequence.Play(cancel.Token);
        Step(2);
        cancel.Cancel();
        // The cancelled wait needs frames to resume before the task reports its state.
        Step(2);
        Assert.True(play.IsCanceled);
        Assert.False(view.Bool("rewards/complete"));
        Assert.Throws<NotImplementedException>(() => { _ = new UncertainShardsLootBoxAnimationPresenter().Play(sequence.Context, default); });
    }

    [Fact]
    public void The_asset_presenter_describes_the_selected_entry_and_clears_the_rarity_outside_the_list()
    {
        var view = AnimationView();
        // The division and the list are written before the presenter exists, because its
        // constructor already copies the division to selected/division.
        Write(view, "progression/division", "tavern-3");
        LootBoxContentPresenter.Present(Of(Soft(3), Hard(4)), _player, view);
        var loaded = view.Count("selected/loaded-event");
        using var presenter = (IDisposable)new LootBoxAssetPresenter(_player, new LootBoxAssetPresenterConfig(), null, view);
        Assert.Equal("tavern-3", view.Text("selected/division"));

        SetIndex(view, 1);
        // The loaded event is counted from before construction, so building the presenter and
        // moving to index 1 together raise it once.
        Assert.Equal(("Epic", false, true, 1), (view.Text("selected/rarity"), view.Bool("selected/is-non-stackable"), view.Bool("selected/is-loaded"), loaded()));

        // The list has two entries, so index 5 lies outside it. The rarity is emptied and nothing
        // throws.
        SetIndex(view, 5);
        Assert.Equal(string.Empty, view.Text("selected/rarity"));
    }

    private static void Write(IViewModel view, string key, string value) => view.Write(key, value);

    /// <summary>
    /// The key is looked up by name and type together. A view without it gives null here, and the
    /// write then fails the test.
    /// </summary>
    private static void SetIndex(IViewModel view, int index) =>
        ((IMutableProperty<int>)view.LookupProperty(new PropertyKey("rewards/selected-index", PropertyType.Integer))!).Value = index;

    /// <summary>
    /// The sequence needs a notification service to be built, but no test looks at badges, so
    /// clearing does nothing.
    /// </summary>
    private sealed class NoBadges : INotificationService
    {
        public void Clear()
        {
        }
    }
}
