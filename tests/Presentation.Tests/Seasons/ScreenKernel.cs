/*
 * Gives the season and quests screens a kernel to run in, with fakes and recorders behind what
 * they look up. The constructor builds the clock, player, wallet and sync service, then pushes the
 * nested Services, the sync service and the analytics funnels. Calls a screen makes through the
 * kernel are forwarded by Services to the recorders that tests read from the public properties, so
 * both sides share the same objects.
 */
using Deduz;
using Presentation.Tests.Popups;
using Presentation.Tests.Quests;
using TestSupport;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using FakeWallet = Presentation.Tests.Wallet.ResourcePanelTests.FakeWallet;

namespace Presentation.Tests.Seasons;

/// <summary>The kernel the season and quests screens attach in: fakes of every model and service they look up.</summary>
internal sealed class ScreenKernel : IDisposable
{
    private readonly Kernel _kernel = new();
    /// <summary>
    /// A second wallet, separate from the fake in Wallet: the sync service works over this model,
    /// while a screen that looks up IWalletModel gets the fake. Setting up the fake therefore does
    /// not feed the sync service.
    /// </summary>
    private readonly WalletModel _syncWallet;

    public ScreenKernel(DateTime now)
    {
        // The order matters: the wallet and the sync service take Player, and Services reads
        // Player and Time while it is being constructed, so both have to be set before the first
        // push.
        Time = new FixedTime(now);
        Player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(Vantor.Content.SampleCatalog.Load(), "ada") };
        _syncWallet = new WalletModel(Player);
        Sync = new PlayerAttributesSyncService(Player, _syncWallet);
        _ = _kernel.Push(new Services(this), CancellationToken.None);
        _ = _kernel.Push(Sync, CancellationToken.None);
        _ = _kernel.Push(new AnalyticsFunnelService(Analytics), CancellationToken.None);
    }

    public IKernel Kernel => _kernel;

    public FixedTime Time { get; }

    public FakeSeasonModel Season { get; } = new();

    public FakeQuests Quests { get; } = new();

    public StubPlayerModel Player { get; }

    public FakeWallet Wallet { get; } = new();

    public RecordingScreens Screens { get; } = new();

    public RecordingScenarios Scenarios { get; } = new();

    public RecordingPopups Popups { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public PlayerAttributesSyncService Sync { get; }

    public void Dispose()
    {
        // The kernel goes first because it holds the sync service, which was given this wallet.
        _kernel.Dispose();
        _syncWallet.Dispose();
    }

    /// <summary>
    /// The owner interfaces all name their member Property, so each is implemented explicitly and
    /// the requested type picks the model.
    /// </summary>
    private sealed class Services(ScreenKernel fixture) : Storey, ITimeService, IScreenService, IScenarioService, IPopupService,
        IPropertyOwner<IBattleSeasonModel>, IPropertyOwner<IQuestsModel>, IPropertyOwner<MetaBusynessModel>, IPropertyOwner<IPlayerModel>,
        IPropertyOwner<AdsPlacementsModel>, IPropertyOwner<IWalletModel>
    {
        private readonly MetaBusynessModel _busy = new();
        private readonly AdsPlacementsModel _ads = new(fixture.Player, fixture.Time);

        public DateTimeOffset CurrentTime => fixture.Time.CurrentTime;

        public DateTime CurrentUtcTime => fixture.Time.CurrentUtcTime;

        /// <summary>
        /// Stays undefined even after ShowScreen, which only records; a test reads what was shown
        /// from Screens.
        /// </summary>
        public ScreenId ActualScreen => ScreenId.Undefined;

        public IScreen? CurrentScreen => null;

        public Priority HighestPriority => fixture.Popups.HighestPriority;

        public PopupId ActualPopup => PopupId.Undefined;

        IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => fixture.Season;

        IQuestsModel IPropertyOwner<IQuestsModel>.Property => fixture.Quests;

        MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => _busy;

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => fixture.Player;

        AdsPlacementsModel IPropertyOwner<AdsPlacementsModel>.Property => _ads;

        IWalletModel IPropertyOwner<IWalletModel>.Property => fixture.Wallet;

        public Task Validate() => Task.CompletedTask;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
            fixture.Screens.ShowScreen(id, styleId, screenData, token, saveInHistory);

        /// <summary>
        /// Already completed, so code that awaits a screen closing goes on at once.
        /// </summary>
        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario =>
            fixture.Scenarios.RunScenario(scenario, token);

        /// <summary>
        /// Says yes to whatever scenario is asked about, so code that checks first is not turned
        /// away.
        /// </summary>
        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup =>
            fixture.Popups.ShowPopup(popup, priority, token);

        /// <summary>
        /// Popups shown by id complete without being recorded; only the generic overload reaches
        /// Popups.
        /// </summary>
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
}
