/*
 * Copies season, quests and wallet state into the view model properties of the season screen. The
 * subscribing presenters share one pattern: the constructor finds its properties, ties its
 * subscriptions to Lifetime and calls OnChanged for the first write, and later model changes call
 * OnChanged again, which recomputes the values from the model. The quests badge also sends data
 * back, storing view marks through the sync service when its tab is left. The full-content
 * presenter has no subscription and writes once.
 */
using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation.BattleSeason;

/// <summary>The level the season feed is scrolled to, and the scroll to its last level.</summary>
public sealed class BattleSeasonLevelSelectionPresenter : Presenter, ISubscriber
{
    public static readonly NameId SelectedId = NameId.Intern("battle-pass/selected");
    public static readonly NameId ToCoolRewardId = NameId.Intern("battle-pass/to-cool-reward");

    private readonly IBattleSeasonModel _battleSeasonModel;
    private readonly IMutableProperty<int> _selected;

    public BattleSeasonLevelSelectionPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _selected = viewModel.GetInteger(SelectedId, required: true)!;
        viewModel.Subscribe(ToCoolRewardId, ScrollToLast, Lifetime);
        Lifetime.Retain(battleSeasonModel as IReactive, this);
        // Fills the property right away, so the view does not wait for the model's first change.
        OnChanged();
    }

    public void OnChanged()
    {
        if (_battleSeasonModel.ActiveSeason is { } season)
        {
            // Each model change puts the selection back on the current level, also after a scroll
            // to the last one. Without a season the previous index stays.
            _selected.Value = season.CurrentLevelIndex;
        }
    }

    // Through 0 first, so the view scrolls again even when the last level is already selected.
    private void ScrollToLast()
    {
        if (_battleSeasonModel.ActiveSeason is not { } season)
        {
            return;
        }

        _selected.Value = 0;
        // Indexes count from zero: with 30 levels the two writes are 0 and 29.
        _selected.Value = season.Levels.Count - 1;
    }
}

/// <summary>The next level's price, whether the wallet covers it, and its purchase.</summary>
public sealed class BattleSeasonNextLevelPresenter : Presenter, ISubscriber
{
    public static readonly NameId PriceValueId = NameId.Intern("battle-pass/curren-level/price-value");

    /// <summary>The currency of the next level's price, by its id, for a view that names it.</summary>
    public static readonly NameId PriceCurrencyId = NameId.Intern("battle-pass/curren-level/price-currency");
    public static readonly NameId HasEnoughMoneyId = NameId.Intern("battle-pass/has-enough-money");
    public static readonly NameId BuyLevelId = NameId.Intern("battle-pass/buy-level");

    private readonly IBattleSeasonModel _battleSeasonModel;
    private readonly IWalletModel _walletModel;
    private readonly IMutableProperty<int> _priceValue;
    private readonly IMutableProperty<bool> _hasEnoughMoney;
    /// <summary>
    /// Null when the view model has no such property; the price currency is optional, unlike the
    /// amount and the money flag.
    /// </summary>
    private readonly IMutableProperty<string?>? _priceCurrency;

    public BattleSeasonNextLevelPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel, IScenarioService scenarioService, IWalletModel walletModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(scenarioService);
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _walletModel = walletModel ?? throw new ArgumentNullException(nameof(walletModel));
        Lifetime.Retain(battleSeasonModel as IReactive, this);
        // The money flag depends on both the price and the balance, so a change in either model
        // has to run OnChanged.
        Lifetime.Retain(walletModel, this);
        // The scenario is created anew for each press and gets no price from here; the properties
        // below only inform the view.
        viewModel.Subscribe(BuyLevelId, () => scenarioService.RunAndForget(new BuyBattleSeasonLevelScenario()), Lifetime);
        _priceValue = viewModel.GetInteger(PriceValueId, required: true)!;
        _hasEnoughMoney = viewModel.GetBoolean(HasEnoughMoneyId, required: true)!;
        _priceCurrency = viewModel.GetString(PriceCurrencyId, required: false);
        OnChanged();
    }

    public void OnChanged()
    {
        // Without a season there is no next level to price, so the last written values stay.
        if (!_battleSeasonModel.HasActiveSeason)
        {
            return;
        }

        var price = _battleSeasonModel.NextLevelPrice;
        _priceValue.Value = price.Amount;
        if (_priceCurrency is not null)
        {
            // A price without a currency still overwrites the property, so the name from an
            // earlier price does not linger.
            _priceCurrency.Value = price.Currency?.Name ?? string.Empty;
        }

        // Checks the same price value that was just written, so the amount shown and the flag
        // agree.
        _hasEnoughMoney.Value = _walletModel.HasEnough(price);
    }
}

/// <summary>The rewards tab's badge: every uncollected reward of both tracks.</summary>
public sealed class BattleSeasonRewardsNotificationsPresenter : Presenter, ISubscriber
{
    public static readonly NameId CountId = NameId.Intern("notification/rewards/count");

    private readonly IBattleSeasonModel _battleSeasonModel;
    private readonly IMutableProperty<int> _count;

    public BattleSeasonRewardsNotificationsPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _count = viewModel.GetInteger(CountId, required: true)!;
        Lifetime.Retain(battleSeasonModel as IReactive, this);
        OnChanged();
    }

    /// <summary>
    /// With no active season this writes 0, so the badge count is cleared when a season ends
    /// instead of keeping its last number.
    /// </summary>
    public void OnChanged() => _count.Value = _battleSeasonModel.ActiveSeason?.TotalRewards ?? 0;
}

/// <summary>
/// The quests tab's badge. Leaving the tab marks every newly generated season group as viewed, and so does closing the
/// screen on it; the badge is refreshed once the marks are flushed.
/// </summary>
public sealed class BattleSeasonQuestsNotificationsPresenter : Presenter, ISubscriber
{
    public static readonly NameId CountId = NameId.Intern("notification/quests/count");
    public static readonly NameId TypeId = NameId.Intern("notification/quests/type");
    public static readonly NameId SelectedTabId = Vantor.Screens.BattleSeasonScreen.SelectedTabId;

    private readonly IQuestsModel _questsModel;
    private readonly PlayerAttributesSyncService _syncService;
    private readonly IMutableProperty<int> _count;
    private readonly IMutableProperty<string?> _type;
    private readonly IMutableProperty<string?> _selectedTab;
    /// <summary>
    /// The tab that was selected before the latest change. The property already holds the new tab
    /// when its subscribers run, so the one being left has to be remembered here.
    /// </summary>
    private string? _tab;

    public BattleSeasonQuestsNotificationsPresenter(IViewModel viewModel, IQuestsModel questsModel, PlayerAttributesSyncService syncService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _questsModel = questsModel ?? throw new ArgumentNullException(nameof(questsModel));
        _syncService = syncService ?? throw new ArgumentNullException(nameof(syncService));
        _count = viewModel.GetInteger(CountId, required: true)!;
        _type = viewModel.GetString(TypeId, required: true)!;
        _selectedTab = viewModel.GetString(SelectedTabId, required: true)!;
        Lifetime.Retain(questsModel, this);
        // Subscribed while _tab is still null: a callback made during the subscription itself
        // would find no tab to leave and mark nothing.
        Lifetime.Retain(_selectedTab.Subscribe(_ => OnTabChange().Forget(Trace)));
        _tab = _selectedTab.Value;
        OnChanged();
    }

    public void OnChanged()
    {
        var (@new, rewards) = _questsModel.SeasonNotifications;
        // Rewards win over new quests and the two are not added up: 2 rewards with 5 new quests
        // show 2 as Rewards, while 0 rewards with 3 new show 3 as New.
        if (rewards >= 1)
        {
            Write(rewards, NotificationType.Rewards);
        }
        else if (@new >= 1)
        {
            Write(@new, NotificationType.New);
        }
        else
        {
            Write(0, NotificationType.None);
        }
    }

    /// <summary>The quests tab on screen as it closes counts as left.</summary>
    protected override void Dispose()
    {
        // Makes the tab on screen the one being left, since no tab change comes with closing.
        // OnTabChange runs synchronously up to its first await, so the marks are already handed to
        // the sync service when this method returns, though the flush may still be running.
        _tab = _selectedTab.Value;
        OnTabChange().Forget(Trace);
    }

    private void Write(int count, NotificationType type)
    {
        // The count goes first, so a listener to the type already finds the matching number.
        _count.Value = count;
        _type.Value = type.ToString();
    }

    private async Task OnTabChange()
    {
        var left = _tab;
        // Advanced before any await, so a second quick change of tab starts from the right one.
        // The old value must be read first, or the tab being left would be lost.
        _tab = _selectedTab.Value;
        // Going from Quests to Rewards passes, as "Quests" was left; the way back returns here. A
        // null or unknown name fails to parse and returns too.
        if (!Enum.TryParse<Vantor.Screens.BattleSeasonScreen.Tabs>(left, out var tab) || tab != Vantor.Screens.BattleSeasonScreen.Tabs.Quests)
        {
            return;
        }

        var added = false;
        foreach (var (id, group) in _questsModel.BattleSeasonActiveGroups)
        {
            if (_questsModel.IsNewGeneration(group))
            {
                // Each group has its own attribute, named by putting its id into the pattern; the
                // invariant culture keeps that name the same in every language. The value is the
                // generation's own time, not the moment of viewing.
                _syncService.AddAttribute(string.Format(CultureInfo.InvariantCulture, PlayerAttributes.QuestsViewTime, id), group.GetLastGenerationTime());
                added = true;
            }
        }

        // With nothing newly marked there is no flush and the badge stays as it is.
        if (added)
        {
            // If the flush throws, the refresh below is skipped and the badge keeps its count.
            await _syncService.Flush();
            OnChanged();
        }
    }
}

/// <summary>Whether the season holds a headline character, and which; written once.</summary>
public sealed class BattlePassFullContentPresenter : Presenter
{
    public static readonly NameId IsActiveId = NameId.Intern("battle-pass/full-content/is-active");
    public static readonly NameId RobotIdId = NameId.Intern("battle-pass/full-content/robot-id");

    public BattlePassFullContentPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(battleSeasonModel);
        // Read once, so both writes describe the same season. A season that starts later shows
        // only when a new presenter is built.
        var season = battleSeasonModel.ActiveSeason;
        // False for a missing season as well, which is why the season can be used without a null
        // check inside the branch below.
        var hasContent = season is { HasFullContent: true };
        // Written in both cases, so a view model used before does not keep an old true.
        viewModel.Set(IsActiveId, hasContent);
        if (hasContent)
        {
            viewModel.Set(RobotIdId, season!.FullContentReward?.Id ?? string.Empty);
        }
    }
}
