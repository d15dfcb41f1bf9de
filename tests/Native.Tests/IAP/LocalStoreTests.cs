/*
 * Drives the local store through BillingService, answering its purchase dialog the way a player
 * would, and checks listener callbacks, receipts and the files left on disk. The constructor
 * writes the product list, Start builds a front and waits for its initialisation, and Buy then
 * opens a dialog that the test presses or dismisses. Callbacks the front posts go to a queue held
 * here, and they run only while this class's own RunUntil is pumping; the fixture's RunUntil
 * leaves that queue alone. A product list or purchases file a test wants to plant must therefore
 * be on disk before Start.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Native.Tests.Sdk;
using Playhost;
using Playhost.Native.Services;
using TQ.IAP;

namespace Native.Tests.IAP;

/// <summary>The desktop's stand-in store driven through its billing front, with its purchase dialog in the offscreen window.</summary>
public sealed class LocalStoreTests : IDisposable
{
    private const string Pack = "vantor.hard_pack";
    private const string Deal = "vantor.weekend_deal";

    /// <summary>
    /// Requests three SKUs although the product list offers only two of them, so vantor.unknown
    /// shows what happens to a requested product the store does not carry.
    /// </summary>
    private static readonly Dictionary<string, ProductType> Manifest = new()
    {
        [Pack] = ProductType.Consumable,
        [Deal] = ProductType.Consumable,
        ["vantor.unknown"] = ProductType.Consumable,
    };

    private readonly SdkFixture _sdk = new();
    /// <summary>
    /// Actions posted by the billing front, waiting for RunUntil; take the lock on this list before
    /// touching it.
    /// </summary>
    private readonly List<Action> _mainThread = [];
    private readonly Listener _listener = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture already exists when the list is
    /// written. The last two entries are deliberately unusable, one with a price that is no number
    /// and one without a SKU, and the good ones must still load beside them.
    /// </summary>
    public LocalStoreTests() =>
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, LocalStore.ProductsFile), """
            { "currency": "EUR", "products": [
                { "sku": "vantor.hard_pack", "title": "Pouch of gems", "price": "0.99", "currency": "USD" },
                { "sku": "vantor.weekend_deal", "title": "Weekend deal", "description": "Bundle", "price": "4.49" },
                { "sku": "vantor.bad_price", "title": "Bad", "price": "free" },
                { "title": "No SKU", "price": "1.00" }
            ] }
            """);

    private string StoreFolder => Path.Combine(_sdk.DataFolder, LocalStore.Folder);

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void The_product_query_answers_the_known_skus_priced_in_the_lists_one_storefront_currency()
    {
        var billing = Start();

        Assert.True(Assert.Single(_listener.Initialized).Success);
        // Equality on the sorted keys also proves that the malformed entries and the unlisted SKU
        // added nothing.
        Assert.Equal([Pack, Deal], billing.Products.Keys.Order());
        var deal = billing.GetProduct(Deal)!;
        Assert.Equal((Deal, ProductType.Consumable), (deal.Definition.Id, deal.Definition.ProductType));
        var metadata = deal.Metadata!;
        // This entry names no currency, so EUR comes from the top of the list, and the price
        // string is the amount followed by that code.
        Assert.Equal(("Weekend deal", "Bundle", "4.49 EUR", "EUR", 4.49m),
            (metadata.Title, metadata.Description, metadata.PriceString, metadata.CurrencyCode, metadata.LocalizedPrice));
        // A currency an entry names of its own is not the store's: one player's store prices everything alike.
        Assert.Equal(("0.99 EUR", "EUR"), (billing.GetProduct(Pack)!.Metadata!.PriceString, billing.GetProduct(Pack)!.Metadata!.CurrencyCode));
        Assert.Null(billing.GetProduct("vantor.unknown"));
    }

    [Fact]
    public void Buy_in_the_dialog_delivers_a_signed_receipt_kept_pending_until_confirmed()
    {
        var billing = Start();

        billing.Buy(Deal, "offer-7");
        // The fixture's own RunUntil is enough here, because the dialog appears without anything
        // from the front's queue having to run.
        _sdk.RunUntil(() => ModalDialog.Top is not null);
        var dialog = ModalDialog.Top!;
        Assert.Equal(("Weekend deal", "4.49 EUR"), (dialog.Content.Title, dialog.Content.Message));
        Assert.Equal((LocalStore.BuyLabel, LocalStore.CancelLabel), (dialog.Content.Positive, dialog.Content.Negative));
        _sdk.Press(DialogButton.Positive);
        // The press only starts the delivery; OnBuy is reached once the queue is pumped, hence the
        // switch to this class's RunUntil.
        RunUntil(() => _listener.Bought.Count == 1);

        var bought = _listener.Bought[0];
        Assert.Equal((Deal, "offer-7"), (bought.ProductSku, bought.Payload));
        var receipt = JsonNode.Parse(bought.Receipt!)!;
        Assert.Equal(("LocalStore", bought.TransactionId), ((string?)receipt["Store"], (string?)receipt["TransactionID"]));
        // The receipt is JSON nested in strings: the outer object holds Payload as text, that text
        // parses to json and signature, and json is again text holding the purchase.
        var signed = JsonNode.Parse((string)receipt["Payload"]!)!;
        var data = (string)signed["json"]!;
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Path.Combine(StoreFolder, LocalStore.PublicKeyFile)));
        // The signature covers the UTF-8 bytes of the json string exactly as delivered. Parsing
        // and writing it again before verifying could change spacing or escapes and break the
        // match.
        Assert.True(key.VerifyData(Encoding.UTF8.GetBytes(data), Convert.FromBase64String((string)signed["signature"]!), HashAlgorithmName.SHA256));
        var purchase = JsonNode.Parse(data)!;
        Assert.Equal((Deal, bought.TransactionId, "offer-7"), ((string?)purchase["sku"], (string?)purchase["transactionId"], (string?)purchase["payload"]));
        Assert.NotNull((string?)purchase["time"]);
        if (!OperatingSystem.IsWindows())
        {
            // The key file must be readable and writable by its owner alone. Unix file modes are
            // not supported on Windows, so the check is skipped there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(StoreFolder, LocalStore.KeyFile)));
        }

        // The listener answers Pending by default, so the purchase must still be on disk until the
        // explicit confirmation below.
        Assert.Equal([bought.TransactionId!], PendingIds());
        // A leftover .tmp file would mean that a write of the purchases file had not been
        // completed.
        Assert.False(File.Exists(Path.Combine(StoreFolder, LocalStore.PurchasesFile + ".tmp")));

        PurchaseSimpleResponse? confirmed = null;
        billing.ConfirmPendingPurchase(bought, answer => confirmed = answer, ProductType.Consumable);
        RunUntil(() => confirmed is not null);
        Assert.True(confirmed!.Success);
        Assert.Empty(PendingIds());
    }

    /// <summary>
    /// Seconds the server runs ahead of this machine: null passes no server time at all, the others
    /// are seven minutes behind, seven minutes ahead and 26 hours ahead.
    /// </summary>
    public static TheoryData<int?> ServersAhead => new() { null, -7 * 60, 7 * 60, 26 * 3600 };

    // The store dated a purchase by this machine's clock alone: a window minutes off a peer apart signed its receipts
    // ahead of the peer's clock, or before what the peer had put on sale.
    [Theory]
    [MemberData(nameof(ServersAhead))]
    public void A_receipt_is_dated_by_the_servers_time_given_with_the_purchase_run_on_by_this_machines_clock_to_the_press(int? aheadSeconds)
    {
        var machine = new MachineClock { Now = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero) };
        // The clock is a static member of the store, so it is replaced before Start and applies to
        // the purchase that follows.
        LocalStore.Clock = machine;
        var billing = Start();

        billing.Buy(Deal, "p", aheadSeconds is { } ahead ? machine.Now + TimeSpan.FromSeconds(ahead) : null);
        _sdk.RunUntil(() => ModalDialog.Top is not null);
        // The player reads the dialog for half a minute.
        machine.Now += TimeSpan.FromSeconds(30);
        _sdk.Press(DialogButton.Positive);
        RunUntil(() => _listener.Bought.Count == 1);

        var signed = JsonNode.Parse((string)JsonNode.Parse(_listener.Bought[0].Receipt!)!["Payload"]!)!;
        var time = (string)JsonNode.Parse((string)signed["json"]!)!["time"]!;
        // With 420 seconds ahead, Buy at 10:00:00 is given 10:07:00, the press comes 30 seconds
        // later and the receipt must say 10:07:30. With null it says 10:00:30, the machine's own
        // time. The fake clock moves only when set, so exact equality is possible.
        Assert.Equal(machine.Now + TimeSpan.FromSeconds(aheadSeconds ?? 0), DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void An_unconfirmed_purchase_is_delivered_again_at_the_next_start_with_the_same_receipt_and_key()
    {
        var billing = Start();
        var keyBefore = BuyOne(billing, Pack);
        var first = _listener.Bought[0];

        // A new run: the side's state is gone, the files stay.
        using var run = _sdk.Restart();
        // A fresh listener starts with empty lists, so whatever it records was delivered by the
        // new run.
        var again = new Listener();
        var restarted = Start(again);
        RunUntil(() => again.Bought.Count == 1);

        Assert.Single(again.Bought);
        // Comparing the whole receipt text, signature included, shows that the stored purchase is
        // handed out again unchanged.
        Assert.Equal((first.ProductSku, first.TransactionId, first.Receipt, first.Payload),
            (again.Bought[0].ProductSku, again.Bought[0].TransactionId, again.Bought[0].Receipt, again.Bought[0].Payload));
        // The key has to survive the restart, or receipts signed earlier would no longer verify
        // against the store's public key.
        Assert.Equal(keyBefore, File.ReadAllText(Path.Combine(StoreFolder, LocalStore.KeyFile)));

        // Changed only after the redelivery, which was still answered Pending; that is why the
        // first purchase stays on file while the next one is cleared.
        again.Answer = PurchaseResult.Complete;
        BuyOne(restarted, Deal, again);
        // A purchase answered Complete is confirmed at once; the earlier one still waits.
        Assert.Equal([first.TransactionId!], PendingIds());
    }

    public static TheoryData<string> Refusals => new() { "cancel", "escape", "window closed" };

    /// <summary>
    /// Three ways of not buying must end alike: one OnBuyFailed with the cancelled reason, no
    /// delivery and nothing pending.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Cancel_or_closing_the_dialog_fails_the_purchase_and_keeps_nothing(string how)
    {
        var billing = Start();

        billing.Buy(Pack, "p");
        _sdk.RunUntil(() => ModalDialog.Top is not null);
        switch (how)
        {
            case "cancel":
                _sdk.Press(DialogButton.Negative);
                break;
            case "escape":
                Assert.True(ModalDialog.Top!.Dismiss());
                break;
            default:
                ModalDialog.AnswerAll(DialogEnd.WindowClosed);
                break;
        }

        RunUntil(() => _listener.Failed.Count == 1);
        Assert.Equal((Pack, false, LocalStore.CancelledReason), (_listener.Failed[0].Sku, _listener.Failed[0].Response.Success, _listener.Failed[0].Response.Error));
        Assert.Empty(_listener.Bought);
        Assert.Empty(PendingIds());
    }

    [Fact]
    public void A_purchase_of_a_sku_the_store_does_not_sell_fails_without_a_dialog_and_a_wrong_confirmation_says_so()
    {
        var billing = Start();

        billing.Buy("vantor.unknown", null);
        // Waiting for the failure without pressing anything shows that no dialog stands in the way
        // of the answer.
        RunUntil(() => _listener.Failed.Count == 1);
        PurchaseSimpleResponse? confirmed = null;
        // No purchase has this transaction id, so the callback must still come, but with Success
        // false.
        billing.ConfirmPendingPurchase(new PurchaseResponse { TransactionId = "nope" }, answer => confirmed = answer, ProductType.Consumable);
        RunUntil(() => confirmed is not null);

        Assert.Equal(LocalStore.UnknownProductReason, _listener.Failed[0].Response.Error);
        Assert.Null(ModalDialog.Top);
        Assert.False(confirmed!.Success);
    }

    /// <summary>
    /// The first list has a currency only on its entry, the second has a lower-case code at the
    /// top. Neither counts as a storefront currency, yet initialisation still reports success and
    /// merely offers no product.
    /// </summary>
    [Theory]
    [InlineData("""{ "products": [ { "sku": "vantor.hard_pack", "title": "Pouch of gems", "price": "0.99", "currency": "USD" } ] }""")]
    [InlineData("""{ "currency": "usd", "products": [ { "sku": "vantor.hard_pack", "title": "Pouch of gems", "price": "0.99", "currency": "USD" } ] }""")]
    public void A_list_without_a_storefront_currency_sells_nothing(string list)
    {
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, LocalStore.ProductsFile), list);

        var billing = Start();

        Assert.True(Assert.Single(_listener.Initialized).Success);
        Assert.Null(billing.GetProduct(Pack));
    }

    [Fact]
    public void A_pending_file_that_does_not_parse_is_moved_aside_and_the_store_starts_empty()
    {
        // The store has not run yet in this test, so its folder is created here before the broken
        // file is planted.
        Directory.CreateDirectory(StoreFolder);
        File.WriteAllText(Path.Combine(StoreFolder, LocalStore.PurchasesFile), "{ not json");

        Start();

        Assert.Single(_listener.Initialized);
        Assert.Empty(_listener.Bought);
        Assert.True(File.Exists(Path.Combine(StoreFolder, LocalStore.PurchasesFile + ".corrupt")));
    }

    /// <summary>
    /// Waits for exactly one initialisation, so pass a listener that has not recorded one yet: with
    /// an old record the wait could end too early or never see the count it expects.
    /// </summary>
    private BillingService Start(Listener? listener = null)
    {
        var target = listener ?? _listener;
        var billing = new BillingService(ToMainThread);
        billing.Initialize(Manifest, target);
        RunUntil(() => target.Initialized.Count == 1);
        return billing;
    }

    /// <summary>
    /// Buys through the dialog and returns the text of the key file, so callers can compare keys
    /// between runs. The wait also ends on a failure, which makes a refused purchase show up at the
    /// assertion instead of as a wait that never finishes. The listener must have no earlier
    /// failures.
    /// </summary>
    private string BuyOne(BillingService billing, string sku, Listener? listener = null)
    {
        var target = listener ?? _listener;
        var bought = target.Bought.Count;
        billing.Buy(sku, "payload");
        _sdk.RunUntil(() => ModalDialog.Top is not null);
        _sdk.Press(DialogButton.Positive);
        RunUntil(() => target.Bought.Count > bought || target.Failed.Count > 0);
        Assert.Empty(target.Failed);
        return File.ReadAllText(Path.Combine(StoreFolder, LocalStore.KeyFile));
    }

    /// <summary>
    /// Reads the transaction ids straight from the purchases file, in file order; a missing file
    /// counts as nothing pending.
    /// </summary>
    private string[] PendingIds()
    {
        var path = Path.Combine(StoreFolder, LocalStore.PurchasesFile);
        return File.Exists(path)
            ? [.. JsonNode.Parse(File.ReadAllText(path))!["purchases"]!.AsArray().Select(static p => (string)p!["transactionId"]!)]
            : [];
    }

    /// <summary>
    /// Handed to BillingService as its way to the main thread. It only queues, and the lock allows
    /// posting from another thread while RunUntil is taking the queue.
    /// </summary>
    private void ToMainThread(Action action)
    {
        lock (_mainThread)
        {
            _mainThread.Add(action);
        }
    }

    // The side's answers, then the front's queue, as the frame loop runs them.
    private void RunUntil(Func<bool> done) => _sdk.RunUntil(() =>
    {
        Action[] queued;
        lock (_mainThread)
        {
            // The queue is copied and emptied under the lock but run outside it, so an action may
            // post another without changing the list being walked. The new one runs in the next
            // round.
            queued = [.. _mainThread];
            _mainThread.Clear();
        }

        foreach (var action in queued)
        {
            action();
        }

        // Asked after the actions have run, so a callback delivered in this round ends the wait at
        // once.
        return done();
    });

    /// <summary>
    /// Stands still until Now is set. Only GetUtcNow is overridden, so timestamps taken from the
    /// base class would still follow real time.
    /// </summary>
    private sealed class MachineClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; }

        public override DateTimeOffset GetUtcNow() => Now;
    }

    private sealed class Listener : IBillingListener
    {
        public List<PurchaseSimpleResponse> Initialized { get; } = [];

        public List<PurchaseResponse> Bought { get; } = [];

        public List<(string Sku, PurchaseSimpleResponse Response)> Failed { get; } = [];

        /// <summary>
        /// Pending by default, which leaves confirmation to the test; set it to Complete before a
        /// purchase to have that purchase confirmed on delivery.
        /// </summary>
        public PurchaseResult Answer { get; set; } = PurchaseResult.Pending;

        public void OnIapInitialized(PurchaseSimpleResponse response) => Initialized.Add(response);

        public PurchaseResult OnBuy(PurchaseResponse response)
        {
            Bought.Add(response);
            return Answer;
        }

        public void OnBuyFailed(string sku, PurchaseSimpleResponse response) => Failed.Add((sku, response));
    }
}
