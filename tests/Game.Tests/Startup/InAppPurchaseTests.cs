/*
 * Follows a store purchase from BuyAsync through the desktop store's dialog to the peer's receipt
 * handler, and checks the client's wallet, its purchases model and the store's file of pending
 * purchases. The constructor makes the account, writes the signing key and wraps the peer's
 * handler before it starts the client. Tests swap that handler to make the peer fail or refuse,
 * and call Reload to play the next start. The receipt count and the captured log are shared by the
 * helpers and the tests.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using Playhost.Native.Services;
using TQ.IAP;
using Vantor;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Services;
using Vantor.Popups;
using Vantor.Screens;
using Veltrix.Domain.Model.Bundles;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Game.Tests.Startup;

/// <summary>
/// Store purchases in the started client: the desktop store's dialog in the offscreen window, its receipts signed with
/// the key the test peer trusts, and the peer's receipt check; a reload of the application stands for the next start.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class InAppPurchaseTests : IDisposable
{
    private const string Pack = "vantor.hard_pack";
    /// <summary>
    /// What the peer grants for Pack, which is also the number in the dialog's title, "80 Gems".
    /// </summary>
    private const int PackAmount = 80;

    /// <summary>
    /// Initialised before the harness and disposed after it, so lines from the harness's whole life
    /// are caught.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly StartupHarness _harness = new();
    /// <summary>
    /// Raised by the handler that CountReceipts installs, also for a receipt the peer has seen
    /// before. A test that replaces the handler stops the count unless its own handler calls the
    /// earlier one.
    /// </summary>
    private int _receipts;
    private string? _lastReceipt;

    public InAppPurchaseTests()
    {
        // A player past the onboarding, whose lobby starts no battle of its own.
        _harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        _harness.LoadRoot();
        // The store signs with the key the peer was given.
        var store = Path.Combine(Application.PersistentDataPath, LocalStore.Folder);
        Directory.CreateDirectory(store);
        File.WriteAllText(Path.Combine(store, LocalStore.KeyFile), TestStoreKey.Key.ExportPkcs8PrivateKeyPem());
        // Wrapped before StartUp, so a receipt handed in during the start would be counted as
        // well.
        CountReceipts();
        Assert.True(_harness.StartUp());
        // The lobby can be up before the products are priced. Waiting here lets each test buy at
        // once.
        Assert.True(StartupHarness.StepUntil(() => Service.Property.GetResolvedProduct(Pack) is not null), "the store did not price its products");
    }

    private static InAppPurchaseService Service => StartupHarness.Kernel.Locate<InAppPurchaseService>();

    private static IPlayerModel Player => StartupHarness.Kernel.RequireProperty<IPlayerModel>();

    /// <summary>
    /// Looked up at each read, because a reload replaces the model and a kept reference would point
    /// to the disposed one.
    /// </summary>
    private static InAppPurchasesModel Purchases => StartupHarness.Kernel.RequireProperty<InAppPurchasesModel>();

    /// <summary>
    /// The client's view of the wallet, so a changed amount shows that the grant also reached the
    /// client. Tests compare it with a value read beforehand, not with a fixed balance.
    /// </summary>
    private static int Hard => Player.Player!.Wallet.GetCurrencyAmount(Currencies.Hard);

    /// <summary>
    /// A dialog left open by a failed test is closed first, while the client still exists to
    /// receive the answer.
    /// </summary>
    public void Dispose()
    {
        ModalDialog.AnswerAll(DialogEnd.WindowClosed);
        _harness.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_purchase_confirmed_in_the_window_is_granted_once_the_peer_checked_its_receipt_and_a_second_buy_waits_for_it()
    {
        var before = Hard;
        var busy = StartupHarness.Kernel.RequireProperty<MetaBusynessModel>();

        // Both calls are made before a frame is stepped, so the second meets the first still in
        // flight. One press then completes both, with one receipt and 80 gems instead of 160.
        var first = Service.BuyAsync(Pack, Source.Shop);
        var second = Service.BuyAsync(Pack, Source.Shop);
        Assert.True(StartupHarness.StepUntil(() => ModalDialog.Top is not null));
        Assert.True(busy.MetaIsBusy);
        // The dialog is open but nothing is confirmed yet, so the peer must have received no
        // receipt.
        Assert.Equal(("80 Gems", 0), (ModalDialog.Top!.Content.Title, _receipts));
        Press(ModalDialog.Top.ButtonOf(DialogButton.Positive)!);
        Assert.True(StartupHarness.StepUntil(() => first.IsCompleted && second.IsCompleted));

        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        Assert.Equal((before + PackAmount, 1), (Hard, _receipts));
        Assert.False(busy.MetaIsBusy);
        Assert.Contains(Pack, Purchases.SkuToShow);
        Assert.False(Purchases.HasPendingPurchases);
        Assert.Empty(StorePending());
        Assert.Same(Service.Property.RawProducts, Service.GetProductManifest());
        // A receipt is a signed proof of payment: neither its store field nor its signature may
        // reach the log.
        Assert.DoesNotContain(_log.Lines, static l => l.Contains("\"Store\":\"LocalStore\"", StringComparison.Ordinal) || l.Contains("signature", StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are the SKU, the dialog's title, the offer id the purchase is recorded under,
    /// and the gems it grants.
    /// </summary>
    public static TheoryData<string, string, string, int> Products => new()
    {
        // A hard pack of the currency shop, and an offer the peer activates at the sign-in, each with its store SKU.
        { Pack, "80 Gems", "hard-store", PackAmount },
        { "vantor.weekend_deal", "Weekend deal", "weekend-deal", 120 },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void A_product_bought_in_the_window_is_recorded_by_its_sku_and_after_a_restart_of_peer_and_client_its_receipt_grants_nothing_more(
        string sku, string title, string offerId, int hard)
    {
        var before = Hard;

        var purchase = Service.BuyAsync(sku, Source.Shop);
        Assert.True(StartupHarness.StepUntil(() => ModalDialog.Top is not null));
        Assert.Equal(title, ModalDialog.Top!.Content.Title);
        Press(ModalDialog.Top.ButtonOf(DialogButton.Positive)!);
        Assert.True(StartupHarness.StepUntil(() => purchase.IsCompleted));

        Assert.Equal((before + hard, 1), (Hard, _receipts));
        var (recordedOffer, reward) = Purchases.GetRewardBySku(sku);
        Assert.Equal(offerId, recordedOffer);
        Assert.NotNull(reward);
        // Kept now for the hand-in at the end, which needs the very text the peer has already
        // accepted.
        var receipt = Assert.IsType<string>(_lastReceipt);

        // The peer restarts before the client reloads, so the reloaded client meets a peer that
        // knows only what it stored.
        RestartPeer();
        Reload();
        // Twenty frames give a leftover purchase time to be handed in; the count must still be 1
        // afterwards.
        StartupHarness.Step(20);
        Assert.Equal((before + hard, 1), (Hard, _receipts));
        Assert.Empty(StorePending());
        Assert.DoesNotContain(sku, Purchases.SkuToShow);

        // The same receipt handed in again: the peer answers the purchase it kept, recorded by its offer, and grants nothing.
        var again = Completed(StartupHarness.Kernel.Locate<Vantor.Meta.Core.MetaService>().HandleReceipt(receipt, Source.Shop.ToString(), CancellationToken.None));
        var kept = Assert.Single(again.Purchases);
        Assert.Equal((sku, offerId), (kept.ProductId.Value, kept.Transaction.Attributes.GetString(PurchaseAttributes.OfferId, string.Empty)));
        // The count rises from 1 to 2 because this receipt did reach the peer, yet the wallet
        // stays the same: the peer knew the transaction even after its restart.
        Assert.Equal((before + hard, 2), (Hard, _receipts));
    }

    [Fact]
    public void A_cancelled_dialog_keeps_nothing_and_an_absent_receipt_reads_as_absent()
    {
        var before = Hard;

        var purchase = Service.BuyAsync(Pack, Source.Lobby);
        Assert.True(StartupHarness.StepUntil(() => ModalDialog.Top is not null));
        Press(ModalDialog.Top!.ButtonOf(DialogButton.Negative)!);
        Assert.True(StartupHarness.StepUntil(() => purchase.IsCompleted));

        Assert.Equal((before, 0), (Hard, _receipts));
        Assert.Empty(StorePending());
        Assert.False(Purchases.HasPendingPurchases);
        // A response without a receipt gives null, not an empty text or an exception.
        Assert.Null(InAppPurchaseService.GetReceipt(new PurchaseResponse { ProductSku = Pack }));
    }

    /// <summary>
    /// The texts also steer the test: its handler compares with "peer stopped", and any other text
    /// takes the path where the answer is lost.
    /// </summary>
    public static TheoryData<string> Failures => new()
    {
        // The peer cannot be reached; the peer granted the purchase, but its answer never came.
        "peer stopped", "answer lost after the grant",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_purchase_whose_hand_off_failed_three_times_stays_pending_and_the_next_start_completes_it_once(string failure)
    {
        var before = Hard;
        // This is the counting handler from CountReceipts, so each call passed on to it also
        // raises _receipts.
        var handle = Handler(Kind.HandleReceipt);
        var tries = 0;
        _harness.Peer.Peer.Handlers.Replace(Kind.HandleReceipt, async (request, context) =>
        {
            // The handler may run on another thread than the test, hence the interlocked
            // increment.
            Interlocked.Increment(ref tries);
            if (failure == "peer stopped")
            {
                throw new InvalidOperationException("the peer is away");
            }

            // The grant runs to its end before the throw, so the peer has the purchase while the
            // client sees a failure and tries again with the same receipt.
            await handle(request, context);
            throw new InvalidOperationException("the answer is lost");
        });

        var purchase = Service.BuyAsync(Pack, Source.Shop);
        Assert.True(StartupHarness.StepUntil(() => ModalDialog.Top is not null));
        Press(ModalDialog.Top!.ButtonOf(DialogButton.Positive)!);
        Assert.True(StartupHarness.StepUntil(() => purchase.IsCompleted));
        Assert.Equal(InAppPurchaseService.MaxHandleTryCount, tries);
        // The purchase must be pending in two places: the client's model and the store's file,
        // from which the next start delivers it.
        Assert.True(Purchases.PendingPurchases.ContainsKey(Pack));
        Assert.Single(StorePending());
        Assert.Equal(3, _log.Errors.Count(static l => l.Contains("Handle receipt error", StringComparison.Ordinal)));

        // The next start: the store delivers the purchase again, and the peer takes it.
        _harness.Peer.Peer.Handlers.Replace(Kind.HandleReceipt, handle);
        // The working handler has to be back before this call, since the hand-over happens during
        // the start.
        Reload();
        Assert.True(StartupHarness.StepUntil(() => StorePending().Length == 0), "the delivered purchase was not handed over");
        // One grant in both cases. After a lost answer the peer had already granted at the first
        // try, so the later tries and this start must not add another 80.
        Assert.Equal(before + PackAmount, Hard);
        Assert.False(Purchases.HasPendingPurchases);

        // A third start has nothing to hand over.
        var handed = _receipts;
        Reload();
        StartupHarness.Step(20);
        // The receipts counted so far depend on the failure, as lost answers were counted at each
        // try. The number is therefore compared with its value before this start.
        Assert.Equal((handed, before + PackAmount), (_receipts, Hard));
    }

    // A purchase held back at one start and granted at the next once only changed the wallet: nothing showed what it gave.
    [Fact]
    public void A_purchase_held_back_and_granted_at_the_next_start_opens_the_screen_that_lists_what_it_gave()
    {
        var before = Hard;
        var handle = Handler(Kind.HandleReceipt);
        _harness.Peer.Peer.Handlers.Replace(Kind.HandleReceipt, static (_, _) => throw new InvalidOperationException("the peer is away"));
        var purchase = Service.BuyAsync(Pack, Source.Shop);
        Assert.True(StartupHarness.StepUntil(() => ModalDialog.Top is not null));
        Press(ModalDialog.Top!.ButtonOf(DialogButton.Positive)!);
        Assert.True(StartupHarness.StepUntil(() => purchase.IsCompleted));
        Assert.Single(StorePending());

        _harness.Peer.Peer.Handlers.Replace(Kind.HandleReceipt, handle);
        Reload();

        LootBoxUnpackingScreen? screen = null;
        // The screen can be active before it has its data, so the wait asks for both.
        Assert.True(StartupHarness.StepUntil(() => (screen = Active<LootBoxUnpackingScreen>()) is { ScreenData: LootBoxScreenData }),
            "no screen listed what the purchase gave; screen " + StartupHarness.Kernel.Locate<IScreenService>().ActualScreen);
        var reward = ((LootBoxScreenData)screen!.ScreenData!).Reward;
        // Only rewards with the id "hard" are summed, so the screen must list the full 80 gems,
        // however they are split.
        Assert.Equal(PackAmount, reward.Items.OfType<IAmountableReward>().Where(static r => r.Id == "hard").Sum(static r => r.Amount));
        Assert.Equal(before + PackAmount, Hard);
        Assert.Empty(StorePending());
        // Once the screen has listed the reward, the SKU must no longer wait to be shown.
        Assert.DoesNotContain(Pack, Purchases.SkuToShow);
        // The lobby's observer lets go of the application's purchases model as the lobby ends.
        Reload();
        StartupHarness.Step(10);
        // A disposed model logs each subscriber still attached to it as leaked, so an observer
        // that outlived the lobby would show up here.
        Assert.DoesNotContain(_log.Lines, static l => l.Contains("leaked", StringComparison.Ordinal));
    }

    // Shown objects only: templates wait inactive.
    private static T? Active<T>()
        where T : Behaviour =>
        Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<T>()).FirstOrDefault(static c => c is not null);

    // The peer refuses the receipt as it does without billing: at the purchase, or at the next start after the first
    // hand-off went unanswered (which is tried again, as above).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_receipt_the_peer_refuses_is_handed_in_once_told_in_words_and_not_handed_in_at_a_later_start(bool unansweredFirst)
    {
        var before = Hard;
        var tries = 0;
        _harness.Peer.Peer.Handlers.Replace(Kind.HandleReceipt, (_, _) =>
        {
            Interlocked.Increment(ref tries);
            // The exception's type decides what the client does: a PurchaseVerificationException
            // is final and ends after one try, while another failure is tried up to
            // MaxHandleTryCount times and then left pending.
            throw unansweredFirst ? new InvalidOperationException("the peer is away") : new Veltrix.Domain.Model.Purchases.PurchaseVerificationException("No billing is attached to this gateway.");
        });

        var purchase = Service.BuyAsync(Pack, Source.Shop);
        Assert.True(StartupHarness.StepUntil(() => ModalDialog.Top is not null));
        Press(ModalDialog.Top!.ButtonOf(DialogButton.Positive)!);
        // The press is over: the notice that comes where the dialog stood gets no click of it.
        Input.BeginFrame();
        Assert.True(StartupHarness.StepUntil(() => purchase.IsCompleted));
        if (unansweredFirst)
        {
            // An unanswered hand-off is not a refusal: the tries are used up, the purchase stays
            // in the store's file and the player is told nothing.
            Assert.Equal((InAppPurchaseService.MaxHandleTryCount, 1), (tries, StorePending().Length));
            Assert.Null(Notice());
            // Reset before the reload, so that the count of 1 expected below covers only the
            // refusing handler.
            tries = 0;
            _harness.Peer.Peer.Handlers.Replace(Kind.HandleReceipt, (_, _) =>
            {
                Interlocked.Increment(ref tries);
                throw new Veltrix.Domain.Model.Purchases.PurchaseVerificationException("No billing is attached to this gateway.");
            });
            Reload();
        }

        MetaNoticeView? notice = null;
        Assert.True(StartupHarness.StepUntil(() => (notice = Notice()) is not null, 400), "the refusal was not told");
        Assert.Equal(("Purchase refused", "The servers refused this purchase, and nothing was granted."), (notice!.TitleLabel!.Text, notice.LineLabel!.Text));
        Assert.Equal(1, tries);
        // A refused purchase must leave the store's file too, or the next start would deliver it
        // again.
        Assert.Empty(StorePending());
        Assert.False(Purchases.HasPendingPurchases);
        Assert.Equal(before, Hard);
        notice.OkButton!.Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Notice() is null), "the notice stayed");

        // The next start hands nothing in and tells nothing.
        Reload();
        StartupHarness.Step(20);
        // Still the one try from before this reload.
        Assert.Equal(1, tries);
        Assert.Null(Notice());
    }

    // The peer's own rules refuse it: the weekend deal, which the sign-in started, signed three days ahead of the peer's
    // clock (and after the deal's end).
    [Fact]
    public void A_receipt_the_peers_rules_refuse_for_good_is_handed_in_once_and_told()
    {
        var before = Hard;
        // The receipt is signed with the key the peer checks against, so its time is what gets it
        // refused, not its signature.
        var late = TestStoreKey.Receipt("vantor.weekend_deal", TestStoreKey.NewTransactionId(), time: DateTimeOffset.UtcNow + TimeSpan.FromDays(3));

        // Handed directly to the service, without a dialog, so the test can choose the receipt's
        // time.
        var handOff = Service.HandleReceipt(new PurchaseResponse { ProductSku = "vantor.weekend_deal", Receipt = late, TransactionId = "t-late" });
        Assert.True(StartupHarness.StepUntil(() => handOff.IsCompleted));

        // A final refusal ends the hand-off without an exception. It is told by the notice, not
        // logged as a receipt error.
        Assert.True(handOff.IsCompletedSuccessfully);
        MetaNoticeView? notice = null;
        Assert.True(StartupHarness.StepUntil(() => (notice = Notice()) is not null, 400), "the refusal was not told");
        Assert.Equal((1, before), (_receipts, Hard));
        Assert.False(Purchases.HasPendingPurchases);
        Assert.DoesNotContain(_log.Errors, static l => l.Contains("Handle receipt error", StringComparison.Ordinal));
        notice!.OkButton!.Control.OnClick.Invoke();
    }

    /// <summary>
    /// The title is checked as well as the type, so another notice shown through the same view does
    /// not count as a refusal.
    /// </summary>
    private static MetaNoticeView? Notice() =>
        Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<MetaNoticeView>()).OfType<MetaNoticeView>()
            .FirstOrDefault(static v => v.TitleLabel?.Text == "Purchase refused");

    [Fact]
    public void A_failing_report_after_the_backend_took_the_purchase_ends_the_hand_off_as_a_success()
    {
        // The peer is handed a receipt it takes; the client's copy is one the purchase report cannot read.
        var handle = Handler(Kind.HandleReceipt);
        var calls = 0;
        _harness.Peer.Peer.Handlers.Replace(Kind.HandleReceipt, (request, context) =>
        {
            Interlocked.Increment(ref calls);
            // Only a copy is given the valid receipt; the request as it came from the client stays
            // unchanged.
            var signed = request.Clone();
            signed.HandleReceipt.Receipt.PlayhostJson = TestStoreKey.Receipt(Pack, TestStoreKey.NewTransactionId());
            return handle(signed, context);
        });
        var before = Hard;

        // The text is not valid JSON, so the report fails on it after the peer has taken the
        // purchase.
        var handOff = Service.HandleReceipt(new PurchaseResponse { ProductSku = Pack, Receipt = "{ not a receipt", TransactionId = "t-1" });
        Assert.True(StartupHarness.StepUntil(() => handOff.IsCompleted));

        Assert.True(handOff.IsCompletedSuccessfully);
        // One call shows that the failed report did not start the retries, which would have handed
        // in the receipt again.
        Assert.Equal((1, before + PackAmount), (calls, Hard));
        Assert.False(Purchases.HasPendingPurchases);
        Assert.DoesNotContain(_log.Errors, static l => l.Contains("Handle receipt error", StringComparison.Ordinal));
        Assert.Contains(_log.Errors, static l => l.Contains("was handed over, but its analytics failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_unmount_disposes_the_product_and_purchase_models()
    {
        // Both models are held from before the reload, to be compared with the ones the new start
        // makes.
        var products = Service.Property;
        var purchases = Purchases;
        // Subscribers left on purpose: a disposed model reports the ones still attached.
        products.Subscribe(new Watcher("products-watcher"));
        purchases.Subscribe(new Watcher("purchases-watcher"));

        Reload();

        Assert.NotSame(products, Service.Property);
        Assert.NotSame(purchases, Purchases);
        foreach (var (model, watcher) in new[] { (nameof(InAppProductsModel), "products-watcher"), (nameof(InAppPurchasesModel), "purchases-watcher") })
        {
            // The leak line names the model's type and the subscriber's ToString, which is why
            // each watcher has its own name.
            Assert.Contains(_log.Lines, l => l.Contains(model + "' is leaked with '" + watcher + "'", StringComparison.Ordinal));
        }
    }

    /// <summary>Counts the receipts the peer is handed and keeps the last; a restarted peer needs it again.</summary>
    private void CountReceipts()
    {
        // Wraps whatever handler is installed now. A second call on the same running peer would
        // wrap the wrapper and count each receipt twice, so it is repeated only after a restart.
        var handle = Handler(Kind.HandleReceipt);
        _harness.Peer.Peer.Handlers.Replace(Kind.HandleReceipt, (request, context) =>
        {
            Interlocked.Increment(ref _receipts);
            _lastReceipt = request.HandleReceipt.Receipt.PlayhostJson;
            return handle(request, context);
        });
    }

    /// <summary>
    /// Steps frames until the task ends, because blocking on it at once would stop the loop it may
    /// depend on. A faulted task throws here when its result is read.
    /// </summary>
    private static T Completed<T>(Task<T> task)
    {
        Assert.True(StartupHarness.StepUntil(() => task.IsCompleted));
        return task.Result;
    }

    // The client is let notice the lost connection first, so its own reaction does not cut into the reload that follows.
    private void RestartPeer()
    {
        // The restart runs on a pool thread while the test blocks, so it does not wait for the
        // test's own thread.
        Task.Run(_harness.Peer.RestartAsync).GetAwaiter().GetResult();
        CountReceipts();
        // The whole log is searched, so a second restart within one test would be satisfied by the
        // first one's line.
        Assert.True(StartupHarness.StepUntil(() => _log.Lines.Any(static l => l.Contains("OnDisconnect Connection lost", StringComparison.Ordinal))),
            "the client did not notice the restart");
        StartupHarness.Step(5);
    }

    private void Reload()
    {
        StartupHarness.Kernel.Locate<ApplicationService>().ReloadApplication();
        // One frame lets the reload begin. Without it, the lobby still standing from before could
        // satisfy the wait below.
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(_harness.LobbyShown), "the reload did not reach the lobby");
    }

    /// <summary>
    /// Reads the SKUs from the store's file on disk, which is what a next start would find. A
    /// missing file means that nothing is pending.
    /// </summary>
    internal static string[] StorePending()
    {
        var path = Path.Combine(Application.PersistentDataPath, LocalStore.Folder, LocalStore.PurchasesFile);
        if (!File.Exists(path))
        {
            return [];
        }

        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return [.. document.RootElement.GetProperty("purchases").EnumerateArray().Select(static p => p.GetProperty("sku").GetString()!)];
    }

    /// <summary>
    /// Clicks through the pointer input at the button's centre on the screen, not through OnClick.
    /// BeginFrame comes first, so the samples of an earlier press are not taken again, and one step
    /// handles both down and up.
    /// </summary>
    internal static void Press(Button button)
    {
        var centre = ((RectTransform)button.SceneObject.Transform).ScreenRect.Center;
        Input.BeginFrame();
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Down, centre));
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Up, centre));
        StartupHarness.Step();
    }

    /// <summary>
    /// Gives the handler installed at this moment, which may already be a wrapper. A kind without a
    /// handler fails at once, with the kind named.
    /// </summary>
    private Vantor.Gateway.Handlers.RequestHandler Handler(Kind kind) =>
        _harness.Peer.Peer.Handlers.TryGet(kind, out var handler) ? handler : throw new InvalidOperationException("no handler for " + kind);

    /// <summary>
    /// Does nothing when notified; it exists to stay attached and to be recognised by its name in
    /// the leak report.
    /// </summary>
    private sealed class Watcher(string name) : ReactiveBindings.ISubscriber
    {
        public void OnChanged()
        {
        }

        public override string ToString() => name;
    }
}
