/*
 * Shows a quest group's progression track and the balances of the quest-point currencies.
 * QuestProgressionPresenter builds one row per step in its constructor; later changes of the
 * quests model update the rows' states and the filled share but do not rebuild them. A tap on a
 * row starts a scenario or a popup and leaves the row itself alone, so a new state reaches it
 * through the next model change. QuestProgressionPointsPresenter follows the wallet instead,
 * writing balances and announcing growth of the daily and weekly points.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model.Scenario;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// One quest group's progression track: its steps with their rewards and states, how far the track is filled, and
/// the taps on a step (collect a reached one, else show what it holds).
/// </summary>
public sealed class QuestProgressionPresenter : Presenter, ISubscriber
{
    /// <summary>
    /// The names reach the view as text through RefreshItem, so renaming a value changes what the
    /// view must match. StateOf does not return None.
    /// </summary>
    public enum State
    {
        None = 0,
        Reached = 1,
        Collected = 2,
        InProgress = 3,
    }

    public static readonly NameId TargetId = NameId.Intern("progression/target");
    public static readonly NameId RewardTypeId = NameId.Intern("progression/reward/type");
    public static readonly NameId RewardIdId = NameId.Intern("progression/reward/id");
    public static readonly NameId RewardViewIdId = NameId.Intern("progression/reward/view-id");
    public static readonly NameId RewardAmountId = NameId.Intern("progression/reward/amount");
    public static readonly NameId IsReachedId = NameId.Intern("progression/is-reached");
    public static readonly NameId StateId = NameId.Intern("progression/state");
    public static readonly NameId OnClickId = NameId.Intern("progression/on-click");

    /// <summary>Every good the step grants, as a reward list's entries: its row names them all.</summary>
    public static readonly NameId RewardsId = NameId.Intern("progression/rewards");

    /// <summary>
    /// Row i stands for step i of the progression; Refresh and the tap handlers rely on that order.
    /// </summary>
    private readonly IMutableCollection _steps;
    private readonly IMutableProperty<float>? _progress;
    private readonly IWalletModel _walletModel;
    private readonly IScenarioService _scenarioService;
    private readonly IPopupService _popupService;
    /// <summary>
    /// Null when there is no group or the group has no progression; the rows then stay empty and no
    /// points or fill are written.
    /// </summary>
    private readonly IQuestProgressionData? _progression;
    private readonly ISatchelServerCatalog? _catalog;
    private readonly IMutableProperty<int>? _points;

    /// <param name="catalog">What the steps' goods are read from; without it a step names its first good only.</param>
    /// <param name="points">Where the track's points are written, for a screen that shows no balance of its own.</param>
    public QuestProgressionPresenter(IMutableCollection steps, IMutableProperty<float>? progress, IQuestsModel questsModel, IQuestGroupData? group,
        IWalletModel walletModel, IScenarioService scenarioService, IPopupService popupService, ISatchelServerCatalog? catalog = null,
        IMutableProperty<int>? points = null)
    {
        _catalog = catalog;
        _steps = steps ?? throw new ArgumentNullException(nameof(steps));
        ArgumentNullException.ThrowIfNull(questsModel);
        _progress = progress;
        _points = points;
        _walletModel = walletModel ?? throw new ArgumentNullException(nameof(walletModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        // Looked up once and kept for the presenter's life, so showing another group takes another
        // presenter.
        _progression = group is null ? null : questsModel.GetProgressionForGroup(group);
        // Only the quests model is retained. The wallet is read but not followed here, so the
        // points are read again when the quests model reports a change.
        Lifetime.Retain(questsModel, this);
        Fill();
        CalculateProgress();
    }

    /// <summary>
    /// The rows are kept, and with them their tap subscriptions; just the states, the points and
    /// the fill are renewed.
    /// </summary>
    public void OnChanged()
    {
        Refresh();
        CalculateProgress();
    }

    /// <summary>The part of the track the points fill: whole reached steps, then the share of the first one not reached.</summary>
    public static float Fill(IQuestProgressionData progression, int points)
    {
        ArgumentNullException.ThrowIfNull(progression);
        var steps = progression.Steps;
        if (steps.Length == 0)
        {
            return 0f;
        }

        // The first step is measured from zero, and each later one from the price of the step
        // before it.
        var previous = 0;
        var sum = 0f;
        for (var i = 0; i < steps.Length; i++)
        {
            var step = steps[i];
            // A step counts as whole by CanBeCollected alone; Collected is not looked at here.
            // With prices 10, 20 and 40, the first step reached and 15 points, the sum is 1 + (15
            // - 10) / (20 - 10) = 1.5, and the result 1.5 / 3 = 0.5.
            if (step.CanBeCollected)
            {
                sum += 1;
                previous = step.Price;
                continue;
            }

            var span = step.Price - previous;
            // A step priced no higher than the one before has no span to fill; it adds 0, which
            // also avoids a division by zero.
            sum += span <= 0 ? 0f : (float)(points - previous) / span;
            // Steps after the first one not reached add nothing.
            break;
        }

        // Dividing by the number of steps gives each an equal part of the track, whatever its
        // price. With all of them reached the result is 1.
        return sum / steps.Length;
    }

    /// <summary>
    /// Collected is tested first, because a step that has been collected may still report that it
    /// can be.
    /// </summary>
    public static State StateOf(IQuestProgressionStepData step)
    {
        ArgumentNullException.ThrowIfNull(step);
        return step.Collected ? State.Collected : step.CanBeCollected ? State.Reached : State.InProgress;
    }

    /// <summary>
    /// False for a missing progression and also for one whose Id is null or empty.
    /// </summary>
    private bool HasTrack => _progression is { Id.Length: > 0 };

    /// <summary>
    /// Builds the rows; the public overload of the same name computes the filled share instead.
    /// </summary>
    private void Fill()
    {
        // Clearing comes before the track test, so a group without a track ends with an empty list
        // and not with earlier rows.
        _steps.Clear().ClearWith(Lifetime, notify: false);
        if (!HasTrack)
        {
            return;
        }

        var steps = _progression!.Steps;
        _steps.Insert(0, steps.Length);
        for (var i = 0; i < steps.Length; i++)
        {
            var step = steps[i];
            var element = _steps.GetItem(i);
            var reward = step.Reward;
            // For a chest, the ids come from the step's chest, with an empty string where one is
            // null. Other rewards use their own id for both keys.
            var isChest = reward.Type == RewardItemType.Chest;
            element.Set(TargetId, step.Price)
                .Set(RewardTypeId, reward.Type.ToString())
                .Set(RewardIdId, isChest ? step.Chest.LootBoxId ?? string.Empty : reward.Id)
                .Set(RewardViewIdId, isChest ? step.Chest.ViewId ?? string.Empty : reward.Id)
                .Set(RewardAmountId, reward is IAmountableReward amountable ? amountable.Amount : 1);
            // The goods are listed only if a catalog was given and the row has such a list; asking
            // with required: false lets a row do without it.
            if (_catalog is not null && element.GetMutableCollection(RewardsId, required: false) is not null)
            {
                LootBoxContentPresenter.Present(RewardsId, step.Content, _catalog, element);
            }

            // The loop variable is shared by the handlers made in a for loop, so without this copy
            // each tap would pass the final count instead of its own position.
            var index = i;
            element.Subscribe(OnClickId, () => OnClick(step, index), Lifetime);
            RefreshItem(element, step);
        }

        // Reported once, after the rows are complete.
        _steps.Notify();
    }

    private void Refresh()
    {
        if (!HasTrack)
        {
            return;
        }

        var steps = _progression!.Steps;
        // The smaller count keeps both indexers in range if the number of steps no longer matches
        // the rows built earlier.
        var count = Math.Min(steps.Length, _steps.Length);
        for (var i = 0; i < count; i++)
        {
            RefreshItem(_steps.GetItem(i), steps[i]);
        }
    }

    private static void RefreshItem(IViewModel element, IQuestProgressionStepData step) =>
        element.Set(IsReachedId, step.CanBeCollected).Set(StateId, StateOf(step).ToString());

    private void CalculateProgress()
    {
        // This asks for a progression but not for an Id, so it can write points and fill even
        // where no rows were built.
        if (_progression is not { } progression)
        {
            return;
        }

        // A progression without a currency counts as having 0 points.
        var points = progression.CurrencyId is { } currency ? _walletModel.GetCurrencyAmount(currency) : 0;
        if (_points is not null)
        {
            _points.Value = points;
        }

        if (_progress is not null)
        {
            _progress.Value = Fill(progression, points);
        }
    }

    /// <summary>
    /// The cases run in order: a collected step ignores the tap, a reached one is collected, and
    /// one not reached shows its currency or its chest. If it has neither, nothing happens.
    /// </summary>
    private void OnClick(IQuestProgressionStepData step, int index)
    {
        if (step.Collected)
        {
            return;
        }

        if (step.CanBeCollected)
        {
            // Rows exist only when HasTrack was true, so the progression cannot be null here. The
            // scenario finds the step by its position, which is why the index is passed along.
            _scenarioService.RunAndForget(new CollectQuestProgressRewardScenario { Id = _progression!.Id, Index = index, ChestViewId = step.Chest.ViewId });
        }
        else if (step.Reward is CurrencyReward currency)
        {
            // The popup's task is dropped and given no cancellation, so this presenter's end does
            // not cancel it.
            _ = _popupService.ShowPopup(new ItemInfoPopup(currency.Id, currency.Amount, currency.MaxAmount), _popupService.HighestPriority.Next,
                CancellationToken.None);
        }
        else if (!string.IsNullOrEmpty(step.Chest.Id) && _progression!.CurrencyId is { } points)
        {
            // Needs both a chest id and a currency, since the scenario is given the currency and
            // the step's price along with the chest.
            _scenarioService.RunAndForget(new ShowQuestChestInfoScenario(step.Chest, points, step.Price, false));
        }
    }
}

/// <summary>The quest-point balances, and the points-granted effect of the daily and weekly points.</summary>
public sealed class QuestProgressionPointsPresenter : Presenter, ISubscriber
{
    /// <summary>
    /// The placeholder takes the currency's name through CountKey, so a view's key has to contain
    /// that exact name.
    /// </summary>
    public const string CountFormat = "progression/{0}_count";

    public static readonly NameId ResourceNameId = NameId.Intern("resource/name");
    public static readonly NameId ResourceUpdateId = NameId.Intern("resource/update");

    /// <summary>The currencies whose growth plays the effect, each with its count key.</summary>
    public static readonly IReadOnlyList<(Veltrix.Domain.Model.Currency Currency, NameId Key)> Resources =
    [
        (Vantor.Meta.Model.Currencies.DailyQuestPoint, NameId.Intern("progression/daily-quest-point-granted-count")),
        (Vantor.Meta.Model.Currencies.WeeklyQuestPoint, NameId.Intern("progression/weekly-quest-point-granted-count")),
    ];

    private readonly IViewModel _viewModel;
    private readonly IPlayerModel _playerModel;
    private readonly IWalletModel _walletModel;
    /// <summary>
    /// Collected once in the constructor with the keys already interned, so a change of the wallet
    /// formats no strings.
    /// </summary>
    private readonly List<(Veltrix.Domain.Model.Currency Currency, NameId Key)> _currencies = [];

    /// <summary>The balance key of a quest-point currency.</summary>
    public static NameId CountKey(Veltrix.Domain.Model.Currency currency) =>
        NameId.Intern(string.Format(System.Globalization.CultureInfo.InvariantCulture, CountFormat, currency.Name));

    public QuestProgressionPointsPresenter(IViewModel viewModel, IPlayerModel playerModel, IWalletModel walletModel, IQuestsModel questsModel)
    {
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _walletModel = walletModel ?? throw new ArgumentNullException(nameof(walletModel));
        ArgumentNullException.ThrowIfNull(questsModel);
        foreach (var progression in questsModel.Progressions.Values)
        {
            // A progression without a currency has no balance to show and is left out. Two that
            // share a currency yield the same key twice, which only repeats the write.
            if (progression.CurrencyId is { } currency)
            {
                _currencies.Add((currency, CountKey(currency)));
            }
        }

        Lifetime.Retain(walletModel, this);
        // Called after the list is filled, since it loops over that list to write the first
        // balances.
        OnChanged();
    }

    public static int ResourcesCount => Resources.Count;

    public void OnChanged()
    {
        foreach (var (currency, key) in _currencies)
        {
            _viewModel.SetOptional(key, _walletModel.GetCurrencyAmount(currency));
        }

        // The balances are written first, so the new totals are in place when the effect is
        // announced.
        PlayCollectResourceAnimation();
    }

    private void PlayCollectResourceAnimation()
    {
        foreach (var (currency, key) in Resources)
        {
            // The amount is read from the player's own wallet; without a player it counts as 0.
            var current = _playerModel.Player?.Wallet.GetCurrencyAmount(currency) ?? 0;
            // The call passes in the new amount and returns the one to compare it with. It runs
            // whether the balance rose or fell.
            var shown = _walletModel.UpdateViewedCurrencyAmount(currency.Name, current);
            // Growth alone plays the effect: from 30 to 50 the key gets 20, while from 50 to 30
            // nothing is sent.
            if (shown < current)
            {
                // The name and amount are set before the event, so a handler finds them ready.
                // Both currencies use the same name key, so each is announced before the next
                // overwrites it.
                _viewModel.Set(ResourceNameId, currency.Name).Set(key, current - shown).Dispatch(ResourceUpdateId);
            }
        }
    }
}
