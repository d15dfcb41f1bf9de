/*
 * Runs the chest and information popups against a started game whose peer answers in the same
 * process. Each test builds a StartupHarness, loads the root and starts up, in that order, then
 * takes services and models from the shared Kernel. Popups are shown without awaiting, because
 * frames advance only when the test steps them; StepUntil polls until a view appears or goes.
 * Clicks are raised straight on the buttons' OnClick. The purchase tests compare the player's
 * balance and opened count through Soft and Opened, and one of them also checks the stored
 * player's version on the peer.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;
using Vantor.UI;
using Veltrix.Domain.Model;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// The chest and information popups through the start-up's slots over the peer's signed-in player: each is the
/// game's class, its view comes from its template, its show finds every key, and no text is a missing language key.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class ChestPopupViewsTests
{
    /// <summary>
    /// Gathers one popup per kind in a list, then shows them one after another, so a kind added to
    /// the list gets the same checks for its view, icons, texts and closing.
    /// </summary>
    [Fact]
    public void Every_chest_and_information_view_is_built_shown_and_localised()
    {
        // Only the reading of the property matters here, so the value is dropped; the icon check
        // further down compares against the same Art.
        _ = Support.RegisteredArt.Art;
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var popups = kernel.Locate<IPopupService>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var chances = kernel.RequireProperty<IGachaProbabilitiesModel>();
        var shop = kernel.Locate<ShopService>();
        var scenarios = kernel.Locate<IScenarioService>();
        var metaModels = kernel.Locate<IMetaModels>();
        var chests = Model<ChestsModel>(metaModels);
        var config = player.Player!.Catalog.ChestsConfig;
        var battleChest = config.BattleChest;
        var preview = chests.GetReward(battleChest.LootBoxId ?? string.Empty);
        // Popups marked true below must show at least one reward entry, so an empty preview is
        // caught here with a clear message and not later as a wait that runs out.
        Assert.True(preview.Count > 0, "the battle chest previews nothing");

        // The flag tells whether the view must carry a RewardEntriesView. It is checked both ways:
        // an information popup that gains reward entries fails just like a chest that loses them.
        List<(IPopup Popup, bool WithRewards)> shown =
        [
            (Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.BattleChestPopupMaker>()(battleChest, ChestType.Battle, preview, player, Model<IWalletModel>(metaModels), popups, kernel.Locate<IScreenService>(),
                chances, true, 0), true),
            (Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.QuestChestPopupMaker>()(battleChest, Currency.ValueOf("soft"), 10, preview, player, popups, chances, true), true),
            (Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.ItemInfoPopupMaker>()("soft", 5, 9), false),
            (Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.GameModeInfoPopupMaker>()(Vantor.Foundation.BattleMode.FfaAsync), false),
            (Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.ChestChancesPopupMaker>()(battleChest.Id, chances), false),
            // Shown by no flow: built for the gallery.
            (new AdKitPopup(player, preview, default(Vantor.Meta.Model.MetaDefinitions.AdsPlacementDefinition), PlacementType.WinnerKit, null, popups, chances, PopupId.AdKit), true),
            (new GameRandomModeInfoPopup(InfoPopupViewsTests.RandomEvent(player.Player.Catalog), player.Player.Catalog), false),
            (new Vantor.Popups.Satchel.GameDetailsPopup(), false),
        ];
        // Checked before the shop's popups are appended, so it covers the popups listed above:
        // none of the makers may hand back a MetaLeastChestPopup.
        Assert.All(shown, static s => Assert.IsNotType<MetaLeastChestPopup>(s.Popup));
        // Take(1) picks a single item of each shop kind, since items of one kind share a popup
        // class. Indexing the first value instead would throw on a kind the catalog leaves empty.
        shown.AddRange(shop.ChestItems.Values.Take(1).Select(item => ((IPopup)new ShopChestPopup(item, shop, player, popups, chances, null), true)));
        shown.AddRange(shop.TempChestItems.Values.Take(1)
            .Select(item => ((IPopup)Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.TempChestPopupMaker>()(item, shop, player, popups, scenarios, chances, null), true)));
        shown.AddRange(shop.AllGuaranteedChests.Values.Take(1)
            .Select(item => ((IPopup)Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.GuaranteedChestPopupMaker>()(item, shop, player, scenarios, popups, chances, null), true)));
        shown.AddRange(shop.AdsChestItems.Values.Take(1).Select(item => ((IPopup)new AdsChestPopup(item, shop, player, popups, chances), true)));

        // One popup at a time: Views().FirstOrDefault() takes whichever view is up, so the
        // previous one must be gone before the next is shown.
        foreach (var (popup, withRewards) in shown)
        {
            // A source per popup, because cancelling it is how this loop closes the popup.
            using var cancel = new CancellationTokenSource();
            var show = popups.ShowPopup(popup, Priority.Highest, cancel.Token);
            PlateView? view = null;
            // The wait also ends when the show completes, so a show that throws at once is
            // reported with its exception by the next check and does not use up the whole wait. A
            // view counts as up only once it has labels.
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no view of " + popup.Id);
            Assert.False(show.IsFaulted, popup.Id + ": " + show.Exception);
            // The popup service must name this popup as the current one, not merely have some view
            // on the screen.
            Assert.Equal(popup.Id, popups.ActualPopup);
            var entries = view!.SceneObject.GetComponent<RewardEntriesView>();
            Assert.Equal(withRewards, entries is not null);
            if (entries is not null)
            {
                // Entries may arrive some frames after the labels, so they get a wait of their own
                // before their icons are read.
                Assert.True(StartupHarness.StepUntil(() => entries.Entries.Count > 0), popup.Id + " shows no rewards");
                // Each entry shows its own drawn icon, not the unknown item's.
                Assert.All(entries.Entries, e => Assert.True(e.Rect.Find("icon")!.SceneObject.GetComponent<Image>()!.Sprite is { } icon
                    && !ReferenceEquals(icon, Support.RegisteredArt.Art.UnknownItem), popup.Id + ": no icon for " + e.Caption.Text.Replace('\n', ' ')));
            }

            // Two hash signs in a text mark a language key that was not found.
            Assert.All(Texts(view), text => Assert.DoesNotContain("##", text, StringComparison.Ordinal));
            cancel.Cancel();
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && Views().Count == 0), popup.Id + " stayed");
            // IsCompletedSuccessfully is false for a cancelled task as well as a faulted one, so
            // cancelling the token must end the show as a normal close.
            Assert.True(show.IsCompletedSuccessfully, popup.Id + ": " + show.Exception);
        }
    }

    /// <summary>
    /// Walks the chain from the chest to a reward's information, back, to the drop chances, back,
    /// and out. The count of views after each close proves that only the upper popup went.
    /// </summary>
    [Fact]
    public void A_lobby_chest_opens_a_rewards_information_above_it_and_its_drop_chances_with_the_mouse()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var player = kernel.RequireProperty<IPlayerModel>();
        var scenarios = kernel.Locate<IScenarioService>();
        var chest = player.Player!.Catalog.ChestsConfig.BattleChest;
        // Left running: the steps below pump the frames the scenario needs, so blocking on it here
        // would keep the popup from ever being shown.
        _ = scenarios.RunScenario(new ShowChestInfoScenario(chest, ChestType.Battle, isInfo: true), CancellationToken.None);

        PlateView? chestView = null;
        RewardEntriesView? entries = null;
        // The predicate assigns both variables on each poll, so after success they hold the view
        // and entries of the frame that satisfied it.
        Assert.True(StartupHarness.StepUntil(() => (chestView = Views().FirstOrDefault()) is not null
            && (entries = chestView.SceneObject.GetComponent<RewardEntriesView>()) is { Entries.Count: > 0 }), "no chest with its rewards");

        entries!.Entries[0].Control.OnClick.Invoke();
        PlateView? info = null;
        // The chest stays open underneath, so the new view is found as the one that is not
        // chestView.
        Assert.True(StartupHarness.StepUntil(() => (info = Views().FirstOrDefault(v => v != chestView)) is { Labels.Count: > 0 }), "no reward information");
        // The canvas with the higher sorting order is drawn on top; equal orders would not settle
        // which one covers the other, hence the strict comparison.
        Assert.True(Order(info!) > Order(chestView!), $"information at {Order(info!)}, chest at {Order(chestView!)}");
        info!.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 1), "the information stayed");

        // The chest's view is used again, not looked up anew: closing the information must leave
        // the same instance working.
        chestView!.Buttons[BattleChestPopup.ShowInfoKey.ToString()].Control.OnClick.Invoke();
        PlateView? odds = null;
        Assert.True(StartupHarness.StepUntil(() => (odds = Views().FirstOrDefault(v => v != chestView)) is { Labels.Count: > 0 }), "no drop chances");
        Assert.All(Texts(odds!), text => Assert.DoesNotContain("##", text, StringComparison.Ordinal));
        odds!.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 1), "the drop chances stayed");

        chestView.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "the chest stayed");
    }

    /// <summary>
    /// Follows a purchase from the click to the peer's storage: the balance and the opened count
    /// are read after buying, then again after the peer and the application have both started over.
    /// </summary>
    [Fact]
    public void A_shop_chest_bought_with_its_buy_button_is_paid_on_the_peer_and_read_the_same_after_a_restart()
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var shop = kernel.Locate<IShopService>();
        var item = shop.ChestItems[WoodenChest];
        var soft = Soft();
        // With too few coins the buy would take the not-enough path of the next test, so the
        // balance is checked before the click.
        Assert.True(soft >= item.PriceAmount, $"a new player holds {soft}, the chest costs {item.PriceAmount}");

        // The last argument is the callback for a player who cannot pay; it is null because the
        // balance was just found sufficient.
        var popup = new ShopChestPopup(item, shop, kernel.RequireProperty<IPlayerModel>(), kernel.Locate<IPopupService>(),
            kernel.RequireProperty<IGachaProbabilitiesModel>(), null);
        _ = kernel.Locate<IPopupService>().ShowPopup(popup, Priority.Default, CancellationToken.None);
        PlateView? view = null;
        Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no chest popup");
        view!.Buttons[ShopChestPopup.BuyProperty.ToString()].Control.OnClick.Invoke();
        // The balance is read only after the opening shows in the player's history and the popup
        // has gone, so it is not taken halfway through the purchase.
        Assert.True(StartupHarness.StepUntil(() => Opened() == 1), "the peer opened no chest");
        Assert.True(StartupHarness.StepUntil(static () => Views().Count == 0), "the chest popup stayed");
        var paid = Soft();
        // The first opening names a loot box without soft coins, so the balance shows the price alone.
        Assert.Equal(soft - item.PriceAmount, paid);

        // The peer restarts first, so the reloaded application can get the player only from what
        // the peer had kept.
        RestartPeer(harness);
        var application = kernel.Locate<Vantor.ApplicationService>();
        // Two reloads are requested with no frame between them; the lobby must still come up. The
        // single step after them lets a frame pass before the lobby is polled.
        application.ReloadApplication();
        application.ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));
        // Compared with the balance after the purchase: a price taken twice or given back would
        // change the first figure, a lost or repeated opening the second.
        Assert.Equal((paid, 1), (Soft(), Opened()));
    }

    /// <summary>
    /// Sets the balance to one coin below the price and checks that the click ends in the callback,
    /// with nothing changed on the peer.
    /// </summary>
    [Fact]
    public void One_unit_notEnoughthe_buy_closes_the_chest_popup_runs_the_not_enough_step_and_leaves_the_peer_s_player_as_it_was()
    {
        using var harness = new StartupHarness();
        // The order of the commands matters: the wallet is emptied first, then gets 99 soft coins,
        // so 99 is the whole balance. The check below expects the price less one, which holds for
        // a price of 100.
        var id = harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard, new Vantor.Meta.Model.Commands.Cheats.CheatRemoveAllCurrenciesCommand(),
            new Vantor.Meta.Model.Commands.Cheats.CheatAddCurrencyCommand { Currency = "soft", Amount = 99 });
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var shop = kernel.Locate<IShopService>();
        var item = shop.ChestItems[WoodenChest];
        Assert.Equal(item.PriceAmount - 1, Soft());
        // The version of the peer's stored player is taken before the click; finding it equal at
        // the end shows that no change to the player was stored.
        var version = harness.Peer.Peer.Store.GetPlayer(id)!.Version;

        // A list, not a flag, so that Assert.Single below proves the callback ran exactly once,
        // and with this very item.
        var notEnough = new List<IShopItem>();
        var popup = new ShopChestPopup(item, shop, kernel.RequireProperty<IPlayerModel>(), kernel.Locate<IPopupService>(),
            kernel.RequireProperty<IGachaProbabilitiesModel>(), notEnough.Add);
        var show = kernel.Locate<IPopupService>().ShowPopup(popup, Priority.Default, CancellationToken.None);
        PlateView? view = null;
        Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no chest popup");
        view!.Buttons[ShopChestPopup.BuyProperty.ToString()].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && Views().Count == 0), "the chest popup stayed");
        Assert.Same(item, Assert.Single(notEnough));
        // Twenty more frames give a command sent late the chance to reach the peer before the
        // versions are compared.
        StartupHarness.Step(20);
        Assert.Equal((version, item.PriceAmount - 1, 0), (harness.Peer.Peer.Store.GetPlayer(id)!.Version, Soft(), Opened()));
    }

    /// <summary>
    /// Both cases run the same purchase: false makes the peer's handler throw a refusal, true
    /// leaves its task pending. The player must see the matching line, the log must hold one
    /// warning of the purchase's own, and balance and opened count must stay.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chest_whose_opening_the_peer_refuses_or_does_not_answer_tells_the_player_in_words_with_one_warning_and_loses_nothing(bool unanswered)
    {
        // Declared before the harness and so disposed after it, which keeps the capture running
        // while the harness shuts down.
        using var log = new LogCapture();
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        // From here on the peer refuses every command, as it refuses one whose answer no frame carries, or never answers.
        var held = new TaskCompletionSource<Veltrix.Gateway.Protocol.Response.Types.Success>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Replaced only after the start-up, so commands sent while starting are still answered in
        // the usual way. The byte counts are just the text of the refusal; nothing of that size is
        // built here.
        harness.Peer.Peer.Handlers.Replace(Veltrix.Gateway.Protocol.Request.PayloadOneofCase.ExecuteCommand, (_, _) => unanswered
            ? held.Task
            : throw new Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException(
                "The command's answer would take 6000221 bytes, above the 1934464 an answer can carry; nothing was changed."));
        try
        {
            var kernel = StartupHarness.Kernel;
            var shop = kernel.Locate<IShopService>();
            var item = shop.ChestItems[WoodenChest];
            var soft = Soft();
            var popup = new ShopChestPopup(item, shop, kernel.RequireProperty<IPlayerModel>(), kernel.Locate<IPopupService>(),
                kernel.RequireProperty<IGachaProbabilitiesModel>(), null);
            _ = kernel.Locate<IPopupService>().ShowPopup(popup, Priority.Default, CancellationToken.None);
            PlateView? view = null;
            Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no chest popup");
            // The number of log lines before the click; skipping that many later leaves out what
            // the start-up logged.
            var from = log.Lines.Count;
            view!.Buttons[ShopChestPopup.BuyProperty.ToString()].Control.OnClick.Invoke();

            // No answer comes within the session's request time, on its own clock; the guard only ends a hang.
            var line = LocalizationServiceExtensions.LocalizedText(unanswered ? MetaPopups.CommandUnansweredLine : MetaPopups.CommandRefusedLine);
            MetaNoticeView? notice = null;
            var guard = System.Diagnostics.Stopwatch.StartNew();
            // Keeps stepping while there is no notice or its line label is not yet built. If the
            // guard runs out, the check after the loop fails and prints the log since the click.
            while ((notice = Scene.FindFirstObjectOfType<MetaNoticeView>()) is not { LineLabel: not null } && guard.Elapsed < TimeSpan.FromMinutes(2))
            {
                StartupHarness.Step();
            }

            Assert.True(notice is { LineLabel: not null }, "nothing told the player: " + string.Join(" | ", log.Lines.Skip(from)));
            Assert.Equal(
                (LocalizationServiceExtensions.LocalizedText(MetaPopups.CommandNotDoneTitle), line, LocalizationServiceExtensions.LocalizedText(MetaNoticeView.OkCaption)),
                (notice!.TitleLabel!.Text, notice.LineLabel!.Text, notice.OkButton!.Caption.Text));
            // The comparison above takes both sides from the same lookup, so a key without a
            // translation would equal itself and pass; this catches a raw key shown as text.
            Assert.All([notice.TitleLabel.Text, line], static text => Assert.DoesNotContain("notice.", text, StringComparison.Ordinal));
            // Copied once, so the checks for errors, the warning and the info line all judge the
            // same set of lines.
            var logged = log.Lines.Skip(from).ToList();
            Assert.True(!logged.Any(static l => l.StartsWith("Error|", StringComparison.Ordinal)),
                string.Join(" | ", logged.Where(static l => l.StartsWith("Error|", StringComparison.Ordinal))));
            // The analytics SDK's start, 10 s into the run, may fall into the wait for no answer; a loaded machine may note
            // a slow unit of work, or leave a start-up request of another kind unanswered in time: none is the purchase's.
            var warning = Assert.Single(logged, static l => l.StartsWith("Warning|", StringComparison.Ordinal) && !l.Contains("[AppsFlyerService]", StringComparison.Ordinal)
                && !l.Contains(" was too long", StringComparison.Ordinal)
                && !(l.Contains(") had no answer in time", StringComparison.Ordinal) && !l.Contains("(ExecuteCommand)", StringComparison.Ordinal)));
            // The warning comes from the request and names its kind; the info line checked next
            // names the command itself, so the log tells which purchase failed.
            Assert.Contains(unanswered ? "(ExecuteCommand) had no answer in time" : "(ExecuteCommand) refused with code 2", warning, StringComparison.Ordinal);
            Assert.Contains(logged, l => l.StartsWith("Info|", StringComparison.Ordinal)
                && l.Contains(unanswered ? "No answer in time to OpenChestCommand" : "The backend refused OpenChestCommand", StringComparison.Ordinal));

            // The notice must close through its own button before the balance is compared.
            notice.OkButton.Control.OnClick.Invoke();
            Assert.True(StartupHarness.StepUntil(static () => Scene.FindFirstObjectOfType<MetaNoticeView>() is null), "the notice stayed");
            Assert.Equal((soft, 0), (Soft(), Opened()));
        }
        finally
        {
            // Ends the handler's pending wait before the harness is disposed, also when a check
            // failed. In the refused case nobody awaits this task, and the Try form does not throw
            // if it is already completed.
            held.TrySetException(new OperationCanceledException());
        }
    }

    // Off the frame context, which nothing pumps while this waits.
    private static void RestartPeer(StartupHarness harness) => Task.Run(harness.Peer.RestartAsync).GetAwaiter().GetResult();

    /// <summary>
    /// Serves both as the key into the shop's ChestItems and as the id under which the player's
    /// chest history counts openings.
    /// </summary>
    private const string WoodenChest = "shop-wooden-chest";

    /// <summary>
    /// Asks the Kernel for the player on each call, so after a reload it reads the newly loaded
    /// player and not one kept from before.
    /// </summary>
    private static int Soft() => StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!.Wallet.GetCurrencyAmount(Currencies.Soft);

    /// <summary>
    /// Counts openings of the wooden chest alone; other chests do not move it.
    /// </summary>
    private static int Opened() => StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!.Profile.PlayerChestHistory.GetChestOpenAmount(WoodenChest);

    /// <summary>
    /// IMetaModels is tested for owning a property of type T. A missing owner and a property that
    /// is still null both end in the exception, which names the type asked for.
    /// </summary>
    private static T Model<T>(IMetaModels metaModels) =>
        metaModels is IPropertyOwner<T> owner && owner.Property is { } model ? model : throw new InvalidOperationException("no " + typeof(T).Name);

    private static int Order(PlateView view) => view.SceneObject.GetComponent<Canvas>()!.SortingOrder;

    /// <summary>
    /// Collects label texts, button captions and reward captions. A view without a
    /// RewardEntriesView adds nothing for the last part. The sequence is lazy, so texts are read
    /// when the caller enumerates it.
    /// </summary>
    private static IEnumerable<string> Texts(PlateView view) =>
        view.Labels.Select(static l => l.Text).Concat(view.Buttons.Values.Select(static b => b.Caption.Text))
            .Concat(view.SceneObject.GetComponent<RewardEntriesView>()?.Entries.Select(static e => e.Caption.Text) ?? []);
}

