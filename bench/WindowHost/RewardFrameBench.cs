using System.Diagnostics;
using System.Globalization;
using Deduz;
using Playhost;
using Playhost.Desktop;
using TQ.Common.Playhost;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Screens;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Schedule;
using Task = System.Threading.Tasks.Task;
using Veltrix.Domain.Model.Wallets;

namespace Bench.WindowHost;

/// <summary>
/// The loot-box unpacking screen over the lit lobby stage: a ten-entry reward (currencies, items, shards, a chest)
/// revealed again whenever its reveal ends. Frame times (p50, p99), draw calls and quads per frame and managed bytes
/// per frame, beside a bare sprite-batch loop drawing the same number of quads in the same window, interleaved.
/// </summary>
public static class RewardFrameBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private static int Rounds => Smoke.Rounds(3);
    private static int WarmFrames => Smoke.WarmFrames(600);

    /// <summary>
    /// The first argument is the seconds per measurement, 4 if missing or unreadable; the second is
    /// an optional path for a screenshot. Returns 0 after a full run and 1 when the screen did not
    /// come up.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 4;
        var screenshot = args.Length > 1 ? args[1] : null;
        using var host = new RewardHost();
        host.RunOneFrame();
        FrameSynchronizationContext.Install();
        // The shipped resources (render presets, the screen map), as the game's start registers them.
        TextResources.Register(typeof(Vantor.Content.SampleCatalog).Assembly);
        var catalog = Vantor.Content.SampleCatalog.Load();
        GameArt.Register((SatchelDefinitionCatalog)catalog);
        LootBoxViews.Register();
        var (stage, _) = LobbyStage.Build();
        var reward = Reward(catalog);
        var player = new BenchPlayer(catalog);
        var wallet = new BenchWallet();
        using var kernel = new Kernel();
        // Pushed before the screen is attached, since the attach is given this kernel and the
        // screen's models come from it.
        _ = kernel.Push(new BenchServices(player, wallet), CancellationToken.None);
        _ = kernel.Push(new MetaSceneService(stage), CancellationToken.None);
        var screen = Templates.Instantiate(LootBoxViews.UnpackingAddress).GetComponent<LootBoxUnpackingScreen>()!;
        screen.SceneObject.SetActive(false);
        var attach = screen.Attach(new LootBoxScreenData("chest/shop-wooden-chest", reward), kernel, CancellationToken.None);
        // The attach task is not awaited, because this same thread has to run the frames during
        // which it can finish. Ten frames are run and the result is checked afterwards.
        for (var i = 0; i < 10; i++)
        {
            host.RunOneFrame();
        }

        // One test for several failures: the task unfinished, faulted or cancelled, no content, no
        // reveal view, or a count other than 10. Only past it is reveal assigned and usable.
        if (!attach.IsCompletedSuccessfully || screen.Content?.SceneObject.GetComponent<LootBoxRevealView>() is not { Count: 10 } reveal)
        {
            // The exception is null when the task is merely unfinished or cancelled, and the
            // message then ends after the colon.
            Console.Error.WriteLine("reward-frame: the unpacking screen did not show its ten rewards: " + attach.Exception?.GetBaseException().Message);
            Application.Quit();
            return 1;
        }

        FrameLoop.PrintDevice(host);
        Console.WriteLine(FormattableString.Invariant($"unpacking screen over the lobby stage: {reveal.Count} reward entries, reveal restarted whenever it ends"));
        var driver = new Driver(host, reveal);
        var unpacking = new List<Sample>();
        var bare = new List<Sample>();
        // Warm-up frames are run unmeasured, so first-use costs such as JIT compilation stay out
        // of the first round.
        driver.Frames(WarmFrames);
        for (var round = 0; round < Rounds; round++)
        {
            host.Bare = false;
            unpacking.Add(driver.Measure(seconds));
            // The bare loop matches this round's screen, rounded to whole quads: an average of
            // 812.4 gives 812. It must be set before Bare is measured.
            host.Quads = (int)Math.Round(unpacking[^1].QuadsPerFrame);
            host.Bare = true;
            bare.Add(driver.Measure(seconds));
            // Goes back to the screen, so that the screenshot after the last round shows it and
            // not the quads.
            host.Bare = false;
        }

        if (screenshot is not null)
        {
            host.RunOneFrame();
            host.SaveFrame(screenshot);
        }

        Console.WriteLine("| Frame | p50 ms | p99 ms | fps at p50 | draw calls/frame | quads/frame | B/frame | reveals |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        // Prints each round on its own instead of the best, which leaves the spread between rounds
        // visible.
        for (var round = 0; round < Rounds; round++)
        {
            Console.WriteLine(unpacking[round].Row("unpacking frame, round " + (round + 1)));
            Console.WriteLine(bare[round].Row("bare quads, round " + (round + 1)));
        }

        Application.Quit();
        host.RunOneFrame();
        return 0;
    }

    // Soft and hard coins, two items, two characters' and two items' shards, ad points and a chest.
    private static ReceivedReward Reward(ISatchelServerCatalog catalog)
    {
        // Needs the concrete catalog type for its definition lists; another implementation would
        // make this cast throw.
        var definitions = ((SatchelDefinitionCatalog)catalog).GetDefinitions();
        var characters = definitions.CharacterDefinitionItems;
        var equipment = definitions.EquipmentDefinitionItems;
        catalog.GetRegistry(out QorPlay.Catalog.Registry<Vantor.Foundation.Satchel.CharacterBlueprint> characterRegistry);
        catalog.GetRegistry(out QorPlay.Catalog.Registry<Vantor.Foundation.Satchel.EquipmentBlueprint> equipmentRegistry);
        // Wraps the index, so a short catalog repeats entries instead of running past the end:
        // with 2 characters, index 3 gives entry 1. At least one must exist.
        Vantor.Foundation.Satchel.CharacterBlueprint Character(int i)
        {
            characterRegistry.TryGetBlueprint(characters[i % characters.Length].Id, out var b);
            return b;
        }

        Vantor.Foundation.Satchel.EquipmentBlueprint Equipment(int i)
        {
            equipmentRegistry.TryGetBlueprint(equipment[i % equipment.Length].Id, out var b);
            return b;
        }

        // The length must stay at ten, as Run accepts only a view that shows 10 entries. Where an
        // id and a blueprint are passed together, both use the same wrapped index and so name the
        // same definition.
        IReward[] items =
        [
            new CurrencyReward("soft", RewardPriority.Main, 250, 250), new CurrencyReward("hard", RewardPriority.Main, 15, 15),
            new EquipmentItemReward(equipment[0].Id, RewardPriority.Main, Equipment(0), Vantor.Foundation.Components.Grade.Empty),
            new EquipmentItemReward(equipment[1 % equipment.Length].Id, RewardPriority.Main, Equipment(1), Vantor.Foundation.Components.Grade.Empty),
            new CharacterShardReward(characters[0].Id, RewardPriority.Main, 5, 5, Character(0)),
            new CharacterShardReward(characters[1 % characters.Length].Id, RewardPriority.Main, 3, 3, Character(1)),
            new EquipmentShardReward(equipment[2 % equipment.Length].Id, RewardPriority.Main, 4, 4, Equipment(2)),
            new EquipmentShardReward(equipment[3 % equipment.Length].Id, RewardPriority.Main, 2, 2, Equipment(3)),
            new CurrencyReward("ads_view_point", RewardPriority.Secondary, 3, 3),
            new ChestReward(catalog.ChestsConfig.ShopChests[0].Id, catalog.ChestsConfig.ShopChests[0].LootBoxId ?? string.Empty,
                catalog.ChestsConfig.ShopChests[0].ViewId ?? string.Empty, RewardPriority.Main),
        ];
        return new ReceivedReward(items, []);
    }

    /// <summary>
    /// The result of one measurement: times in milliseconds, the other values averaged per frame,
    /// and Reveals as a plain count for the span.
    /// </summary>
    private readonly record struct Sample(double P50, double P99, double DrawCalls, double QuadsPerFrame, double Bytes, int Reveals)
    {
        /// <summary>
        /// The rate is derived from the median frame, so a median of 4 ms prints as 250.0 fps and
        /// rare slow frames show only in P99.
        /// </summary>
        public string Row(string name) => FormattableString.Invariant(
            $"| {name} | {P50:0.00} | {P99:0.00} | {1000 / P50:0.0} | {DrawCalls:0.0} | {QuadsPerFrame:0} | {Bytes:0} | {Reveals} |");
    }

    private sealed class Driver(RewardHost host, LootBoxRevealView reveal)
    {
        /// <summary>
        /// Allocated once up front, so storing times adds nothing to the measured bytes. Each
        /// Measure overwrites it, and its length also caps the frames of one measurement.
        /// </summary>
        private readonly double[] _times = new double[200_000];
        /// <summary>
        /// A running total that also grows during warm-up; Measure subtracts the value it started
        /// with.
        /// </summary>
        private int _reveals;

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Frame();
            }
        }

        /// <summary>
        /// Runs frames until the time is up or the buffer is full, then reduces them to one Sample.
        /// </summary>
        public Sample Measure(double seconds)
        {
            // Lets the host settle after a switch between screen and bare quads before anything is
            // counted.
            Frames(60);
            // Clears away garbage from earlier work, so that collecting it is less likely to fall
            // inside the timed span.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var frames = 0;
            long drawCalls = 0;
            long quads = 0;
            var reveals = _reveals;
            // Counts this thread's allocations only; work done on other threads does not appear in
            // the byte column.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalMilliseconds;
            while (clock.Elapsed.TotalSeconds < seconds && frames < _times.Length)
            {
                Frame();
                var now = clock.Elapsed.TotalMilliseconds;
                // Measured from the end of one frame to the end of the next, so the small cost of
                // the loop itself is included and no time falls between frames.
                _times[frames++] = now - last;
                last = now;
                drawCalls += host.LastDrawCalls;
                quads += host.LastQuads;
            }

            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            // Sorts only the part filled now; the rest may hold times of a longer earlier
            // measurement.
            Array.Sort(_times, 0, frames);
            // Reads the percentiles by position in the sorted times: for 1000 frames, entries 500
            // and 990. The Min keeps the second index inside the filled part.
            return new Sample(_times[frames / 2], _times[Math.Min(frames - 1, (int)(frames * 0.99))], drawCalls / (double)frames, quads / (double)frames,
                bytes, _reveals - reveals);
        }

        /// <summary>
        /// The restart happens before the caller reads the clock, so its cost counts towards the
        /// frame that ended the reveal. In bare mode the reveal is left alone.
        /// </summary>
        private void Frame()
        {
            host.RunOneFrame();
            if (!host.Bare && reveal.IsDone)
            {
                reveal.Restart();
                _reveals++;
            }
        }
    }

    /// <summary>
    /// A player who owns nothing and never changes. Members that would run commands or save results
    /// throw, so a screen that starts to use them fails visibly instead of being measured doing
    /// nothing.
    /// </summary>
    private sealed class BenchPlayer(ISatchelServerCatalog catalog) : IPlayerModel
    {
        public Player? Player { get; } = new(
            catalog,
            new ProfileUnion(new ProfileSnapshot("bench", Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, catalog.Version,
                Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty)),
            new InventoryUnion(catalog.RawCatalog, new InventorySnapshot(Veltrix.Domain.Model.Items.ItemId.Zero, [], null)),
            new WalletUnion(WalletSnapshot.Empty),
            new ScheduleUnion(ScheduleSnapshot.Empty),
            ExperimentsSnapshot.Empty);

        public Player? SatchelPlayer => Player;

        public PlayerId PlayerId { get; } = new("bench");

        public PublicId PublicId { get; } = new("BENCH");

        /// <summary>
        /// The player stays the same throughout, so there is no change to report and no
        /// subscription to hand back.
        /// </summary>
        public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;

        public Task Reload(CancellationToken token) => Task.CompletedTask;

        public Task ExecuteCommand(Veltrix.Sandbox.ICommand command, CancellationToken token, bool inBackground = false) => throw new NotSupportedException();

        public Task<Veltrix.Sandbox.SandboxCommandExecutionResult?> ExecuteCommandWithResult(Veltrix.Sandbox.ICommand command, CancellationToken token) =>
            throw new NotSupportedException();

        public Task<Veltrix.Domain.Model.Game.GameResult> SaveLocalGameResult<T>(Veltrix.Domain.Model.GameId gameId, T statistics, CancellationToken token) =>
            throw new NotSupportedException();
    }

    /// <summary>
    /// Fixed balances of 1200 soft and 80 hard, and 0 for any other currency. They are separate
    /// from the empty wallet inside BenchPlayer.
    /// </summary>
    private sealed class BenchWallet : IWalletModel
    {
        public int GetCurrencyAmount(Currency currency) => currency.Name == "soft" ? 1200 : currency.Name == "hard" ? 80 : 0;

        /// <summary>
        /// Gives back the amount passed in, so the viewed amount always equals the current one.
        /// </summary>
        public int GetViewedCurrencyAmount(string currency, int currentAmount) => currentAmount;

        public int UpdateViewedCurrencyAmount(string currency, int currentAmount) => currentAmount;

        public bool HasEnough(Price price) => true;

        /// <summary>
        /// The return type allows no null here, unlike Subscribe below, so an empty disposable is
        /// returned.
        /// </summary>
        public IDisposable SubscribeToCurrencyViewed(ReactiveBindings.ISubscriber subscriber) => new ReactiveBindings.DisposableCollection();

        public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;
    }

    /// <summary>
    /// One object fills several roles for the kernel: screen navigation, the meta models, and owner
    /// of the player and wallet models.
    /// </summary>
    private sealed class BenchServices(IPlayerModel player, IWalletModel wallet)
        : Storey, IScreenService, IMetaModels, IPropertyOwner<IPlayerModel>, IPropertyOwner<IWalletModel>
    {
        public Vantor.Definitions.ScreenId ActualScreen => Vantor.Definitions.ScreenId.LootBoxUnpacking;

        public IScreen? CurrentScreen => null;

        /// <summary>
        /// Both owner interfaces name their member Property, so each is implemented explicitly to
        /// return its own model.
        /// </summary>
        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        IWalletModel IPropertyOwner<IWalletModel>.Property => wallet;

        /// <summary>
        /// Throws instead of returning null, so that a screen which begins to need this model fails
        /// at the point of use.
        /// </summary>
        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();

        // The reward list takes no upgrade model here.
        public IUpgradeModel Upgrades => null!;

        /// <summary>
        /// Navigation completes at once and shows nothing, which keeps the unpacking screen in
        /// place for the whole run.
        /// </summary>
        public Task ShowScreen(Vantor.Definitions.ScreenId id, Vantor.Definitions.StyleId styleId, IScreenData? screenData, CancellationToken token,
            bool saveInHistory = true) => Task.CompletedTask;

        public Task WaitForClose(Vantor.Definitions.ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(Vantor.Definitions.ScreenId id, CancellationToken token) => Task.CompletedTask;
    }

    /// <summary>
    /// Adds only a title and size; Bare, Quads and the counters that Driver reads are inherited.
    /// </summary>
    private sealed class RewardHost() : BareQuadsHost("reward frame", Width, Height);
}
