/*
 * Writes a leaderboard's milestone steps, next reward, bar fill and point-earning tasks into view
 * models. A base class owns the step rows: filling builds one row per milestone, refreshing
 * rewrites what the player's points change, and hooks let a subclass add fields of its own. The
 * presenters subscribe to the shared selection model and react in OnChanged; those that read the
 * selected leaderboard throw when none is selected. A subclass constructor has to set whatever its
 * Leaderboard property and hooks read before it calls Fill, because Fill goes through those
 * overrides.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model.Scenario;
using Vantor.Model;
using Vantor.Screens;
using Vantor.Services;

namespace Vantor.Presentation.Leaderboards;

/// <summary>One row per milestone of a leaderboard with its achieved flag; derived presenters add their own row fields.</summary>
public abstract class LeaderboardProgressionBasePresenter : Presenter, ISubscriber
{
    public static readonly NameId StepsId = NameId.Intern("milestones/steps");
    public static readonly NameId StepIdId = NameId.Intern("step/id");
    public static readonly NameId IsAchievedId = NameId.Intern("step/is-achieved");

    /// <summary>
    /// Row k stands for milestone k; filling and refreshing both rely on that shared index.
    /// </summary>
    private readonly IMutableCollection _steps;

    /// <summary>
    /// Leaves the rows unfilled: Fill reads the abstract Leaderboard, which subclasses answer from
    /// fields that are still null while this constructor runs. Each subclass calls Fill once those
    /// are set.
    /// </summary>
    protected LeaderboardProgressionBasePresenter(IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _steps = viewModel.GetMutableCollection(StepsId, required: true)!;
        _steps.ClearWith(Lifetime, notify: false);
    }

    public abstract LeaderboardData Leaderboard { get; }

    /// <summary>
    /// Refresh comes first so that a subclass can rebuild the rows for another leaderboard before
    /// RefreshSteps writes flags onto them by index.
    /// </summary>
    public virtual void OnChanged()
    {
        Refresh();
        RefreshSteps();
    }

    protected void Fill()
    {
        FillSteps();
        RefreshSteps();
    }

    protected virtual void Refresh()
    {
    }

    /// <summary>
    /// Called for each row when the rows are built, so it suits values that do not change with the
    /// player's points.
    /// </summary>
    protected virtual void FillCustomFields(IViewModel step, LeaderboardMilestoneReward milestone)
    {
    }

    /// <summary>
    /// Called for each existing row at every refresh, after its achieved flag is set; it suits
    /// values that change while the rows stay.
    /// </summary>
    protected virtual void RefreshCustomFields(IViewModel step, LeaderboardMilestoneReward milestone)
    {
    }

    protected void FillSteps()
    {
        var milestones = Leaderboard.MilestoneRewards;
        // Clearing first leaves exactly one row per milestone after the insert: five old rows and
        // three milestones end as three rows, not eight.
        _steps.Clear();
        _steps.Insert(0, milestones.Count);
        for (var k = 0; k < milestones.Count; k++)
        {
            var step = _steps.GetItem(k);
            step.Set(StepIdId, k);
            FillCustomFields(step, milestones[k]);
        }

        // Announced only after the loop, so a listener finds rows that already carry their ids and
        // custom fields.
        _steps.Notify();
    }

    protected void RefreshSteps()
    {
        var leaderboard = Leaderboard;
        // Read once, so that all rows are judged against the same score.
        var points = leaderboard.MyData.Points;
        var milestones = leaderboard.MilestoneRewards;
        // A refill may be pending on a changed selection; only the rows that exist are written.
        var count = Math.Min(milestones.Count, _steps.Length);
        for (var k = 0; k < count; k++)
        {
            var step = _steps.GetItem(k);
            step.Set(IsAchievedId, milestones[k].IsMilestoneReached(points));
            RefreshCustomFields(step, milestones[k]);
        }
    }
}

/// <summary>The Milestones tab: each step's points, reward, collected flag and collect tap, and the next milestone.</summary>
public sealed class LeaderboardProgressionDetailedPresenter : LeaderboardProgressionBasePresenter
{
    public static readonly NameId CurrentId = NameId.Intern("milestones/current");
    public static readonly NameId CurrentScoreId = NameId.Intern("milestones/current-score");
    public static readonly NameId NextScoreId = NameId.Intern("milestones/next-score");
    public static readonly NameId NextRewardsId = NameId.Intern("milestones/next-rewards");
    public static readonly NameId RequiredPointsId = NameId.Intern("step/required-points");
    public static readonly NameId IsCollectedId = NameId.Intern("step/is-collected");
    public static readonly NameId OnClickId = LootBoxItemPresenter.OnClickKey;

    private readonly LeaderboardsSelectionModel _selectionModel;
    private readonly IScenarioService _scenarioService;
    private readonly IMutableCollection _nextRewards;
    private readonly LootBoxItemPresenter _itemPresenter;
    /// <summary>
    /// Holds the click subscriptions of the current rows apart from Lifetime, so they can be
    /// dropped on a change of leaderboard while the presenter lives on.
    /// </summary>
    private readonly DisposableCollection _itemsLifetime = new();
    private readonly IMutableProperty<int> _current;
    private readonly IMutableProperty<int> _currentScore;
    private readonly IMutableProperty<int> _nextScore;
    /// <summary>
    /// The leaderboard the rows were built for; Refresh compares it with the selection to decide on
    /// a rebuild.
    /// </summary>
    private Veltrix.Domain.Model.Leaderboards.LeaderboardId _id;

    public LeaderboardProgressionDetailedPresenter(IViewModel viewModel, LeaderboardsSelectionModel selectionModel, IScenarioService scenarioService,
        IPlayerModel playerModel)
        : base(viewModel)
    {
        _selectionModel = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        ArgumentNullException.ThrowIfNull(playerModel);
        // Goes through the override below, so _selectionModel must be set by now; throws when
        // nothing is selected.
        _id = Leaderboard.Id;
        _itemPresenter = new LootBoxItemPresenter(
            (playerModel.Player ?? throw new InvalidOperationException("The player model holds no player.")).Catalog, playerModel, null);
        _current = viewModel.GetInteger(CurrentId, required: true)!;
        _currentScore = viewModel.GetInteger(CurrentScoreId, required: true)!;
        _nextScore = viewModel.GetInteger(NextScoreId, required: true)!;
        _nextRewards = viewModel.GetMutableCollection(NextRewardsId, required: true)!;
        _nextRewards.ClearWith(Lifetime, notify: false);
        Lifetime.Retain(selectionModel, (ISubscriber)this);
        // Fill reaches FillCustomFields, which needs the item presenter and the scenario service,
        // so it waits until the fields above are assigned.
        Fill();
        RefreshNextReward();
    }

    public override LeaderboardData Leaderboard => _selectionModel.Current ?? throw new InvalidOperationException("No leaderboard is selected");

    public void RefreshNextReward()
    {
        var leaderboard = Leaderboard;
        _nextRewards.Clear();
        var (index, reward) = leaderboard.NextReward();
        var count = leaderboard.MilestoneRewards.Count;
        _current.Value = index;
        // Past the last milestone the score shown is the reward's own milestone, not the points,
        // so current and next read alike: with 730 points and a returned milestone of 500 both
        // show 500. Without a reward both show 0.
        _currentScore.Value = index < count ? leaderboard.MyData.Points : reward?.Milestone ?? 0;
        _nextScore.Value = reward?.Milestone ?? 0;
        // Only a milestone still ahead lists its rewards. Otherwise the list stays cleared, and
        // the Notify below still tells the view to drop the old items.
        if (index < count && reward is not null)
        {
            var items = reward.Reward.Items;
            _nextRewards.Insert(0, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                items[i].Present(_itemPresenter, _nextRewards.GetItem(i));
            }
        }

        _nextRewards.Notify();
    }

    /// <summary>
    /// The row clicks are not tied to Lifetime, so they need this release of their own.
    /// </summary>
    protected override void Dispose() => _itemsLifetime.Release();

    protected override void Refresh()
    {
        var current = Leaderboard;
        // Another leaderboard means other milestones and scenarios: the old clicks are released
        // before Fill subscribes new ones, or both sets would be held. With the same id the rows
        // stay, and only the next reward and the flags are rewritten.
        if (current.Id != _id)
        {
            _id = current.Id;
            _itemsLifetime.Release();
            Fill();
        }

        RefreshNextReward();
    }

    protected override void FillCustomFields(IViewModel step, LeaderboardMilestoneReward milestone)
    {
        step.Set(RequiredPointsId, milestone.Milestone);
        var items = milestone.Reward.Items;
        // A step row presents just the first item of its reward, while the next-rewards list shows
        // each one. An empty reward presents nothing.
        var first = items.Count > 0 ? items[0] : null;
        // Built with the row, so a tap collects from the leaderboard the row was filled for. The
        // chest id is set only when the first item is a chest: chest then coins gives its id,
        // coins then chest gives null.
        var scenario = new CollectLeaderboardMilestoneScenario
        {
            LeaderboardId = Leaderboard.Id,
            Milestone = milestone.Milestone,
            ChestId = first is { Type: RewardItemType.Chest } chest ? chest.Id : null,
        };
        step.Subscribe(OnClickId, () => _scenarioService.RunAndForget(scenario), _itemsLifetime);
        first?.Present(_itemPresenter, step);
    }

    /// <summary>
    /// Looked up by the milestone's point value, not by the row's index.
    /// </summary>
    protected override void RefreshCustomFields(IViewModel step, LeaderboardMilestoneReward milestone) =>
        step.Set(IsCollectedId, Leaderboard.IsMilestoneReceived(milestone.Milestone));
}

/// <summary>The plain step list of one leaderboard, as the list rows show it.</summary>
public sealed class LeaderboardProgressionPresenter : LeaderboardProgressionBasePresenter
{
    /// <summary>
    /// Fixed for the presenter's life, so the rows are filled once and a change of selection leads
    /// only to a refresh of their flags.
    /// </summary>
    private readonly LeaderboardData _leaderboard;

    public LeaderboardProgressionPresenter(IViewModel viewModel, LeaderboardData leaderboard, LeaderboardsSelectionModel selectionModel)
        : base(viewModel)
    {
        _leaderboard = leaderboard ?? throw new ArgumentNullException(nameof(leaderboard));
        ArgumentNullException.ThrowIfNull(selectionModel);
        // The selection model serves here only as the signal to refresh; its current leaderboard
        // is not read.
        Lifetime.Retain(selectionModel, (ISubscriber)this);
        Fill();
    }

    public override LeaderboardData Leaderboard => _leaderboard;
}

/// <summary>The fill of a segmented milestone bar whose first segment the view may draw wider than the rest.</summary>
public sealed class LeaderboardProgressPresenter : Presenter, ISubscriber
{
    public const string StepsProgressPath = "{0}/steps-progress";
    public const string FirstElementScalePath = "{0}/first-element-scale";

    private readonly LeaderboardsSelectionModel _selectionModel;
    /// <summary>
    /// Null when the presenter follows the selection; otherwise the one leaderboard it stays on.
    /// </summary>
    private readonly LeaderboardData? _data;
    private readonly IMutableProperty<float> _stepsProgress;
    /// <summary>
    /// Null when the view model lacks the property; the first segment then weighs 1 like the
    /// others.
    /// </summary>
    private readonly IMutableProperty<float>? _firstElementScale;

    /// <summary>Follows the selected leaderboard, with the keys of that tab.</summary>
    public LeaderboardProgressPresenter(IViewModel viewModel, LeaderboardsSelectionModel selectionModel, LeaderboardDetailsScreen.Tabs tab)
        : this(viewModel, null, selectionModel, tab)
    {
    }

    /// <summary>Bound to one leaderboard, with the keys of the Milestones tab.</summary>
    public LeaderboardProgressPresenter(IViewModel viewModel, LeaderboardData data, LeaderboardsSelectionModel selectionModel)
        : this(viewModel, data ?? throw new ArgumentNullException(nameof(data)), selectionModel, LeaderboardDetailsScreen.Tabs.Milestones)
    {
    }

    private LeaderboardProgressPresenter(IViewModel viewModel, LeaderboardData? data, LeaderboardsSelectionModel selectionModel, LeaderboardDetailsScreen.Tabs tab)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _selectionModel = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        _data = data;
        // Lowercased without regard to the device's culture, so the key comes out the same
        // everywhere.
        var name = tab.ToString().ToLowerInvariant();
        _stepsProgress = viewModel.GetFloat(StepsProgressKey(tab), required: true)!;
        _firstElementScale = viewModel.GetFloat(LeaderboardPresentationExtensions.Key(FirstElementScalePath, name), required: false);
        Lifetime.Retain(selectionModel, (ISubscriber)this);
        OnChanged();
    }

    /// <summary>The fill's key on the given tab.</summary>
    public static NameId StepsProgressKey(LeaderboardDetailsScreen.Tabs tab) =>
        LeaderboardPresentationExtensions.Key(StepsProgressPath, tab.ToString().ToLowerInvariant());

    /// <summary>
    /// A bound leaderboard wins over the selection, yet is still recalculated whenever the
    /// selection model reports a change.
    /// </summary>
    public void OnChanged() => CalculateProgress(_data ?? _selectionModel.Current ?? throw new InvalidOperationException("No leaderboard is selected"));

    public void CalculateProgress(LeaderboardData leaderboard)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        _stepsProgress.Value = Progress(leaderboard.MilestoneRewards, leaderboard.MyData.Points, _firstElementScale?.Value ?? 1f);
    }

    /// <summary>
    /// Each reached milestone fills its segment, the first reached short of its milestone fills part of it; the first
    /// segment weighs <paramref name="firstScale"/>. Without milestones nothing is filled.
    /// </summary>
    public static float Progress(IReadOnlyList<LeaderboardMilestoneReward> milestones, int points, float firstScale)
    {
        ArgumentNullException.ThrowIfNull(milestones);
        if (milestones.Count == 0)
        {
            return 0f;
        }

        var sum = 0f;
        var previous = 0;
        for (var k = 0; k < milestones.Count; k++)
        {
            var weight = k == 0 ? firstScale : 1f;
            var value = milestones[k].Milestone;
            // Points equal to the milestone count as reached, so the segment is filled whole.
            if (points < value)
            {
                // Here points are at least previous and below value, so from the second segment on
                // the divisor is above zero. The float weight comes first, which keeps this from
                // being an integer division.
                sum += weight * (points - previous) / (value - previous);
                break;
            }

            sum += weight;
            previous = value;
        }

        // The divisor is the total weight. With milestones 100 and 300, 200 points and a first
        // scale of 2, the sum is 2 + 100/200 = 2.5 and the total 3, giving about 0.83.
        return sum / (firstScale - 1f + milestones.Count);
    }
}

/// <summary>The Tasks tab: what earns points on the selected leaderboard, refilled only when the selection moves.</summary>
public sealed class LeaderboardTargetsPresenter : Presenter, ISubscriber
{
    public static readonly NameId TasksId = NameId.Intern("tasks");

    private readonly LeaderboardsSelectionModel _selectionModel;
    private readonly IMutableCollection _tasks;
    private Veltrix.Domain.Model.Leaderboards.LeaderboardId _id;

    public LeaderboardTargetsPresenter(IViewModel viewModel, LeaderboardsSelectionModel selectionModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _selectionModel = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        // Taken before Fill, so a later OnChanged for the same leaderboard finds equal ids and
        // leaves the tasks alone.
        _id = Selected.Id;
        _tasks = viewModel.GetMutableCollection(TasksId, required: true)!;
        _tasks.ClearWith(Lifetime, notify: false);
        Fill();
        Lifetime.Retain(selectionModel, (ISubscriber)this);
    }

    private LeaderboardData Selected => _selectionModel.Current ?? throw new InvalidOperationException("No leaderboard is selected");

    /// <summary>
    /// Points do not appear in the task rows, so a change that keeps the same leaderboard needs no
    /// work here.
    /// </summary>
    public void OnChanged()
    {
        if (Selected.Id != _id)
        {
            _id = Selected.Id;
            Fill();
        }
    }

    private void Fill()
    {
        var targets = Selected.Targets;
        _tasks.Clear();
        _tasks.Insert(0, targets.Count);
        for (var i = 0; i < targets.Count; i++)
        {
            _tasks.GetItem(i).PresentLeaderboardTarget(targets[i]);
        }

        _tasks.Notify();
    }
}
