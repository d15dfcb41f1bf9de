using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Gateway.Tests.Session;
using Vantor.Content;
using Vantor.Gateway.Handlers;
using Vantor.Meta.Backend;
using Veltrix.Receipts.BattlePass.Description;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using InstallToken = Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Sandbox;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Gateway.Tests.Receipts;

/// <summary>The peer's receipt kind: receipts of the store key it trusts, each granted once.</summary>
public sealed class ReceiptHandlersTests
{
    private const string HardPack = "vantor.hard_pack";
    private const int HardPackAmount = 80;
    private const string WeekendDeal = "vantor.weekend_deal";
    private const int WeekendDealHard = 120;
    private static readonly Currency Hard = Currency.ValueOf("hard");

    public static TheoryData<string, string> Refusals
    {
        get
        {
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var id = TestStoreKey.NewTransactionId();
            return new()
            {
                { "bad signature", TestStoreKey.Receipt(HardPack, id, key: other) },
                { "unknown SKU", TestStoreKey.Receipt("vantor.nothing", id) },
                { "not JSON", "{\"Store\":" },
                { "another store", TestStoreKey.Receipt(HardPack, id).Replace("LocalStore", "OtherStore", StringComparison.Ordinal) },
                { "signed id differs", TestStoreKey.Receipt(HardPack, id, signedTransactionId: "other") },
                { "no payload", "{\"Store\":\"LocalStore\",\"TransactionID\":\"" + id + "\"}" },
                { "payload not JSON", "{\"Store\":\"LocalStore\",\"TransactionID\":\"" + id + "\",\"Payload\":\"{x\"}" },
                { "signature not base64", "{\"Store\":\"LocalStore\",\"TransactionID\":\"t\",\"Payload\":\"{\\\"json\\\":\\\"{}\\\",\\\"signature\\\":\\\"***\\\"}\"}" },
                { "empty", string.Empty },
                { "too long", new string(' ', ReceiptHandlers.MaxReceiptLength + 1) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_receipt_that_does_not_check_is_refused_with_99001_and_grants_nothing(string why, string receipt)
    {
        await using var peer = await TestPeer.StartAsync();
        using var session = await SignInAsync(peer);
        var before = await Hardness(session);

        var failure = await Assert.ThrowsAsync<PurchaseVerificationException>(() => session.Sandbox.HandleReceipt(new PlayhostJsonReceipt(receipt), null));

        Assert.False(string.IsNullOrEmpty(failure.Message), why);
        Assert.DoesNotContain(receipt.Length > 20 ? receipt[..20] : "\u0000", failure.Message, StringComparison.Ordinal);
        Assert.Equal(before, await Hardness(session));
    }

    [Fact]
    public async Task A_good_receipt_grants_its_pack_once_even_when_sent_again_after_a_restart()
    {
        await using var peer = await TestPeer.StartAsync();
        var id = TestStoreKey.NewTransactionId();
        var receipt = new PlayhostJsonReceipt(TestStoreKey.Receipt(HardPack, id, "my-payload"));
        SandboxHandleReceiptResult first;
        int before;
        string token;
        using (var session = await SignInAsync(peer))
        {
            token = session.Token!;
            before = await Hardness(session);
            first = await session.Sandbox.HandleReceipt(receipt, null);
            Assert.Equal(before + HardPackAmount, first.Player.Snapshot.Wallet.GetAmountOf(Hard));
            var again = await session.Sandbox.HandleReceipt(receipt, null);
            Assert.Equal(before + HardPackAmount, again.Player.Snapshot.Wallet.GetAmountOf(Hard));
            Assert.Equal(Only(first).Transaction.VersionAfterExecution, Only(again).Transaction.VersionAfterExecution);
        }

        var purchase = Only(first);
        Assert.Equal(HardPack, purchase.ProductId.Value);
        Assert.Equal("hard-store", purchase.Transaction.Attributes.GetString(Vantor.Meta.Model.PurchaseAttributes.OfferId, string.Empty));

        await peer.RestartAsync();
        using var restarted = await SignInAsync(peer, token);
        var late = await restarted.Sandbox.HandleReceipt(receipt, null);
        Assert.Equal(before + HardPackAmount, late.Player.Snapshot.Wallet.GetAmountOf(Hard));
    }

    public static TheoryData<int, bool> LateReceipts => new()
    {
        // Minutes from the weekend deal's end to the store's purchase; whether its receipt, handled after that end, grants.
        { -1, true },
        { 1, false },
    };

    // A receipt held back (a start without a connection, a lost answer) reaches the peer only after the offer's end.
    [Theory]
    [MemberData(nameof(LateReceipts))]
    public async Task A_store_receipt_of_a_time_limited_offer_handled_after_its_end_grants_once_what_was_bought_while_it_ran(int minutes, bool grants)
    {
        var clock = new ShiftedClock(TimeSpan.Zero);
        await using var peer = await TestPeer.StartAsync(clock: clock);
        using var session = await SignInAsync(peer);
        var before = await Hardness(session);
        var end = clock.GetUtcNow() + TimeSpan.FromDays(2.5);
        var time = end + TimeSpan.FromMinutes(minutes);
        var receipt = new PlayhostJsonReceipt(TestStoreKey.Receipt(WeekendDeal, TestStoreKey.NewTransactionId(), time: time));
        clock.Shift = TimeSpan.FromDays(3);

        for (var handOver = 0; handOver < 2; handOver++)
        {
            if (grants)
            {
                var answer = await session.Sandbox.HandleReceipt(receipt, null);
                Assert.Equal(WeekendDeal, Only(answer).ProductId.Value);
            }
            else
            {
                var refusal = await Assert.ThrowsAsync<PurchaseVerificationException>(() => session.Sandbox.HandleReceipt(receipt, null));
                Assert.Contains("weekend-deal ended at", refusal.Message, StringComparison.Ordinal);
            }

            Assert.Equal(before + (grants ? WeekendDealHard : 0), await Hardness(session));
        }
    }

    private const string Pass = "vantor.battle_pass";
    private static readonly int Inside = (int)MetaBackend.ReceiptClockTolerance.TotalMinutes - 1;
    private static readonly int Past = (int)MetaBackend.ReceiptClockTolerance.TotalMinutes + 1;

    public static TheoryData<string, string, string, int, string?> SignedTimes => new()
    {
        // What, the SKU, what the signed time counts from, minutes from it, and the refusal's words (none: granted).
        // "clock" is the peer's clock at the hand-in; "activation" the sign-in that activates the weekend deal;
        // "season" the start of the sample's first season.
        { "a pass 400 days ago", Pass, "clock", -400 * 24 * 60, "before any season" },
        { "a pass 30 days ago", Pass, "clock", -30 * 24 * 60, "before any season" },
        { "a pass 10 days ago", Pass, "clock", -10 * 24 * 60, "before any season" },
        { "a pass just past the tolerance before the first season", Pass, "season", -Past, "before any season" },
        { "a pass just inside the tolerance before the first season", Pass, "season", -Inside, null },
        { "a pass 31 days ahead", Pass, "clock", 31 * 24 * 60, "ahead of the peer's clock" },
        // Ahead of the peer's clock by up to a day the store's clock ran ahead: the purchase counts as made at the hand-in.
        { "a pass 7 minutes ahead", Pass, "clock", 7, null },
        { "a pass just inside a day ahead", Pass, "clock", Day - 1, null },
        { "a pass just past a day ahead", Pass, "clock", Day + 1, "ahead of the peer's clock" },
        { "a pass bought now", Pass, "clock", 0, null },
        { "a deal 400 days before its activation", WeekendDeal, "activation", -400 * 24 * 60, "before the offer weekend-deal was activated" },
        { "a deal 30 days before its activation", WeekendDeal, "activation", -30 * 24 * 60, "before the offer weekend-deal was activated" },
        { "a deal just past the tolerance before its activation", WeekendDeal, "activation", -Past, "before the offer weekend-deal was activated" },
        { "a deal just inside the tolerance before its activation", WeekendDeal, "activation", -Inside, null },
        { "a deal 7 minutes ahead", WeekendDeal, "clock", 7, null },
        { "a deal 31 days ahead", WeekendDeal, "clock", 31 * 24 * 60, "ahead of the peer's clock" },
        { "a deal bought now", WeekendDeal, "clock", 0, null },
        { "a hard pack 7 minutes ahead", HardPack, "clock", 7, null },
        { "a hard pack just past a day ahead", HardPack, "clock", Day + 1, "ahead of the peer's clock" },
        { "a hard pack 31 days ahead", HardPack, "clock", 31 * 24 * 60, "ahead of the peer's clock" },
    };

    private static readonly int Day = (int)MetaBackend.ReceiptClockReach.TotalMinutes;

    // A receipt's signed time once counted only against the end of the sale: one from before the sale, the season or the
    // account, or from the future, was granted what is on sale now. Then one 7 minutes ahead of the peer's clock was
    // refused for good, the player's payment dropped, though the same receipt was granted minutes later.
    [Theory]
    [MemberData(nameof(SignedTimes))]
    public async Task A_receipt_signed_before_its_sale_past_the_tolerance_or_ahead_of_the_peers_clock_past_a_day_is_refused_and_one_less_ahead_is_granted(
        string what, string sku, string from, int minutes, string? refusal)
    {
        await using var peer = await TestPeer.StartAsync(sample: true);
        var signingIn = DateTimeOffset.UtcNow;
        using var session = await SignInAsync(peer);
        var signedIn = DateTimeOffset.UtcNow;
        var firstSeason = BattleSeasonsCollection.Parse(peer.Peer.Engine.Catalogs.GetLatest()).Value.Seasons.Min(static s => s.ActivityPeriod.Start);
        var before = await session.Sandbox.GetPlayer(false);
        // Reckoned so that the clock's run during the test never turns a row: a refusal from the earliest the deal
        // could have been activated, a grant from the latest.
        var at = from switch
        {
            "season" => new DateTimeOffset(DateTime.SpecifyKind(firstSeason, DateTimeKind.Utc)),
            "activation" => refusal is null ? signedIn : signingIn,
            _ => DateTimeOffset.UtcNow,
        };
        Assert.True(signedIn - signingIn < TimeSpan.FromMinutes(1), "the sign-in took a minute");
        var receipt = new PlayhostJsonReceipt(TestStoreKey.Receipt(sku, TestStoreKey.NewTransactionId(), time: at + TimeSpan.FromMinutes(minutes)));

        if (refusal is null)
        {
            var answer = await session.Sandbox.HandleReceipt(receipt, null);
            Assert.Equal(sku, Only(answer).ProductId.Value);
            Assert.True(!before.Version.Equals((await session.Sandbox.GetPlayer(false)).Version), what + ": granted nothing");
        }
        else
        {
            var failure = await Assert.ThrowsAsync<PurchaseVerificationException>(() => session.Sandbox.HandleReceipt(receipt, null));
            Assert.True(failure.Message.Contains(refusal, StringComparison.Ordinal), what + ": " + failure.Message);
            Assert.Equal(before.Version, (await session.Sandbox.GetPlayer(false)).Version);
        }
    }

    public static TheoryData<string> Edges => new() { "the weekend deal's end", "the spring season's end" };

    // The store's clock 7 minutes ahead of the peer's, whose deal or season ends in 3: its receipt, signed past the end,
    // was refused as signed ahead; judged at its signed time it would have bought nothing, or the next season's pass.
    [Theory]
    [MemberData(nameof(Edges))]
    public async Task A_receipt_signed_ahead_of_the_peers_clock_past_an_end_buys_what_the_peer_sells_at_its_hand_in(string edge)
    {
        var clock = new ShiftedClock(TimeSpan.Zero);
        var parts = SampleSeasonSchedule.Parts(clock.GetUtcNow());
        var catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts(parts);
        await using var peer = await TestPeer.StartAsync(clock: clock, configure: o => o with { CatalogParts = parts });
        ((Vantor.Gateway.Execution.SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = catalog;
        // The sign-in activates the deal and starts the spring season.
        using var session = await SignInAsync(peer);
        var before = await Hardness(session);
        var deal = edge == "the weekend deal's end";
        var end = deal
            ? clock.GetUtcNow() + TimeSpan.FromDays(2.5)
            : new DateTimeOffset(BattleSeasonsCollection.Parse(catalog).Value.Seasons.Single(static s => s.Id.Value == "spring-pass").ActivityPeriod.End, TimeSpan.Zero);
        clock.Shift = end - TimeSpan.FromMinutes(3) - DateTimeOffset.UtcNow;
        var receipt = new PlayhostJsonReceipt(TestStoreKey.Receipt(deal ? WeekendDeal : Pass, TestStoreKey.NewTransactionId(), time: end + TimeSpan.FromMinutes(4)));

        var answer = await session.Sandbox.HandleReceipt(receipt, null);

        if (deal)
            Assert.Equal(before + WeekendDealHard, answer.Player.Snapshot.Wallet.GetAmountOf(Hard));
        else
            Assert.Equal(["spring-pass"], Passes(answer, catalog));
    }

    // A pass receipt signed in a season that ended before its hand-in once bought the running season's pass: the
    // player's own pass receipt of now was then refused as owned.
    [Fact]
    public async Task A_pass_receipt_signed_in_a_season_that_has_ended_buys_that_seasons_pass_and_never_the_running_one()
    {
        var now = DateTimeOffset.UtcNow;
        var (parts, winterStart) = WithEndedWinter(now);
        var catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts(parts);
        await using var peer = await TestPeer.StartAsync(configure: o => o with { CatalogParts = parts });
        ((Vantor.Gateway.Execution.SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = catalog;
        // The sign-in starts the running season, the sample's spring.
        using var session = await SignInAsync(peer);

        var inWinter = await session.Sandbox.HandleReceipt(PassReceipt(winterStart.AddDays(9)), null);
        Assert.Equal(["winter-pass"], Passes(inWinter, catalog));
        var ofNow = await session.Sandbox.HandleReceipt(PassReceipt(now.UtcDateTime), null);
        Assert.Equal(["spring-pass", "winter-pass"], Passes(ofNow, catalog));

        // A second pass of the ended season, and one signed between the seasons, when no pass was on sale.
        var owned = await Assert.ThrowsAsync<PurchaseVerificationException>(() => session.Sandbox.HandleReceipt(PassReceipt(winterStart.AddDays(10)), null));
        var between = await Assert.ThrowsAsync<PurchaseVerificationException>(() => session.Sandbox.HandleReceipt(PassReceipt(winterStart.AddDays(23)), null));
        Assert.Contains("can't be bought", owned.Message, StringComparison.Ordinal);
        Assert.Contains("before the start of the season it would buy", between.Message, StringComparison.Ordinal);
        Assert.Equal(["spring-pass", "winter-pass"], Passes(await session.Sandbox.GetPlayer(false), catalog));
    }

    private static PlayhostJsonReceipt PassReceipt(DateTime signedAt) =>
        new(TestStoreKey.Receipt(Pass, TestStoreKey.NewTransactionId(), time: new DateTimeOffset(signedAt, TimeSpan.Zero)));

    private static string[] Passes(SandboxHandleReceiptResult result, Veltrix.Domain.Model.Catalogs.ICatalog catalog) => Passes(result.Player, catalog);

    private static string[] Passes(Veltrix.Domain.Model.Players.PlayerSnapshotVersioned player, Veltrix.Domain.Model.Catalogs.ICatalog catalog)
    {
        var snapshot = player.Snapshot;
        var seasons = new Veltrix.Receipts.BattlePass.Model.BattleSeasonsManager(BattleSeasonsCollection.Parse(catalog).Value,
            new Veltrix.Domain.Model.Profiles.ProfileUnion(snapshot.Profile), new WalletUnion(snapshot.Wallet),
            new Veltrix.Domain.Model.Inventories.InventoryUnion(catalog, snapshot.Inventory));
        return [.. seasons.Seasons.Where(static s => s.HasBattlePass).Select(static s => s.Id.Value).Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// The sample's parts around <paramref name="now"/>, its spring from five days before, with a winter season of 19
    /// days that ended before it: from 32 days before, as a winter of the first of December before a spring of the
    /// 28th. Answers the parts and winter's start.
    /// </summary>
    private static (IReadOnlyList<Veltrix.Domain.Model.Catalogs.CatalogPart> Parts, DateTime WinterStart) WithEndedWinter(DateTimeOffset now)
    {
        var start = now.UtcDateTime.Date.AddDays(-32);
        var parts = SampleSeasonSchedule.Parts(now).ToArray();
        var names = SampleBackendCatalog.ResourceNames().ToList();
        var at = names.FindIndex(static n => n.EndsWith(SampleSeasonSchedule.SeasonPart, StringComparison.Ordinal));
        var part = JsonNode.Parse(SampleSeasonSchedule.Move(SampleBackendCatalog.ReadText(names[at]), now))!.AsObject();
        var items = part["ItemBlueprints"]!.AsArray();
        var winter = items.Single(static i => (string?)i!["Id"] == "summer-pass")!.DeepClone().AsObject();
        winter["Id"] = "winter-pass";
        winter["Name"] = "Winter pass";
        var schedule = winter["AttributesList"]![0]!.AsObject();
        schedule["schedule/start_at"] = new JsonObject { ["DateTimeOffset"] = new DateTimeOffset(start, TimeSpan.Zero).ToString("O", CultureInfo.InvariantCulture) };
        schedule["schedule/duration"] = new JsonObject { ["TimeSpan"] = "19.00:00:00" };
        items.Add(winter);
        part["Version"] = (int)part["Version"]! + 1000;
        parts[at] = BackendCatalogJsonReader.ReadPart(part.ToJsonString(), names[at]);
        return (parts, start);
    }

    [Theory]
    [InlineData("another player")]
    [InlineData("another SKU")]
    public async Task A_receipt_whose_transaction_was_used_by_another_player_or_for_another_sku_is_refused(string used)
    {
        await using var peer = await TestPeer.StartAsync();
        var id = TestStoreKey.NewTransactionId();
        var receipt = new PlayhostJsonReceipt(TestStoreKey.Receipt(HardPack, id));
        using var owner = await SignInAsync(peer);
        await owner.Sandbox.HandleReceipt(receipt, null);

        using var other = await SignInAsync(peer);
        var (session, again) = used == "another player" ? (other, receipt) : (owner, new PlayhostJsonReceipt(TestStoreKey.Receipt(WeekendDeal, id)));
        var before = await Hardness(session);

        var failure = await Assert.ThrowsAsync<PurchaseVerificationException>(() => session.Sandbox.HandleReceipt(again, null));

        Assert.Contains(used, failure.Message, StringComparison.Ordinal);
        Assert.Equal(before, await Hardness(session));
    }

    public static TheoryData<string> AfterAKill => new() { "the buyer sends it again first", "another account sends it first" };

    // A kill between the grant and the receipt's record once left the buyer granted and the receipt free for another account.
    [Theory]
    [MemberData(nameof(AfterAKill))]
    public async Task A_peer_killed_between_the_grant_and_the_receipts_record_grants_the_receipt_to_one_account_only(string row)
    {
        await using var peer = await TestPeer.StartAsync();
        var storeId = TestStoreKey.NewTransactionId();
        var receipt = new PlayhostJsonReceipt(TestStoreKey.Receipt(HardPack, storeId));
        string token;
        int buyerBefore;
        using (var buyer = await SignInAsync(peer))
        {
            token = buyer.Token!;
            buyerBefore = await Hardness(buyer);
            peer.Peer.Store.BetweenGrantAndReceipt = static () => throw new IOException("killed between the grant and the receipt's record");
            await Assert.ThrowsAnyAsync<Exception>(() => buyer.Sandbox.HandleReceipt(receipt, null));
        }

        await peer.RestartAsync();
        using var again = await SignInAsync(peer, token);
        // Neither half of the purchase was kept.
        Assert.Equal(buyerBefore, await Hardness(again));
        Assert.Null(peer.Peer.Store.GetStoreReceipt(storeId));
        using var other = await SignInAsync(peer);
        var otherBefore = await Hardness(other);
        var (first, second) = row == "the buyer sends it again first" ? (again, other) : (other, again);

        await first.Sandbox.HandleReceipt(receipt, null);
        var refused = await Assert.ThrowsAsync<PurchaseVerificationException>(() => second.Sandbox.HandleReceipt(receipt, null));

        Assert.Contains("another player", refused.Message, StringComparison.Ordinal);
        Assert.Equal(HardPackAmount, await Hardness(again) - buyerBefore + (await Hardness(other) - otherBefore));
    }

    [Fact]
    public async Task Without_a_store_key_every_receipt_is_refused()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { StoreKeyFile = null });
        using var session = await SignInAsync(peer);

        var failure = await Assert.ThrowsAsync<PurchaseVerificationException>(() =>
            session.Sandbox.HandleReceipt(new PlayhostJsonReceipt(TestStoreKey.Receipt(HardPack, TestStoreKey.NewTransactionId())), null));

        Assert.Contains("No billing", failure.Message, StringComparison.Ordinal);
        Assert.Equal(1, session.Received(Kind.HandleReceipt));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n")]
    public async Task A_store_key_file_that_holds_no_key_stops_the_start(string text)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantor-key-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "key.pem");
            await File.WriteAllTextAsync(path, text);
            await Assert.ThrowsAsync<IOException>(() => TestPeer.StartAsync(configure: o => o with { StoreKeyFile = path }));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static IPurchaseTransaction Only(SandboxHandleReceiptResult result) => Assert.Single(result.Purchases);

    private static async Task<Signed> SignInAsync(TestPeer peer, string? token = null)
    {
        var session = await SessionHarness.ConnectAsync(peer);
        var factors = token is null ? new Factors() : new Factors { InstallToken = Veltrix.Common.Option.Some(new InstallToken(token)) };
        var signedIn = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(factors, null, null));
        return new Signed(session, token ?? signedIn.Unused.InstallToken.Value.Value);
    }

    private static async Task<int> Hardness(Signed signed) => (await signed.Sandbox.GetPlayer(false)).Snapshot.Wallet.GetAmountOf(Hard);

    private sealed class Signed(SessionHarness session, string token) : IDisposable
    {
        public string? Token => token;

        public Sandbox Sandbox => session.Sandbox;

        public int Received(Kind kind) => session.Received(kind);

        public void Dispose() => session.Dispose();
    }
}
