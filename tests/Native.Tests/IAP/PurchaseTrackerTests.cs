/*
 * Checks how AnalyticsPurchaseTracker reports one purchase to analytics, attribution and the
 * publisher's metrics, and how the publisher event is built from a store receipt. The constructor
 * records consent, sets up both SDKs on the fixture's data folder and sets the user id. Tests then
 * pass a hand-built receipt to TrackPurchase and read back the three .jsonl files, one JSON object
 * per line, through Lines or Written. Other tests call the event factory directly and inspect the
 * event it makes.
 */
using System.Text.Json.Nodes;
using Native.Tests.Sdk;
using Playhost.Native;
using Playhost.Native.Services;
using TQ.IAP;
using TQ.IAP.Analytics;
using ZUNO;

namespace Native.Tests.IAP;

public sealed class PurchaseTrackerTests : IDisposable
{
    /// <summary>
    /// These values are distinctive on purpose: the redaction test searches the written files for
    /// the token and the signature.
    /// </summary>
    private const string GoogleData = """{"orderId":"GPA.1","purchaseToken":"tok-google-secret"}""";
    private const string GoogleSignature = "c2lnbmF0dXJlLXNlY3JldA==";
    private const string AmazonToken = "amzn-user-token-secret";

    private readonly SdkFixture _sdk = new();
    private readonly TallylineSdk _analytics;
    private readonly AttributionSdk _attribution;

    public PurchaseTrackerTests()
    {
        // Written before the SDKs are built, because without an accepted agreement nothing reaches
        // the files and the other tests would find them empty.
        new ConsentRecord { AgreementAccepted = true, AgreementVersion = 1 }.Write();
        _analytics = new TallylineSdk(_sdk.DataFolder);
        _analytics.Setup("analytics-token");
        _attribution = new AttributionSdk(_sdk.DataFolder);
        // The user id is held by a shared instance, and the publisher lines are expected to carry
        // it.
        ZUNOUsers.Instance.SetUserId("player-7");
    }

    /// <summary>
    /// Analytics is closed first, since it was built on the data folder that belongs to the
    /// fixture.
    /// </summary>
    public void Dispose()
    {
        _analytics.Dispose();
        _sdk.Dispose();
    }

    /// <summary>
    /// The two ids differ so that tests can tell them apart: a response's SKU has to equal the
    /// first, gems_100, and not the com.vantor one.
    /// </summary>
    private static Product Gems(ProductMetadata? metadata) => new(new ProductDefinition("gems_100", "com.vantor.gems_100", ProductType.Consumable), metadata);

    /// <summary>
    /// 1.99 appears as 1.99 in analytics, as the text "1.99" in attribution and as 1990000 in the
    /// publisher event, which counts in millionths.
    /// </summary>
    private static ProductMetadata Metadata => new("€1.99", "100 gems", "A pouch of gems", "EUR", 1.99m);

    /// <summary>
    /// Builds the outer receipt. A null payload is written as a JSON null, so the key is present
    /// but has no value.
    /// </summary>
    private static string Receipt(string store, string? payload, string? country = "DE") => new JsonObject
    {
        ["Store"] = store,
        ["Country"] = country,
        ["Payload"] = payload,
    }.ToJsonString();

    /// <summary>
    /// The purchase data goes in as a string, not as a nested object, so it is escaped once here
    /// and again when Receipt wraps it.
    /// </summary>
    private static string GooglePayload => new JsonObject { ["json"] = GoogleData, ["signature"] = GoogleSignature }.ToJsonString();

    /// <summary>
    /// A parameter name means ArgumentNullException for that argument; null marks the two SKU
    /// cases, where gems_500 and a missing SKU both count as a mismatch.
    /// </summary>
    [Theory]
    [InlineData("service", "iapService")]
    [InlineData("response", "response")]
    [InlineData("product", "product")]
    [InlineData("sku", null)]
    [InlineData("no sku", null)]
    public void Missing_arguments_and_a_sku_that_is_not_the_product_fail_before_anything_is_sent(string fault, string? parameter)
    {
        var response = new PurchaseResponse { ProductSku = fault == "sku" ? "gems_500" : fault == "no sku" ? null : "gems_100", Receipt = Receipt("GooglePlay", GooglePayload) };

        var error = Record.Exception(() => AnalyticsPurchaseTracker.TrackPurchase(fault == "service" ? null! : new Store(), fault == "response" ? null! : response,
            fault == "product" ? null! : Gems(Metadata), null, _analytics, _attribution));

        if (parameter is null)
        {
            // ArgumentException appends the parameter name to its message when it has one, so this
            // exact match also requires that none was given.
            Assert.Equal("Product id not equals response SKU", Assert.IsType<ArgumentException>(error).Message);
        }
        else
        {
            Assert.Equal(parameter, Assert.IsType<ArgumentNullException>(error).ParamName);
        }

        // Validation has to finish before the first receiver is called, or a rejected purchase
        // would already be partly reported.
        Assert.Empty(Written());
    }

    [Fact]
    public void A_google_play_purchase_reaches_the_three_receivers_and_no_store_keeps_the_receipt_signature_or_token_in_the_clear()
    {
        var response = new PurchaseResponse { ProductSku = "gems_100", TransactionId = "T1", Payload = "server-payload-secret", Receipt = Receipt("GooglePlay", GooglePayload) };

        AnalyticsPurchaseTracker.TrackPurchase(new Store(), response, Gems(Metadata), null, _analytics, _attribution);
        var amazon = new PurchaseResponse
        {
            ProductSku = "gems_100",
            TransactionId = "T2",
            Receipt = Receipt("AmazonApps", new JsonObject { ["json"] = "{\"receipt\":\"amzn-receipt-secret\"}", ["token"] = AmazonToken }.ToJsonString()),
        };
        AnalyticsPurchaseTracker.TrackPurchase(new Store(), amazon, Gems(Metadata), null, _analytics, _attribution);

        // Both purchases write a payment line; First picks T1 because lines stand in the order
        // they were written.
        var payment = Lines("tallyline.jsonl").First(static l => l["type"]?.GetValue<string>() == "payment");
        // orderId carries the product id, not the GPA.1 order number found inside the receipt.
        Assert.Equal("""{"orderId":"gems_100","transactionId":"T1","tqUserSpentCurrencyCode":"EUR","tqUserSpentCurrencyAmount":1.99,"tqUserStoreCountryCode":"DE"}""",
            payment["payment"]!.ToJsonString());
        // The payload key stays but its value is replaced. The euro sign appears as an escape
        // because the default JSON encoder escapes non-ASCII characters.
        Assert.Equal("""{"payload":"[redacted]","productType":"Consumable","productPrice":"\u20AC1.99","processor":"GooglePlay"}""", payment["properties"]!.ToJsonString());
        // The currency line must come before the event. Take(2) limits the check to the first
        // purchase, as the Amazon one adds lines of its own.
        Assert.Equal(["currency EUR", "event af_purchase {\"af_currency\":\"EUR\",\"af_revenue\":\"1.99\",\"af_content_id\":\"gems_100\",\"transaction_id\":\"T1\"}"],
            Lines("attribution.jsonl").Take(2).Select(static l => l["type"]!.GetValue<string>() == "currency"
                ? "currency " + l["code"] : "event " + l["name"] + " " + l["values"]!.ToJsonString()));
        var purchases = Lines("publisher.jsonl");
        Assert.Equal(["google", "amazon"], purchases.Select(static p => p["store"]!.GetValue<string>()));
        Assert.Equal("player-7", purchases[0]["user"]!.GetValue<string>());
        // 1.99 times 1,000,000, sent as text.
        Assert.Equal("1990000", purchases[0]["product"]!["price_amount_micros"]!.GetValue<string>());

        // Searches the joined text of the .jsonl files, so a secret leaking through any one of the
        // three receivers fails the test.
        var written = string.Concat(Written().Select(File.ReadAllText));
        foreach (var secret in (string[])["tok-google-secret", GoogleSignature, "amzn-receipt-secret", AmazonToken, "server-payload-secret"])
        {
            Assert.DoesNotContain(secret, written, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Without_an_accepted_agreement_no_store_writes_anything()
    {
        // Overwrites the accepted record after the SDKs were set up, so consent must still be
        // honoured once they are running. The empty result also means that Setup itself left no
        // .jsonl file.
        new ConsentRecord().Write();
        var response = new PurchaseResponse { ProductSku = "gems_100", TransactionId = "T1", Receipt = Receipt("GooglePlay", GooglePayload) };

        AnalyticsPurchaseTracker.TrackPurchase(new Store(), response, Gems(Metadata), null, _analytics, _attribution);

        Assert.Empty(Written());
    }

    [Fact]
    public void A_product_without_metadata_reports_no_currency_and_a_price_of_zero()
    {
        var response = new PurchaseResponse { ProductSku = "gems_100", Receipt = Receipt("GooglePlay", GooglePayload) };

        AnalyticsPurchaseTracker.TrackPurchase(new Store(), response, Gems(null), null, _analytics, _attribution);

        var payment = Lines("tallyline.jsonl").Single(static l => l["type"]?.GetValue<string>() == "payment");
        // The indexer gives null both for an absent key and for a JSON null, so either form
        // passes.
        Assert.Null(payment["payment"]!["tqUserSpentCurrencyCode"]);
        Assert.Equal(0m, payment["payment"]!["tqUserSpentCurrencyAmount"]!.GetValue<decimal>());
        Assert.Null(payment["properties"]!["productPrice"]);
        Assert.Equal("0", Lines("attribution.jsonl").Single(static l => l["type"]!.GetValue<string>() == "event")["values"]!["af_revenue"]!.GetValue<string>());
    }

    /// <summary>
    /// A missing Store and an empty receipt both give an empty processor, a Store that is not a
    /// string gives "unknown", and an unfamiliar name is passed on as it is. In each case analytics
    /// still gets its payment, while the publisher is skipped with a log line.
    /// </summary>
    [Theory]
    [InlineData("""{"Country":"DE"}""", "")]
    [InlineData("""{"Store":7}""", "unknown")]
    [InlineData("""{"Store":"SteamStore"}""", "SteamStore")]
    [InlineData("", "")]
    public void A_receipt_of_no_known_store_reports_its_processor_and_skips_the_publisher_event(string receipt, string processor)
    {
        var response = new PurchaseResponse { ProductSku = "gems_100", Receipt = receipt };

        AnalyticsPurchaseTracker.TrackPurchase(new Store(), response, Gems(Metadata), null, _analytics, _attribution);

        var payment = Lines("tallyline.jsonl").Single(static l => l["type"]?.GetValue<string>() == "payment");
        Assert.Equal(processor, payment["properties"]!["processor"]!.GetValue<string>());
        Assert.Empty(Lines("publisher.jsonl"));
        Assert.Contains(_sdk.Lines, static l => l.EndsWith("[AnalyticsPurchaseTracker] Skip ZUNO metrics purchase tracking: payment doesn't recognized", StringComparison.Ordinal));
    }

    [Fact]
    public void The_callers_properties_replace_the_built_ones_of_the_same_key_and_follow_the_others()
    {
        var response = new PurchaseResponse { ProductSku = "gems_100", Payload = "p", Receipt = Receipt("GooglePlay", GooglePayload) };

        AnalyticsPurchaseTracker.TrackPurchase(new Store(), response, Gems(Metadata), new Dictionary<string, object?> { ["offer"] = "spring", ["processor"] = "web" },
            _analytics, _attribution);

        var properties = Lines("tallyline.jsonl").Single(static l => l["type"]?.GetValue<string>() == "payment")["properties"]!.AsObject();
        // The built processor entry gives up its place: the caller's two keys come last, in the
        // caller's order, and "web" wins over "GooglePlay".
        Assert.Equal(["payload", "productType", "productPrice", "offer", "processor"], properties.Select(static p => p.Key));
        Assert.Equal("web", properties["processor"]!.GetValue<string>());
    }

    /// <summary>
    /// Pins the order of the receivers. The publisher event comes last and is the one that needs
    /// the payload, so when it throws, analytics and attribution have already recorded the purchase
    /// and are not rolled back.
    /// </summary>
    [Fact]
    public void A_google_play_receipt_without_payload_reports_to_analytics_and_attribution_and_then_fails()
    {
        var response = new PurchaseResponse { ProductSku = "gems_100", Receipt = Receipt("GooglePlay", null) };

        var error = Assert.ThrowsAny<Exception>(() => AnalyticsPurchaseTracker.TrackPurchase(new Store(), response, Gems(Metadata), null, _analytics, _attribution));

        Assert.Equal("Purchase receipt has no payload data", error.Message);
        Assert.Single(Lines("tallyline.jsonl"), static l => l["type"]?.GetValue<string>() == "payment");
        Assert.Single(Lines("attribution.jsonl"), static l => l["type"]!.GetValue<string>() == "event");
        Assert.Empty(Lines("publisher.jsonl"));
    }

    /// <summary>
    /// With an empty json the event falls back to an object holding the receiptId, and a missing
    /// token gives an empty userId. With json filled in, its text is used unchanged and the token
    /// becomes the userId. The marketplace is the receipt's Country.
    /// </summary>
    [Theory]
    [InlineData("""{"json":"","receiptId":"R"}""", """{"receiptId":"R"}""", """{"userId":"","marketplace":"US"}""")]
    [InlineData("""{"json":"{\"r\":1}","token":"u"}""", """{"r":1}""", """{"userId":"u","marketplace":"US"}""")]
    public void An_amazon_event_takes_the_receipt_id_when_the_receipt_is_empty(string payload, string receipt, string userData)
    {
        var response = new PurchaseResponse { ProductSku = "gems_100", Receipt = Receipt("AmazonStore", payload, "US") };

        // The made event wraps a native object; the cast reaches the publisher event behind it so
        // that its fields can be compared.
        var made = (PublisherPurchaseEvent)ZUNOPurchaseEventFactory.CreateEvent("AmazonStore", Gems(Metadata), response)!.Native.Target;

        Assert.Equal((receipt, userData), (made.Receipt, made.UserData));
        Assert.Equal("""{"sku":"gems_100","productType":"cons","description":"A pouch of gems","price":"1990000","title":"100 gems"}""", made.Product);
    }

    /// <summary>
    /// The processor argument decides, not the receipt: null or empty gives no event even for a
    /// GooglePlay receipt. Case matters, and the Apple name is not accepted on this platform.
    /// </summary>
    [Theory]
    [InlineData(null, "GooglePlay", false)]
    [InlineData("", "GooglePlay", false)]
    [InlineData("googleplay", "GooglePlay", false)]
    [InlineData("AppleAppStore", "AppleAppStore", false)]
    [InlineData("GooglePlay", "GooglePlay", true)]
    public void Only_the_exact_store_names_of_this_platform_make_an_event(string? processor, string store, bool made)
    {
        var response = new PurchaseResponse { ProductSku = "gems_100", Receipt = Receipt(store, GooglePayload) };

        Assert.Equal(made, ZUNOPurchaseEventFactory.CreateEvent(processor, Gems(Metadata), response) is not null);
    }

    [Fact]
    public void A_purchase_event_not_made_by_the_factories_is_refused() =>
        Assert.Throws<ArgumentException>(() => ZUNOMetrics.Instance.AddPurchase(null!));

    /// <summary>
    /// A missing folder counts as nothing written, so tests can assert emptiness without knowing
    /// whether the folder was ever created.
    /// </summary>
    private IEnumerable<string> Written() =>
        Directory.Exists(Path.Combine(_sdk.DataFolder, TallylineSdk.Folder)) ? Directory.EnumerateFiles(Path.Combine(_sdk.DataFolder, TallylineSdk.Folder), "*.jsonl") : [];

    /// <summary>
    /// Parses one object per non-empty line, in file order. A missing file gives an empty list,
    /// just as an empty one does.
    /// </summary>
    private List<JsonObject> Lines(string file)
    {
        var path = Path.Combine(_sdk.DataFolder, TallylineSdk.Folder, file);
        return File.Exists(path) ? [.. File.ReadAllLines(path).Where(static l => l.Length > 0).Select(static l => JsonNode.Parse(l)!.AsObject())] : [];
    }

    /// <summary>
    /// Only fills the service argument, which must not be null. Its confirmation does nothing and
    /// never calls back.
    /// </summary>
    private sealed class Store : IIAPService
    {
        public void ConfirmPendingPurchase(PurchaseResponse response, Action<PurchaseSimpleResponse>? callback, ProductType productType)
        {
        }
    }
}
