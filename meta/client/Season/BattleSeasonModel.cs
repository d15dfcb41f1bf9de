/*
 * Keeps the lobby's view of the battle season in step with the player and the store, and sends the
 * season's commands through the player model. A player change runs OnChanged: UpdateFromPlayer
 * refreshes or replaces the held season and the pass offers, ScheduleRefresh arms a wait for the
 * season's end, and Dispatch comes last. Store price changes arrive through PriceSubscriber and
 * touch only the offers' prices. BattleSeason looks up the active season at the moment it is read,
 * while _activeSeason is what the last update held, so the two can differ for a while.
 */
using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.Commands.BattleSeason;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.BattleSeasons;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.Utils;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Sandbox;
using Season = Veltrix.Receipts.BattlePass.Model.BattleSeason;

namespace Vantor.Model;

/// <summary>
/// The battle season of the lobby over the player: the season active now with its pass and prices, kept current at
/// every change of the player, the season's commands, and a reload of the player when the held season ends.
/// </summary>
public class BattleSeasonModel : ReactiveModel, IBattleSeasonModel, ISubscriber
{
    public static readonly BundlePath StyleIdPath = "reskinid";

    private static readonly Trace Trace = Trace.ForType<BattleSeasonModel>();

    private readonly IPlayerModel _playerModel;
    private readonly InAppProductsModel _inAppProductsModel;
    private readonly ITimeService _timeService;
    private readonly DisposableCollection _lifetime = new(2);
    /// <summary>
    /// Belongs to the wait armed last. It starts as a real source so that the first arming and
    /// Dispose can cancel it without a null check.
    /// </summary>
    private CancellationTokenSource _refreshCancellation = new();
    /// <summary>
    /// Finish time last handled by ScheduleRefresh, null before the first; it tells a repeated
    /// player change from a new end time.
    /// </summary>
    private DateTime? _refreshAt;
    private BattleSeasonData? _activeSeason;
    private IReadOnlyList<IBattlePassItem> _battlePassItems = [];
    private bool _disposed;

    public BattleSeasonModel(IPlayerModel playerModel, InAppProductsModel inAppProductsModel, ITimeService timeService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _inAppProductsModel = inAppProductsModel ?? throw new ArgumentNullException(nameof(inAppProductsModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _lifetime.Retain(_inAppProductsModel.Subscribe(new PriceSubscriber(this)));
        _lifetime.Retain(_playerModel.Subscribe(this));
        // Has to run before the scheduling, which takes the finish time from the held season.
        UpdateFromPlayer();
        ScheduleRefresh().Forget(Trace);
    }

    public Price NextLevelPrice { get; private set; }

    public int UnlockLevel { get; private set; }

    public bool IsUnlocked { get; private set; }

    public IBattleSeasonData? ActiveSeason => _activeSeason;

    public IReadOnlyList<IBattlePassItem> BattlePassItems => _battlePassItems;

    /// <summary>Stays false: the popup's settings carry no units to test against.</summary>
    public bool IsTimeToShowPopup => false;

    /// <summary>The player's seasons; none before the first player.</summary>
    public SatchelBattleSeasons? SharedBattleSeasonModel => _playerModel.Player?.BattleSeasons;

    /// <summary>The player's season active at the backend's time, if any.</summary>
    public Season? BattleSeason =>
        SharedBattleSeasonModel is { } seasons && seasons.GetActiveSeason(_timeService.CurrentUtcTime).TryGetValue(out var season) ? season : null;

    /// <summary>
    /// Both are tested because the season can stop being active by the clock while _activeSeason
    /// still holds it until the next player change.
    /// </summary>
    public bool HasActiveSeason => BattleSeason is not null && _activeSeason is not null;

    public bool HasBattlePass => BattleSeason is { HasBattlePass: true } && _activeSeason is not null;

    /// <summary>
    /// Strictly later, so at the finish time itself this is false. DateTime comparison looks at
    /// ticks and ignores the kind.
    /// </summary>
    public bool HasPreviousSeasonRewards =>
        HasActiveSeason && DateTime.SpecifyKind(_timeService.CurrentUtcTime, DateTimeKind.Utc) > _activeSeason!.FinishTime;

    /// <summary>
    /// Turns negative when the finish has passed and the season still reads active: a finish of
    /// 12:00 read at 12:10 gives minus ten minutes.
    /// </summary>
    public TimeSpan TimeToRefresh =>
        BattleSeason is not null && _activeSeason is { } held ? held.FinishTime - _timeService.CurrentUtcTime : TimeSpan.Zero;

    public StyleId ActiveSeasonStyleId =>
        BattleSeason is { } season && season.Description.CustomAttributes.GetStringOptional(StyleIdPath).TryGetValue(out var style)
            ? new StyleId(style)
            : StyleId.Default;

    public bool IsBattlePassInApp(string sku) => SharedBattleSeasonModel is { } seasons && seasons.IsBattlePassInApp(sku);

    /// <summary>
    /// Without a held season the command goes out with a null SeasonId, whereas
    /// SaveBattleSeasonPopupShow and MarkAsRead throw.
    /// </summary>
    public Task<SandboxCommandExecutionResult?> CollectLevel(int level, bool isPremium, CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new CollectBattleSeasonRewardCommand { SeasonId = _activeSeason?.Id, Level = level, IsPremium = isPremium }, token);

    public Task<SandboxCommandExecutionResult?> CollectAllLevels(CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new CollectBattleSeasonAllRewardsCommand { SeasonId = _activeSeason?.Id }, token);

    public Task<SandboxCommandExecutionResult?> CollectSeasonQuestsRewards(CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new CollectSeasonQuestsCommand { SeasonId = _activeSeason?.Id }, token);

    public Task BuyNextLevel(CancellationToken token) =>
        _playerModel.ExecuteCommand(new BuyNextBattleSeasonLevelCommand(), token, inBackground: false);

    /// <summary>Only while <see cref="HasActiveSeason"/>: the record names the held season.</summary>
    public Task SaveBattleSeasonPopupShow(CancellationToken token) =>
        _playerModel.ExecuteCommand(new SaveBattleSeasonPopupShowCommand { SeasonId = HeldSeasonId() }, token, inBackground: false);

    /// <summary>Only while <see cref="HasActiveSeason"/>: the record names the held season.</summary>
    public Task MarkAsRead(CancellationToken token) =>
        _playerModel.ExecuteCommand(new MarkBattleSeasonAsReadCommand { SeasonId = HeldSeasonId() }, token, inBackground: false);

    /// <summary>
    /// Dispatch comes last so that it announces finished state. ScheduleRefresh hands control back
    /// at its first pending await, so Dispatch does not wait for the season's end.
    /// </summary>
    public void OnChanged()
    {
        UpdateFromPlayer();
        ScheduleRefresh().Forget(Trace);
        Dispatch();
    }

    protected override void Dispose()
    {
        // Set first, because ScheduleRefresh tests it before it touches the cancellation source
        // that is disposed below.
        _disposed = true;
        _lifetime.Release();
        _refreshCancellation.Cancel();
        _refreshCancellation.Dispose();
    }

    /// <summary>
    /// The callers evaluate this before any task exists, so the exception is thrown at the call
    /// itself and not through the returned task.
    /// </summary>
    private string HeldSeasonId() =>
        _activeSeason?.Id ?? throw new InvalidOperationException("No battle season is held.");

    // The held season stays the same object while its id stays active, so screens holding it see the new progress.
    private void UpdateFromPlayer()
    {
        // Without a player nothing is touched: season, price and offers stay as the last update
        // left them.
        if (_playerModel.Player is not { } player)
        {
            return;
        }

        var seasons = new BattleSeasons(player);
        UnlockLevel = seasons.UnlockLevel;
        IsUnlocked = seasons.IsUnlocked;
        var active = player.BattleSeasons.GetActiveSeason(_timeService.CurrentUtcTime);
        if (active.TryGetValue(out var season))
        {
            var data = player.Profile.BattleSeasonData.GetSeasonData();
            if (_activeSeason is { } held && string.Equals(held.Id, season.Id.Value, StringComparison.Ordinal))
            {
                held.Refresh(season, data);
            }
            else
            {
                // Another season needs its own levels and rewards, so a new object replaces the
                // old one, and a screen holding the old one must read ActiveSeason again.
                _activeSeason = new BattleSeasonData(season, data, player.Catalog);
            }

            NextLevelPrice = new Price(seasons.GetNextLevelHardPrice(active.NextLevelPointPrice()), Currencies.Hard);
        }
        else
        {
            _activeSeason = null;
            NextLevelPrice = default;
        }

        // Runs with or without an active season, since the offers come from the player and the
        // catalog.
        UpdateBattlePassItems(seasons, player.Catalog);
    }

    // Rebuilt only when the catalog's offer changes, so prices already resolved stay.
    private void UpdateBattlePassItems(BattleSeasons seasons, ISatchelServerCatalog catalog)
    {
        var items = new List<IBattlePassItem>(2);
        Add(items, seasons.BattlePassSku, 0);
        Add(items, seasons.BattlePassBonusSku, seasons.BattlePassBonusValue);
        if (SameOffer(items, _battlePassItems))
        {
            return;
        }

        // New items start without a price, and the store may have resolved the products already,
        // so the prices are asked for now and not only at the next store change.
        foreach (var item in items)
        {
            item.ResolvePrice(ResolvedPrice(item.Sku));
        }

        _battlePassItems = items;

        void Add(List<IBattlePassItem> list, string? sku, int bonus)
        {
            // An offer without a sku is left out, so positions are not fixed: with only the bonus
            // sku set, the bonus item sits at index 0.
            if (!string.IsNullOrEmpty(sku))
            {
                list.Add(new BattlePassItem(sku, bonus, seasons.BattlePassBenefit, catalog.GetProductBySku(sku).DollarPrice));
            }
        }
    }

    /// <summary>
    /// Compares position by position. Price is left out because new items have none yet, and
    /// counting it would make a priced offer look changed at each update.
    /// </summary>
    private static bool SameOffer(List<IBattlePassItem> items, IReadOnlyList<IBattlePassItem> held)
    {
        if (items.Count != held.Count)
        {
            return false;
        }

        for (var i = 0; i < items.Count; i++)
        {
            var (a, b) = (items[i], held[i]);
            if (!string.Equals(a.Sku, b.Sku, StringComparison.Ordinal) || a.Bonus != b.Bonus || a.Benefit != b.Benefit || a.DollarPrice != b.DollarPrice)
            {
                return false;
            }
        }

        return true;
    }

    private string? ResolvedPrice(string sku) => _inAppProductsModel.GetResolvedProduct(sku)?.Metadata?.PriceString;

    private void InAppPricesUpdate()
    {
        foreach (var item in _battlePassItems)
        {
            // An unresolved product leaves its item's price alone, while a resolved one without
            // metadata sets it to null.
            if (_inAppProductsModel.GetResolvedProduct(item.Sku) is { } product)
            {
                item.ResolvePrice(product.Metadata?.PriceString);
            }
        }

        Dispatch();
    }

    private async Task ScheduleRefresh()
    {
        if (_disposed || BattleSeason is null || _activeSeason is not { } held)
        {
            return;
        }

        // Only the finish time the wait was armed for keeps it.
        if (_refreshAt == held.FinishTime)
        {
            return;
        }

        // Recorded before the await, so a player change during the wait finds the same time and
        // does not arm a second one.
        _refreshAt = held.FinishTime;
        // Ends the wait for the earlier finish time, which could otherwise still reload the player
        // at the old end.
        _refreshCancellation.Cancel();
        _refreshCancellation.Dispose();
        var source = new CancellationTokenSource();
        _refreshCancellation = source;
        // An end already passed starts neither a wait nor a reload, and with the time recorded,
        // later changes with the same end stop at the test above.
        if (_timeService.CurrentUtcTime > held.FinishTime)
        {
            return;
        }

        // Taken before the await: when the wait returns, the field may belong to a newer wait,
        // while this token still speaks for this one.
        var token = source.Token;
        // The zero offset fits because FinishTime is marked as UTC; DateTimeOffset rejects a local
        // time whose offset differs from the one given.
        var reached = await _timeService.WaitUntil(new DateTimeOffset(held.FinishTime, TimeSpan.Zero), token);
        // The token is tested as well because the wait may reach its end just as it is replaced or
        // the model is disposed.
        if (reached && !token.IsCancellationRequested)
        {
            _playerModel.Reload(token).Forget(Trace);
        }
    }

    /// <summary>
    /// A separate subscriber keeps price changes from running the whole player update in the
    /// model's own OnChanged.
    /// </summary>
    private sealed class PriceSubscriber(BattleSeasonModel owner) : ISubscriber
    {
        public void OnChanged() => owner.InAppPricesUpdate();
    }
}
