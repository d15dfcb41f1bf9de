/*
 * Checks how funnels name, time, queue and send their steps, and how the funnel service creates,
 * finds, replaces and clears them. The fake clock starts at 10 seconds and moves only when a test
 * changes it, so the expected durations are exact milliseconds between steps. The recording double
 * begins not ready, which makes funnels hold their events back; tests that want events at once set
 * IsReady first. Steps turns the recorded events into tuples for comparison. The small shop, pass
 * and season types at the end supply only what the funnels read.
 */
using App.Tests.Fixtures;
using Playhost;
using Vantor.Meta.Model;
using Deduz;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;

namespace App.Tests.Vantor.Analytics;

public sealed class FunnelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeClock _clock = new();
    private readonly RecordingAnalytics _analytics = new() { IsReady = false };

    public void Dispose()
    {
        _clock.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The casts unbox, so a duration sent as long or double would throw here rather than compare
    /// as equal.
    /// </summary>
    private (string Step, int Duration, bool Flush)[] Steps() =>
        [.. _analytics.Events.Select(e => ((string)e["step"]!, (int)e["duration"]!, e.Flush))];

    [Fact]
    public void A_start_up_funnel_times_its_steps_when_they_happen_and_sends_them_in_order_once_the_analytics_is_ready()
    {
        var funnel = new StartAnalyticsFunnel(_analytics, "app_start_funnel", "start");
        funnel.AddCustomProperty("tutor_completed", false);
        funnel.SendStartStep();
        // The durations are fixed when a step happens, not when it is sent: x comes 1.5 s after
        // the start and keeps 1500, although it leaves only together with y.
        _clock.Now += 1.5;
        funnel.Send("x");
        Assert.Empty(_analytics.Events);

        _analytics.IsReady = true;
        // y is measured from x and not from the start, so it shows 250 and not 1750.
        _clock.Now += 0.25;
        funnel.Send("y");
        // The same step twice in a row is dropped.
        funnel.Send("y");

        Assert.Equal([("start", 0, true), ("x", 1500, false), ("y", 250, true)], Steps());
        // The queued events carry the same funnel id and custom property as the one sent directly.
        Assert.All(_analytics.Events, e => Assert.Equal(("app_start_funnel", funnel.FunnelId, false), (e.Name, (string)e["funnel_id"]!, (bool)e["tutor_completed"]!)));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", funnel.FunnelId);
        Assert.Empty(funnel.DeferredEvents);
    }

    [Fact]
    public void The_application_funnel_sends_a_step_once_even_when_it_was_only_queued()
    {
        var funnel = new StartApplicationAnalyticsFunnel(_analytics, StartAppFunnel.EventName, StartAppFunnel.AppStart);
        funnel.SendStartStep();
        funnel.Send(StartAppFunnel.ConnectStart);
        // This repeat is dropped while the first ConnectStart is still queued, so being queued
        // already counts as sent.
        funnel.Send(StartAppFunnel.ConnectStart);
        _analytics.IsReady = true;
        funnel.Send(StartAppFunnel.ConnectSuccess);
        // Here another step lies between the two, so a check against the last step alone would let
        // it through. This funnel has to remember its earlier steps as well.
        funnel.Send(StartAppFunnel.ConnectStart);

        Assert.Equal([StartAppFunnel.AppStart, StartAppFunnel.ConnectStart, StartAppFunnel.ConnectSuccess], Steps().Select(s => s.Step));
    }

    /// <summary>
    /// The number is padded to two digits but never cut: 9 becomes "09", while 100 stays "100".
    /// </summary>
    [Theory]
    [InlineData(1, "01")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(11, "11")]
    [InlineData(100, "100")]
    public void Technical_steps_are_numbered_with_two_digits_at_least(int number, string text)
    {
        Assert.Equal(text, TechnicalAnalyticsFunnel.GetStepNumber(number));
        Assert.Equal(text + "_Mount", TechnicalAnalyticsFunnel.GetStepName("Mount", number));
    }

    [Fact]
    public async Task Each_mount_is_a_step_timed_from_the_previous_one_and_the_last_leaves_with_the_end_step()
    {
        _analytics.IsReady = true;
        var funnel = new TechnicalAnalyticsFunnel(_analytics, AppBootstrapTechnicalFunnel.EventName, AppBootstrapTechnicalFunnel.Begin);
        funnel.SendStartStep();
        using var kernel = new Kernel();
        var context = new MountContext(kernel, funnel, CancellationToken.None);
        // In doubles 10.1 - 10 falls just under 0.1, so the expected 100 ms would become 99 if the
        // difference were cut to whole milliseconds instead of rounded.
        _clock.Now += 0.1;
        var first = context.MountSyncService(new FirstService());
        _clock.Now += 0.4;
        var second = new SecondService();
        Assert.Same(second, await context.MountService(second));
        Assert.Same(first, kernel.Storeys[0]);
        // The start step and two mounts have happened, but only two events are out. The latest
        // mount's step is held back until another step follows.
        Assert.Equal(1, _analytics.Events.Count - 1);

        _clock.Now += 2;
        // The end step releases the held one and is flushed itself. SecondService still shows its
        // own 400 ms, and the 2000 ms belong to the end step.
        funnel.TrackStep(AppBootstrapTechnicalFunnel.End, true);

        Assert.Equal([("01_ApplicationBootstrapBegin", 0, true), ("02_FirstService", 100, false), ("03_SecondService", 400, false), ("04_ApplicationBootstrapEnd", 2000, true)],
            Steps());
        Assert.Equal(2, kernel.Storeys.Count);
    }

    /// <summary>
    /// Rewards are written as name_amount and joined with a bar, so a 3 and b 1 give "a_3|b_1". An
    /// item that offers no funnel content and a null item both give an empty text instead of an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("offer", "a_3|b_1")]
    [InlineData("pack", "hard_120")]
    [InlineData("plain", "")]
    [InlineData("none", "")]
    public void An_items_content_is_its_rewards_or_its_pack(string kind, string content)
    {
        IShopItem? item = kind switch
        {
            "offer" => new FunnelShopItem { Id = "o", FunnelContent = [("a", 3), ("b", 1)] },
            "pack" => new FunnelShopItem { Id = "p", Type = ProductType.Currency, FunnelContent = [("hard", 120)] },
            "plain" => new Item(),
            _ => null,
        };

        Assert.Equal(content, AnalyticsPaymentFunnel.GetContent(item));
    }

    /// <summary>
    /// A bonus of 0 leaves the points part out altogether; 250 appends it behind the pass itself.
    /// </summary>
    [Theory]
    [InlineData(0, "BattlePass_1")]
    [InlineData(250, "BattlePass_1|battle_season_points_250")]
    public void A_battle_pass_funnel_starts_with_its_content_and_properties_in_their_order(int bonus, string content)
    {
        _analytics.IsReady = true;
        var funnels = new AnalyticsFunnelService(_analytics);

        // One call makes a funnel per pass and sends the "show" step of each straight away, which
        // gives two events for two passes.
        funnels.CreateBattlePassFunnels(new Season(new Pass("pass.a", bonus, 4.99f), new Pass("pass.b", 0, 9.99f)), "season");

        Assert.Equal(2, _analytics.Events.Count);
        var first = _analytics.Events[0];
        // The list comparison also fixes the order of the keys: the funnel's properties come
        // first, then step, duration and funnel id.
        Assert.Equal(["screen_name", "offer_type", "offer_id", "price_usd", "offer_content", "step", "duration", "funnel_id"], first.Keys);
        Assert.Equal(("payment_funnel", "season", "battle_pass", "pass.a", 4.99f, content, "show"),
            (first.Name, first["screen_name"], first["offer_type"], first["offer_id"], first["price_usd"], first["offer_content"], first["step"]));
        Assert.Equal("pass.b", _analytics.Events[1]["offer_id"]);
        Assert.NotNull(funnels.GetPaymentFunnel("pass.b"));
    }

    [Fact]
    public void A_second_funnel_for_one_product_replaces_the_first_and_takes_its_buy()
    {
        _analytics.IsReady = true;
        var funnels = new AnalyticsFunnelService(_analytics);
        // For a real-money item the funnel is found by PriceCurrency, here "sku.soft", and not by
        // Id. The discount of 50 percent is reported as the fraction 0.5.
        var real = new FunnelShopItem { Id = "offer-1", PriceType = PriceType.Real, PriceCurrency = "sku.soft", OfferType = "special", DollarPrice = 2.99f, Discount = 50 };
        var first = funnels.CreatePaymentFunnel(real, "shop");
        var second = funnels.CreatePaymentFunnel(real, "shop");
        var inGame = funnels.CreatePaymentFunnel(new FunnelShopItem { Id = "soft-pack", Type = ProductType.Currency, PriceType = PriceType.InGame, PriceCurrency = "hard" }, "shop");
        // Creating a payment funnel sends nothing by itself, unlike the battle pass funnels. The
        // caller has to send the start step.
        Assert.Empty(_analytics.Events);

        second.SendStartStep();
        // The transaction id is added after the start step, so it shows up in the later buy event,
        // behind the standard keys.
        funnels.GetPaymentFunnel("sku.soft")!.AddTransactionId("t-9");
        funnels.GetPaymentFunnel(real)!.Send(PaymentFunnel.Buy);

        Assert.NotEqual(first.FunnelId, second.FunnelId);
        // A separate item with the same values finds the funnel, so the look-up does not depend on
        // the instance. The currency "hard" alone finds nothing, since it does not identify an
        // in-game product.
        Assert.Same(inGame, funnels.GetPaymentFunnel(new FunnelShopItem { Id = "soft-pack", Type = ProductType.Currency, PriceCurrency = "hard" }));
        Assert.Null(funnels.GetPaymentFunnel("hard"));
        var buy = _analytics.Events[1];
        Assert.Equal(["offer_type", "offer_id", "discount", "offer_content", "screen_name", "price_usd", "step", "duration", "funnel_id", "transactionId"], buy.Keys);
        Assert.Equal(("buy", second.FunnelId, 0.5f, "t-9"), (buy["step"], buy["funnel_id"], buy["discount"], buy["transactionId"]));
    }

    [Fact]
    public void A_cleared_funnel_is_gone_and_a_new_one_replaces_an_old_name()
    {
        var funnels = new AnalyticsFunnelService(_analytics);
        var old = funnels.CreateFunnel(MatchMakingFunnel.EventName, MatchMakingFunnel.GoToMatchmaking);
        // A ready-made funnel is filed under its event name too, so it takes the place of the one
        // created by name above.
        var made = funnels.CreateFunnel(new TechnicalAnalyticsFunnel(_analytics, MatchMakingFunnel.EventName, "begin"));
        Assert.NotSame(old, funnels.GetFunnel(MatchMakingFunnel.EventName));
        Assert.Same(made, funnels.GetFunnel(MatchMakingFunnel.EventName));

        funnels.ClearFunnel(MatchMakingFunnel.EventName);

        Assert.Null(funnels.GetFunnel(MatchMakingFunnel.EventName));
        // A name that was never used gives null just like a cleared one, so callers have to expect
        // null.
        Assert.Null(funnels.GetFunnel("never"));
        Assert.Empty(_analytics.Events);
    }

    /// <summary>
    /// The names of these two classes are part of the expected step names, such as
    /// "02_FirstService". Renaming one breaks the funnel test.
    /// </summary>
    private sealed class FirstService : SyncStorey;

    private sealed class SecondService : Storey;

    /// <summary>
    /// Implements the shop interface and nothing more, which makes it the item without funnel
    /// content.
    /// </summary>
    private sealed class Item : IShopItem
    {
        public string Id => "i";

        public ProductType Type => ProductType.Offer;

        public PriceType PriceType => PriceType.InGame;

        public int Priority => 0;

        public string PriceCurrency => "soft";

        public int PriceAmount => 10;

        public bool IsActive => true;

        public string OfferType => "plain";

        public float DollarPrice => 0;
    }

    private sealed record Pass(string Sku, int Bonus, float DollarPrice) : IBattlePassItem
    {
        public int Benefit => 0;

        public string? Price => null;

        public void ResolvePrice(string? price)
        {
        }
    }

    private sealed class Season(params IBattlePassItem[] items) : App.Tests.Fixtures.SeasonModelStub
    {
        public override IReadOnlyList<IBattlePassItem> BattlePassItems => items;
    }
}
