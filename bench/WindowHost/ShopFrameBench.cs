/*
 * Times the lobby shop's offer tab against a plain loop that draws as many quads, first with no
 * frame clock and then at 60 frames a second. Run builds the shop from the sample catalog without
 * a server: BenchPlayer, BenchWallet, SystemTime and BenchServices supply the models that the shop
 * service and screen read. It then attaches the screen, checks that offers are there, and lets
 * Driver measure four passes per round, with ShopHost.Bare choosing what is drawn. Two tables and
 * a total over the rounds are printed before the screen is detached and destroyed.
 */
using System.Diagnostics;
using System.Globalization;
using Deduz;
using Playhost.Desktop;
using Playhost;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Game;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Model;
using Vantor.Presentation.Shop;
using Vantor.Screens;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Domain.Model;
using Task = System.Threading.Tasks.Task;

namespace Bench.WindowHost;

/// <summary>
/// The lobby shop on its offer tab with the sample catalog's shop for a new player: the offers with their content lists
/// and running timers, the wallet panel and the tabs' badges, standing still (the countdowns tick). Frame times (p50,
/// p99), draw calls and quads per frame and managed bytes per frame, beside a bare sprite-batch loop drawing the same
/// number of quads in the same window, interleaved; then both again at a 60 fps frame clock, with the managed bytes per
/// second, which is what the countdowns' refreshes cost whatever the frame rate.
/// </summary>
public static class ShopFrameBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private static int Rounds => Smoke.Rounds(3);
    private static int WarmFrames => Smoke.WarmFrames(600);

    /// <summary>
    /// Takes the seconds per pass (4 if missing or unreadable) and then a screenshot path. With
    /// four passes a round, a round lasts about four times that. Returns 1 if the shop shows no
    /// offers.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 4;
        var screenshot = args.Length > 1 ? args[1] : null;
        using var host = new ShopHost();
        host.RunOneFrame();
        FrameSynchronizationContext.Install();
        TextResources.Register(typeof(Vantor.Content.SampleCatalog).Assembly);
        var catalog = Vantor.Content.SampleCatalog.Load();
        GameArt.Register((SatchelDefinitionCatalog)catalog);
        // Art and templates have to be registered before the screen is instantiated from
        // ShopAddress below.
        ShopViews.RegisterTemplates();
        var time = new SystemTime();
        var player = new BenchPlayer(catalog);
        // The peer's periodic actualization, run here: it activates the offers whose schedule and script hold now,
        // fills the daily deal slots and the timed chests, as a player's first sign-in finds them.
        Vantor.Meta.Backend.EconomyActualization.Actualize(player.Player!, time.CurrentUtcTime);
        var wallet = new BenchWallet();
        var analytics = new AnalyticsFunnelService(new Analytics.NoAnalytics());
        var scenarios = new ScenarioService();
        var products = new InAppProductsModel();
        using var chests = new ChestsModel(player);
        using var ads = new AdsPlacementsModel(player, time);
        var season = new BattleSeasonModel(player, products, time);
        var services = new BenchServices(player, wallet, time, season, products, new GachaProbabilitiesModel(player, null));
        using var shop = new ShopService(services, player, scenarios, chests, products, time, ads, analytics);
        // Declared after the shop, the models and the host, so at the end it is disposed first,
        // while the storeys pushed into it have not yet been disposed by their own using
        // declarations.
        using var kernel = new Kernel();
        _ = kernel.Push(services, CancellationToken.None);
        _ = kernel.Push(scenarios, CancellationToken.None);
        _ = kernel.Push(new PopupService(new ResourceService()), CancellationToken.None);
        _ = kernel.Push(analytics, CancellationToken.None);
        _ = kernel.Push(shop, CancellationToken.None);
        var screen = Templates.Instantiate(ShopViews.ShopAddress).GetComponent<ShopScreen>()!;
        screen.SceneObject.SetActive(false);
        // The task is kept rather than awaited: the frames below give it the chance to finish, and
        // its state is then checked.
        var attach = screen.Attach(new ShopScreenData(Vantor.Meta.Model.ProductType.Offer), kernel, CancellationToken.None);
        for (var i = 0; i < 10; i++)
        {
            host.RunOneFrame();
        }

        var offers = shop.OfferItems.Count;
        // An attach still running after the ten frames counts as failed, just like one that threw.
        // So does an empty offer list, which would leave nothing to measure.
        if (!attach.IsCompletedSuccessfully || offers == 0)
        {
            // Exception is null unless the task faulted, so for a slow attach or an empty shop the
            // message ends after the offer count.
            Console.Error.WriteLine(FormattableString.Invariant($"shop-frame: the shop did not show its offers ({offers}): ") + attach.Exception?.GetBaseException().Message);
            screen.Detach();
            Application.Quit();
            return 1;
        }

        FrameLoop.PrintDevice(host);
        // The counts come from the shop service, so they describe the catalog's whole shop and not
        // just what the offer tab draws.
        Console.WriteLine(FormattableString.Invariant(
            $"shop on its offer tab: {offers} offers ({shop.OfferItems.Values.Count(static o => o.FinishTime.HasValue)} timed), {shop.HardCurrencyItems.Count + shop.SoftCurrencyItems.Count} currency packs, {shop.ChestItems.Count} chests, {shop.DailyDealItems.Count} daily deals in the catalog's shop"));
        var driver = new Driver(host);
        var framed = new List<QuadFrameSample>();
        var bare = new List<QuadFrameSample>();
        var clocked = new List<QuadFrameSample>();
        var bareClocked = new List<QuadFrameSample>();
        // Run once, before the first round, so that first-use work of the screen falls outside the
        // samples.
        driver.Frames(WarmFrames);
        for (var round = 0; round < Rounds; round++)
        {
            host.Bare = false;
            framed.Add(driver.Measure(seconds));
            // The uncapped shop pass sets the quad count for both bare passes of the round, so it
            // has to run before them.
            host.Quads = (int)Math.Round(framed[^1].QuadsPerFrame);
            host.Bare = true;
            bare.Add(driver.Measure(seconds));
            // The same at a 60 fps frame clock: what the screen allocates with time (its countdowns' refreshes, texts
            // that move) is spread over 60 frames a second there, not over the thousands of an uncapped loop.
            host.Bare = false;
            // Bare must be false again here, or the clocked pass would measure plain quads under
            // the shop's name.
            clocked.Add(driver.Measure(seconds, ClockFps));
            host.Bare = true;
            bareClocked.Add(driver.Measure(seconds, ClockFps));
            host.Bare = false;
        }

        // Taken after all rounds, with Bare back to false, so the picture shows the shop and its
        // saving is in no sample.
        if (screenshot is not null)
        {
            host.RunOneFrame();
            host.SaveFrame(screenshot);
        }

        Console.WriteLine("| Frame | p50 ms | p99 ms | fps at p50 | draw calls/frame | quads/frame | B/frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        for (var round = 0; round < Rounds; round++)
        {
            Console.WriteLine(framed[round].Row("shop frame, round " + (round + 1)));
            Console.WriteLine(bare[round].Row("bare quads, round " + (round + 1)));
        }

        Console.WriteLine();
        // Lists the uncapped samples again next to the clocked ones. Bytes per frame depend on the
        // frame rate when the work is driven by time, so bytes per second is the column to compare
        // between the two clocks.
        Console.WriteLine("| Round | frame clock | frames | seconds | p50 ms of work | p99 ms of work | B/s | B/frame |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|");
        for (var round = 0; round < Rounds; round++)
        {
            Console.WriteLine(ClockRow("shop frame, round " + (round + 1), "none", framed[round]));
            Console.WriteLine(ClockRow("bare quads, round " + (round + 1), "none", bare[round]));
            Console.WriteLine(ClockRow("shop frame, round " + (round + 1), "60 fps", clocked[round]));
            Console.WriteLine(ClockRow("bare quads, round " + (round + 1), "60 fps", bareClocked[round]));
        }

        Console.WriteLine(FormattableString.Invariant(
            $"shop standing at a 60 fps frame clock, all rounds: {Total(clocked).PerSecond:0} B/s, {Total(clocked).PerFrame:0.0} B/frame (bare quads {Total(bareClocked).PerSecond:0} B/s)"));

        // The view's own watches go with its object, so nothing is left subscribed at exit.
        screen.Detach();
        // The screen is detached first, then its object destroyed, and a frame is run before Quit,
        // all while the kernel and the services are still undisposed.
        SceneObject.Destroy(screen.SceneObject);
        host.RunOneFrame();
        Application.Quit();
        host.RunOneFrame();
        return 0;
    }

    /// <summary>
    /// Passed to the clocked passes. The other passes leave the rate at its default of 0, which the
    /// table calls "none".
    /// </summary>
    private const double ClockFps = 60;

    private static string ClockRow(string name, string clock, QuadFrameSample sample) => FormattableString.Invariant(
        $"| {name} | {clock} | {sample.Frames} | {sample.Seconds:0.00} | {sample.P50:0.00} | {sample.P99:0.00} | {sample.BytesPerSecond:0} | {sample.Bytes:0.0} |");

    /// <summary>
    /// Weighs each round by its length instead of averaging the rounds' means. 240 frames at 100 B
    /// and 120 frames at 400 B make 72000 B, so 200 B per frame and not 250; over 6 seconds that is
    /// 12000 B/s.
    /// </summary>
    private static (double PerSecond, double PerFrame) Total(List<QuadFrameSample> rounds)
    {
        var bytes = rounds.Sum(static r => r.Bytes * r.Frames);
        var frames = rounds.Sum(static r => r.Frames);
        var seconds = rounds.Sum(static r => r.Seconds);
        // Gives 0 where there were no seconds or no frames, so the summary line never shows NaN.
        return (seconds > 0 ? bytes / seconds : 0, frames > 0 ? bytes / frames : 0);
    }

    private sealed class Driver(ShopHost host)
    {
        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                host.RunOneFrame();
            }
        }

        /// <summary>
        /// Both kinds of frame go through this one call, so their samples are taken in the same
        /// way; host.Bare decides what a frame draws.
        /// </summary>
        public QuadFrameSample Measure(double seconds, double fps = 0) => host.Measure(seconds, 60, host.RunOneFrame, fps);
    }

    // A player whose state takes commands locally, so the actualization below may activate offers and fill slots.
    private sealed class BenchPlayer : IPlayerModel
    {
        /// <summary>
        /// Restores profile, inventory, wallet and schedule from blank snapshots on one shared
        /// context and event root, which makes the player a new one with nothing owned or bought.
        /// </summary>
        public BenchPlayer(ISatchelServerCatalog catalog)
        {
            string[] tasks = ["ads/refresh", "daily-deals/refresh", "shop/refresh-free-items"];
            // The three task ids are handed over as known, for the refreshes of ads, daily deals
            // and free shop items.
            var context = new global::Backend.Tests.Support.CollectingOperationContext(1, catalog.RawCatalog,
                knownTaskIds: [.. tasks.Select(Veltrix.Domain.Model.Schedule.TaskId.ValueOf)]);
            // The context is put into the command stage before any state is restored on it, and so
            // before Run actualizes the player.
            context.ProcessStage(Veltrix.Domain.Model.OperationStage.HandleCommand);
            var root = Veltrix.Infrastructure.Events.EventPath.Root;
            Player = new Player(
                catalog,
                new ProfileUnion(Profile.Restore(context, root, new ProfileSnapshot("bench", Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch,
                    catalog.Version, Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty))),
                new InventoryUnion(Inventory.Restore(context, root, new InventorySnapshot(Veltrix.Domain.Model.Items.ItemId.Zero, [], null), catalog.RawCatalog, null)),
                new WalletUnion(Veltrix.Domain.Model.Wallets.Wallet.Restore(context, root, WalletSnapshot.Empty)),
                new ScheduleUnion(Veltrix.Domain.Model.Schedule.Schedule.Restore(context, root, ScheduleSnapshot.Empty)),
                ExperimentsSnapshot.Empty);
        }

        /// <summary>
        /// Nullable because the interface has it so. The constructor always sets it, which is why
        /// Run may use it with a null-forgiving mark.
        /// </summary>
        public Player? Player { get; }

        public Player? SatchelPlayer => Player;

        public PlayerId PlayerId { get; } = new("bench");

        public PublicId PublicId { get; } = new("BENCH");

        /// <summary>
        /// Gives no subscription and no later notice: whatever reads this player sees the state as
        /// Run left it after the actualization.
        /// </summary>
        public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;

        public Task Reload(CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// The bench sends no commands, so a shop path that tries to buy or save something fails
        /// loudly here instead of changing what is measured.
        /// </summary>
        public Task ExecuteCommand(Veltrix.Sandbox.ICommand command, CancellationToken token, bool inBackground = false) => throw new NotSupportedException();

        public Task<Veltrix.Sandbox.SandboxCommandExecutionResult?> ExecuteCommandWithResult(Veltrix.Sandbox.ICommand command, CancellationToken token) =>
            throw new NotSupportedException();

        public Task<Veltrix.Domain.Model.Game.GameResult> SaveLocalGameResult<T>(Veltrix.Domain.Model.GameId gameId, T statistics, CancellationToken token) =>
            throw new NotSupportedException();
    }

    private sealed class BenchWallet : IWalletModel
    {
        /// <summary>
        /// Amounts are fixed by currency name, 1200 soft and 80 hard, and 0 for any other. They are
        /// separate from the player's own wallet, which is restored empty.
        /// </summary>
        public int GetCurrencyAmount(Currency currency) => currency.Name == "soft" ? 1200 : currency.Name == "hard" ? 80 : 0;

        /// <summary>
        /// Returns the current amount as the one last viewed, so the two never differ and no gain
        /// is left to be shown.
        /// </summary>
        public int GetViewedCurrencyAmount(string currency, int currentAmount) => currentAmount;

        public int UpdateViewedCurrencyAmount(string currency, int currentAmount) => currentAmount;

        /// <summary>
        /// True for any price, whatever GetCurrencyAmount reports, so offers are not shown as too
        /// expensive.
        /// </summary>
        public bool HasEnough(Price price) => true;

        /// <summary>
        /// Must return an object, as the result is not nullable here; an empty collection gives the
        /// caller something harmless to dispose.
        /// </summary>
        public IDisposable SubscribeToCurrencyViewed(ReactiveBindings.ISubscriber subscriber) => new ReactiveBindings.DisposableCollection();

        public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;
    }

    // The sample season's spring, running at the real pace from the bench's start.
    private sealed class SystemTime : ITimeService
    {
        /// <summary>
        /// A fixed starting moment makes the same scheduled offers hold on every run, whatever the
        /// machine's date.
        /// </summary>
        private static readonly DateTimeOffset Start = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        /// <summary>
        /// Adds the stopwatch's elapsed time, so countdowns run at real speed and are not moved by
        /// changes of the system clock.
        /// </summary>
        public DateTimeOffset CurrentTime => Start + _clock.Elapsed;

        public DateTime CurrentUtcTime => CurrentTime.UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>
    /// One storey answers for the screen service, the meta models, the clock and six properties, so
    /// the kernel needs a single push for them. The properties are implemented explicitly because
    /// they share the name Property and differ just by interface.
    /// </summary>
    private sealed class BenchServices(IPlayerModel player, IWalletModel wallet, ITimeService time, IBattleSeasonModel season, InAppProductsModel products,
        IGachaProbabilitiesModel chances)
        : Storey, IScreenService, IMetaModels, ITimeService, IPropertyOwner<IPlayerModel>, IPropertyOwner<IWalletModel>, IPropertyOwner<IBattleSeasonModel>,
        IPropertyOwner<MetaBusynessModel>, IPropertyOwner<IGachaProbabilitiesModel>, IPropertyOwner<InAppProductsModel>
    {
        /// <summary>
        /// Held in a field so that everyone who asks for the property gets the same instance.
        /// </summary>
        private readonly MetaBusynessModel _busy = new();

        public Vantor.Definitions.ScreenId ActualScreen => Vantor.Definitions.ScreenId.Shop;

        public IScreen? CurrentScreen => null;

        public DateTimeOffset CurrentTime => time.CurrentTime;

        public DateTime CurrentUtcTime => time.CurrentUtcTime;

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        IWalletModel IPropertyOwner<IWalletModel>.Property => wallet;

        IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => season;

        MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => _busy;

        IGachaProbabilitiesModel IPropertyOwner<IGachaProbabilitiesModel>.Property => chances;

        InAppProductsModel IPropertyOwner<InAppProductsModel>.Property => products;

        /// <summary>
        /// Throws, as Collection does, so a shop that came to depend on it would stop the bench at
        /// once.
        /// </summary>
        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();

        /// <summary>
        /// Unlike the two above, reading this gives null and does not throw; a caller that goes on
        /// to use the result would fail there.
        /// </summary>
        public IUpgradeModel Upgrades => null!;

        public Task Validate() => Task.CompletedTask;

        /// <summary>
        /// Completes at once and shows nothing, so a request to navigate cannot take the shop off
        /// the window during a measurement.
        /// </summary>
        public Task ShowScreen(Vantor.Definitions.ScreenId id, Vantor.Definitions.StyleId styleId, IScreenData? screenData, CancellationToken token,
            bool saveInHistory = true) => Task.CompletedTask;

        public Task WaitForClose(Vantor.Definitions.ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(Vantor.Definitions.ScreenId id, CancellationToken token) => Task.CompletedTask;
    }

    private sealed class ShopHost() : BareQuadsHost("shop frame", Width, Height);
}
