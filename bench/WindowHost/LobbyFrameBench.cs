/*
 * Times the lobby screen with its rating counter kept busy, and sets it against plain quads in
 * equal number. Run opens the window, lets Lobby.Attach wire the models and the screen onto a
 * kernel, then measures the lobby and the bare quads in turn each round. Both go through Measure
 * and Lobby.Frame; the host's Bare flag, switched by Run, selects what is drawn and keeps new
 * counts from starting in bare spans. The Services class and the small No-classes answer the
 * lobby's calls with fixed, empty or finished results, so that no real service is needed.
 */
using System.Diagnostics;
using System.Globalization;
using Deduz;
using Playhost;
using Playhost.Desktop;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Screens.Satchel;
using Vantor.Services;
using Vantor.Definitions.Friends;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Sandbox;

namespace Bench.WindowHost;

/// <summary>
/// The lobby screen's frame: the game's lobby template (header, character panel, leaderboard widget, buttons, the
/// player line) attached over a player of the sample catalog whose rating counter runs the whole time, beside a bare
/// sprite-batch loop drawing the same number of quads in the same window, in interleaved rounds. Frame times (p50,
/// p99), draw calls and quads per frame, and managed bytes per frame.
/// </summary>
public static class LobbyFrameBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private static int Rounds => Smoke.Rounds(3);
    /// <summary>
    /// Used twice over: Run spends this many frames after attaching the lobby, and Measure spends
    /// them again before every timed span, so a change here lengthens the run by more than one
    /// warm-up.
    /// </summary>
    private static int WarmFrames => Smoke.WarmFrames(120);

    public static int Run(string[] args)
    {
        // The invariant culture makes 2.5 parse alike on any machine. Without a readable first
        // argument a span lasts 4 seconds; without a second one no screenshot is written.
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 4;
        var screenshot = args.Length > 1 ? args[1] : null;
        using var host = new FrameHost();
        host.RunOneFrame();
        // Installed before the lobby is attached, because an await captures the context current at
        // that moment: the tasks started by Attach and by the counter then find this one.
        FrameSynchronizationContext.Install();
        var lobby = new Lobby();
        lobby.Attach();
        for (var i = 0; i < WarmFrames; i++)
        {
            lobby.Frame(host);
        }

        Console.WriteLine(FormattableString.Invariant(
            $"video driver: {Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") ?? "default"}; GL: {host.GraphicsDevice.Adapter.Description}; {Environment.ProcessorCount} cores"));
        var measured = new List<Sample>();
        var bare = new List<Sample>();
        for (var round = 0; round < Rounds; round++)
        {
            host.Bare = false;
            measured.Add(Measure(host, lobby, seconds));
            // The bare span copies the lobby's average quads per frame from the same round,
            // rounded to a whole number (350.6 becomes 351). The lobby must therefore be measured
            // first, and each bare row in the table belongs to the lobby row just above it.
            host.Quads = (int)Math.Round(measured[^1].QuadsPerFrame);
            host.Bare = true;
            bare.Add(Measure(host, lobby, seconds));
            // Leaves the host in lobby mode for the next round and, after the last one, for the
            // screenshot.
            host.Bare = false;
        }

        if (screenshot is not null)
        {
            host.RunOneFrame();
            host.SaveFrame(screenshot);
        }

        Console.WriteLine("| Frame | p50 ms | p99 ms | fps at p50 | draw calls/frame | quads/frame | B/frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        for (var round = 0; round < Rounds; round++)
        {
            Console.WriteLine(measured[round].Row("lobby frame, round " + (round + 1)));
            Console.WriteLine(bare[round].Row("bare quads, round " + (round + 1)));
        }

        Application.Quit();
        host.RunOneFrame();
        return 0;
    }

    /// <summary>
    /// Runs warm-up frames, then times frames until the span is over or the time buffer is full,
    /// whichever comes first. The caller sets host.Bare beforehand; the same loop serves both
    /// modes, so its own overhead falls on both alike. Draw calls and quads are summed from what
    /// the host reports after each frame and divided by the frame count at the end.
    /// </summary>
    private static Sample Measure(FrameHost host, Lobby lobby, double seconds)
    {
        // Allocated before the byte count starts, so the buffer does not show up in the bytes per
        // frame. Its length is also the limit on frames: at 100,000 the loop ends even if time is
        // left.
        var times = new double[100_000];
        for (var i = 0; i < WarmFrames; i++)
        {
            lobby.Frame(host);
        }

        // Garbage from the warm-up and from earlier spans is collected here, and pending
        // finalizers are waited for, so that less of that work falls inside the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var frames = 0;
        long drawCalls = 0;
        long quads = 0;
        // Counts this thread's allocations alone; what other threads allocate during the span is
        // not in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        while (clock.Elapsed.TotalSeconds < seconds && frames < times.Length)
        {
            lobby.Frame(host);
            var now = clock.Elapsed.TotalMilliseconds;
            // A frame's time runs from the end of the previous frame to the end of this one, so
            // the loop's own bookkeeping is included and no time between frames is lost.
            times[frames++] = now - last;
            last = now;
            drawCalls += host.LastDrawCalls;
            quads += host.LastQuads;
        }

        // Read before the sort and the making of the sample, so that neither can add to the bytes.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        // Sorts the filled part alone, since the unused zeros behind it would otherwise come first
        // and pull the percentiles down. With 250 frames p50 is the time at index 125 and p99 the
        // one at index 247 (247.5 cut down); the Min keeps the p99 index within the filled part.
        Array.Sort(times, 0, frames);
        return new Sample(times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], drawCalls / (double)frames, quads / (double)frames, bytes);
    }

    private readonly record struct Sample(double P50, double P99, double DrawCalls, double QuadsPerFrame, double Bytes)
    {
        /// <summary>
        /// The frame rate is worked out from the median and not from the frame count: a p50 of 4 ms
        /// prints as 250.0. The columns must stay in the order of the header Run prints, and the
        /// invariant culture keeps the decimal point.
        /// </summary>
        public string Row(string name) => FormattableString.Invariant(
            $"| {name} | {P50:0.00} | {P99:0.00} | {1000 / P50:0.0} | {DrawCalls:0.0} | {QuadsPerFrame:0} | {Bytes:0} |");
    }

    /// <summary>The lobby template attached on a kernel of the lobby's models over a sample player.</summary>
    private sealed class Lobby
    {
        /// <summary>
        /// The rating of 420 against a shown rating of 0 is what gives the counter a distance to
        /// run; with the two equal there would be nothing to count.
        /// </summary>
        private readonly TestSupport.StubPlayerModel _player = new()
        {
            Player = TestSupport.MetaPlayers.ReadOnly(Vantor.Meta.Model.SatchelModel.Catalog.SatchelServerDefinitionCatalog.Create(Vantor.Content.SampleBackendCatalog.Load()),
                "Ada", TestSupport.MetaPlayers.Bundle(("rating", 420), ("shown/rating", 0))),
        };

        private TavernModel _taverns = null!;
        private IMutableProperty<int> _shown = null!;
        private SatchelLobbyScreen _screen = null!;
        private IDisposable? _counter;
        /// <summary>
        /// The count started last, or null before the first one. Frame looks at it without waiting,
        /// as blocking here would hold up the frames.
        /// </summary>
        private Task? _count;

        /// <summary>
        /// Builds the lobby from the bottom up: the models over the player, then the services
        /// object that hands them out, then the services that take it in their constructors, and
        /// last the screen, which is attached to the filled kernel. The order follows from the
        /// constructor arguments; NotificationService, for one, needs the game events, the
        /// attribute sync and the shop. The tasks returned by Push and Attach are dropped, so an
        /// error inside one of them does not surface at this call. Call it once, before Frame.
        /// </summary>
        public void Attach()
        {
            TextResources.Register(typeof(Vantor.Content.SampleCatalog).Assembly);
            var progression = new ProgressionModel(_player);
            _taverns = new TavernModel(_player);
            var kernel = new Kernel();
            var services = new Services(_player, progression, _taverns);
            _ = kernel.Push(services, CancellationToken.None);
            var sync = new PlayerAttributesSyncService(_player, new WalletModel(_player));
            _ = kernel.Push(sync, CancellationToken.None);
            // The social entries' models: the catalog's game events as the lobby runs them, no friends and no squad, and
            // the badges of the sample shop.
            var gameEvents = new Vantor.Meta.Core.GameEventsService(_player, services, services, new NoProfiles());
            _ = kernel.Push(gameEvents, CancellationToken.None);
            var shop = new ShopService(services, _player, services, new ChestsModel(_player), new InAppProductsModel(), services,
                new AdsPlacementsModel(_player, services), new Vantor.Analytics.AnalyticsFunnelService(new Analytics.NoAnalytics()));
            _ = kernel.Push(shop, CancellationToken.None);
            _ = kernel.Push(new NotificationService(services, _player, gameEvents, services, sync, shop), CancellationToken.None);
            // The lobby's rename opens the popup the meta module registers.
            var meta = new Vantor.MetaServiceSet();
            meta.Popups.Add<Vantor.Popups.RenamePopupMaker>(static (player, onboarding) => new Vantor.Popups.RenamePopup(player, onboarding));
            _ = kernel.Push(meta, CancellationToken.None);
            var lobby = Vantor.Game.LobbyScreenParts.BuildTemplate();
            _screen = lobby.GetComponent<SatchelLobbyScreen>()!;
            _ = _screen.Attach(null, kernel, CancellationToken.None);
            // Taken from the screen's model after attaching, and kept so that Frame can compare
            // the number on display with the real rating without looking it up by name every time.
            _shown = _screen.Model.GetInteger(NameId.Intern("rating/amount"), required: true)!;
        }

        // The counter keeps counting: the seen rating stays where it was (the stand-in player keeps no attribute), so
        // each count runs from it again once the last one has arrived.
        public void Frame(FrameHost host)
        {
            // A new count starts when the lobby is being drawn, the displayed number has reached
            // the rating, and no earlier count is still running; the pattern holds for a null task
            // as well as for a completed one. With a rating of 420, a display of 200 just runs the
            // frame, while a display of 420 with its task finished starts again. Both checks are
            // needed, as the number can arrive before the task ends. In bare mode nothing is
            // started, but a count already under way is not stopped here either.
            if (!host.Bare && _shown.Value == _taverns.Rating && _count is not { IsCompleted: false })
            {
                // The old presenter is disposed before a new one is made over the same model, so
                // that two of them do not work on it at once. Making the presenter allocates, and
                // on lobby frames that is part of the measured bytes.
                _counter?.Dispose();
                var kernel = _screen.Kernel;
                var counter = new Vantor.Presentation.TavernProgressPresenter(_screen.Model, kernel.Locate<IScenarioService>(), _taverns,
                    kernel.RequireProperty<IProgressionModel>(), kernel.RequireProperty<ILeaderboardsModel>(), kernel.Locate<PlayerAttributesSyncService>(),
                    new Vantor.Presentation.ProgressionViewSettings(null, SatchelLobbyScreen.DefaultCurve()), new LobbyAnimationsModel());
                _counter = counter;
                _count = counter.ShowProgression();
            }

            host.RunOneFrame();
        }
    }

    /// <summary>The lobby's services: scenarios and screens that do nothing, and the models the lobby reads.</summary>
    private sealed class Services(IPlayerModel player, IProgressionModel progression, TavernModel taverns)
        : Storey, IScenarioService, IScreenService, ISceneService, ITimeService, IPopupService, ISquadService, IMetaModels, IPropertyOwner<IPlayerModel>,
            IPropertyOwner<IProgressionModel>, IPropertyOwner<TavernModel>, IPropertyOwner<ILeaderboardsModel>, IPropertyOwner<LobbyAnimationsModel>,
            IPropertyOwner<IFriendsModel>, IPropertyOwner<IFriendRequestsModel>
    {
        private readonly LobbyAnimationsModel _animations = new();
        private readonly NoLeaderboards _leaderboards = new();
        private readonly TestSupport.NoFriends _friends = new();
        private readonly NoRequests _requests = new();

        public DateTimeOffset CurrentTime => DateTimeOffset.UtcNow;

        public DateTime CurrentUtcTime => DateTime.UtcNow;

        public ScreenId ActualScreen => ScreenId.Default;

        public IScreen? CurrentScreen => null;

        public SceneId ActualScene => SceneId.Meta;

        public Priority HighestPriority => Priority.Lowest;

        public PopupId ActualPopup => PopupId.Undefined;

        /// <summary>
        /// The same object owns a property of several types, and the interfaces share the member
        /// name Property. Explicit implementations keep them apart, and the type asked for picks
        /// the model. A further model for the lobby needs its interface in the class's list and a
        /// line here.
        /// </summary>
        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        IProgressionModel IPropertyOwner<IProgressionModel>.Property => progression;

        TavernModel IPropertyOwner<TavernModel>.Property => taverns;

        ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property => _leaderboards;

        LobbyAnimationsModel IPropertyOwner<LobbyAnimationsModel>.Property => _animations;

        IFriendsModel IPropertyOwner<IFriendsModel>.Property => _friends;

        IFriendRequestsModel IPropertyOwner<IFriendRequestsModel>.Property => _requests;

        public IProgressionModel Progression => progression;

        /// <summary>
        /// Throws instead of returning an empty model, so a lobby part that starts to read the
        /// collection stops the benchmark with a clear message and does not quietly change what is
        /// measured.
        /// </summary>
        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException("The lobby frame has no collection.");

        public int MaxSquadSize => 4;

        public ISquadModel? Squad => null;

        /// <summary>
        /// A fresh, empty disposable: the caller has something to dispose, and no squad change is
        /// ever reported to the subscriber.
        /// </summary>
        public IDisposable SubscribeToSquad(ISubscriber subscriber) => new DisposableCollection();

        public Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token) => Task.FromResult<ISquadModel?>(null);

        public Task<Vantor.Definitions.Squads.SquadJoinResult> Join(Veltrix.Domain.Model.Squads.SquadId squadId, CancellationToken token) =>
            Task.FromResult(Vantor.Definitions.Squads.SquadJoinResult.SquadNotExist);

        public IDisposable LockService() => new DisposableCollection();

        public Task Validate() => Task.CompletedTask;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) => Task.CompletedTask;

        /// <summary>
        /// Finished at once, like the other tasks here, so code that waits for a screen to close or
        /// show carries on in place of hanging on a screen that will not come.
        /// </summary>
        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario => Task.FromResult(scenario);

        /// <summary>
        /// Claims a handler for any scenario, while RunScenario returns the scenario untouched:
        /// callers that check first take their normal path, and nothing runs.
        /// </summary>
        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;

        public Task SwitchScene(SceneId id, CancellationToken token) => Task.CompletedTask;

        public void SwitchSceneSync(SceneId id)
        {
        }

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup => Task.CompletedTask;

        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => Task.CompletedTask;

        public void ClearAllPopups()
        {
        }

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }

    /// <summary>No leaderboard runs: the widget stays closed, as for a player below the top level.</summary>
    private sealed class NoLeaderboards : ILeaderboardsModel
    {
        public IReadOnlyDictionary<LeaderboardId, LeaderboardData> Leaderboards { get; } = new Dictionary<LeaderboardId, LeaderboardData>();

        public bool IsEnabled => true;

        public int UnlockLevel => 0;

        public bool IsLockedByLevel => false;

        public int UnlockRating => 0;

        /// <summary>
        /// The data is fixed, so there is nothing to subscribe to; null is allowed by the return
        /// type and means there is no subscription to dispose.
        /// </summary>
        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        /// <summary>
        /// Agrees with the empty dictionary above. The model still reports itself as enabled and
        /// not locked by level, so the lack of any active leaderboard is what sets this case apart
        /// from a switched-off feature.
        /// </summary>
        public LeaderboardId? GetFirstActiveLeaderboard() => null;

        public bool HasPointsUpdate(DateTime now) => false;

        public bool HasNewLeaderboards(DateTime utcNow) => false;

        public int LeaderboardsWithNotificationsCount(DateTime utcNow) => 0;

        public Task GetLeaderboardGroupPlayers(LeaderboardData data) => Task.CompletedTask;

        public Task<LeaderboardData?> GetLeaderboardMembers(LeaderboardId id, bool force) => Task.FromResult<LeaderboardData?>(null);

        public Task<SandboxCommandExecutionResult?> GetMilestoneReward(LeaderboardId id, int milestone, CancellationToken token) =>
            Task.FromResult<SandboxCommandExecutionResult?>(null);

        public Task<SandboxCommandExecutionResult?> GetPositionReward(LeaderboardId id, CancellationToken token) =>
            Task.FromResult<SandboxCommandExecutionResult?>(null);

        public Task<SandboxCommandExecutionResult?> GetMissedRewards(LeaderboardId id, CancellationToken token) =>
            Task.FromResult<SandboxCommandExecutionResult?>(null);

        public Task UpdateViewedPoints(CancellationToken token) => Task.CompletedTask;
    }

    /// <summary>No friend requests: the Friends entry shows no badge.</summary>
    private sealed class NoRequests : ReactiveModel, IFriendRequestsModel
    {
        /// <summary>
        /// Stays empty for the whole run, since the request, accept and discard methods below
        /// finish without touching it. The two Has-methods and the count of new notifications are
        /// fixed to match; change them together.
        /// </summary>
        public IReadOnlyDictionary<PlayerId, FriendRequestData> Requests { get; } = new Dictionary<PlayerId, FriendRequestData>();

        public int NewNotificationsCount => 0;

        public DateTime LastRequestCreateAt => DateTime.MinValue;

        public int RequestsLimit => 30;

        public string PublicIdRegex => string.Empty;

        public bool HasIncomingRequest(PlayerId playerId) => false;

        public bool HasOutgoingRequest(PublicId publicId) => false;

        public Task RequestFriendship(PlayerId playerId, string screenName) => Task.CompletedTask;

        public Task RequestFriendship(PublicId publicId, string screenName) => Task.CompletedTask;

        public Task AcceptFriendRequest(PlayerId playerId) => Task.CompletedTask;

        public Task DiscardFriendRequest(PlayerId playerId) => Task.CompletedTask;

        public Task GetIncomingRequests() => Task.CompletedTask;
    }

    /// <summary>Other players' profiles: none, and the player's own status goes nowhere.</summary>
    private sealed class NoProfiles : ReactiveModel, IPublicProfileService
    {
        public IReadOnlySet<PlayerId> UpdatedPlayers { get; } = new HashSet<PlayerId>();

        public Task UpdateAttribute(Veltrix.Domain.Model.Bundles.BundlePath path, Veltrix.Domain.Model.Bundles.BundleValue? value) => Task.CompletedTask;

        public Task Fetch(PublicProfileRequest request, IReadOnlyList<PlayerId> players, CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// Fails for any player, even after Fetch, which finishes without loading anything. The out
        /// value is null, so callers must go by the returned false.
        /// </summary>
        public bool TryGetProfile(PlayerId playerId, out MiniProfile? profile)
        {
            profile = null;
            return false;
        }

        public bool TryGetStatus(PlayerId playerId, out Veltrix.Domain.Model.Profiles.Public.OnlineStatus.OnlineStatus? status)
        {
            status = null;
            return false;
        }
    }

    /// <summary>
    /// The bare-quads mode, the quad number and the per-frame counters Run and Measure use come
    /// from the base class; this type just fixes the title and the window size.
    /// </summary>
    private sealed class FrameHost() : BareQuadsHost("lobby frame", Width, Height);
}
