/*
 * Feeds the leaderboard details screen: its header, next and previous buttons, visual style, tab
 * badges and refresh button. The presenters share one LeaderboardsSelectionModel and write to view
 * model keys made from interned names. Those that show the selection register with the model as
 * subscribers through Lifetime and end their constructor with OnChanged, so the first state and
 * later changes take the same path. Clicks go the other way, into the selection model or the
 * leaderboards model. The header, badges and refresh throw when no leaderboard is selected, while
 * navigation and style accept that state.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation.Leaderboards;

/// <summary>The details screen's header: the selected leaderboard's identity and standing.</summary>
public sealed class LeaderboardCommonInfoPresenter : Presenter, ISubscriber
{
    private readonly IViewModel _viewModel;
    private readonly LeaderboardsSelectionModel _model;
    private readonly ITimeService _timeService;

    public LeaderboardCommonInfoPresenter(IViewModel viewModel, LeaderboardsSelectionModel model, ITimeService timeService)
    {
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        // Registration hands the model an ISubscriber and is tied to Lifetime; the direct
        // OnChanged call after it fills the header at once instead of waiting for a first change.
        Lifetime.Retain(model, (ISubscriber)this);
        OnChanged();
    }

    public void OnChanged()
    {
        // Read afresh on each change, so the header follows the selection. Without one the throw
        // comes before any key is written, and when raised from the constructor it stops the
        // presenter from being created.
        var current = _model.Current ?? throw new InvalidOperationException("No leaderboard is selected");
        // OnChanged is not told what changed, so identity and standing are both rewritten. Both
        // calls use the item prefix and so fill one set of keys, such as item/id and item/place.
        _viewModel.SetLeaderboardItemId(current);
        _viewModel.RefreshLeaderboardItem(current, _timeService);
    }
}

/// <summary>Next and previous of the selection, with what the neighbours look like.</summary>
public sealed class LeaderboardsNavigationPresenter : Presenter, ISubscriber
{
    public static readonly NameId NextClickId = NameId.Intern("screen/next/on-click");
    public static readonly NameId NextIdId = NameId.Intern("screen/next/id");
    public static readonly NameId HasNextId = NameId.Intern("screen/next/has-next");
    public static readonly NameId NextStyleId = NameId.Intern("screen/next/visual-style");
    public static readonly NameId PreviousClickId = NameId.Intern("screen/previous/on-click");
    public static readonly NameId PreviousIdId = NameId.Intern("screen/previous/id");
    public static readonly NameId HasPreviousId = NameId.Intern("screen/previous/has-previous");
    public static readonly NameId PreviousStyleId = NameId.Intern("screen/previous/visual-style");

    private readonly LeaderboardsSelectionModel _model;
    /// <summary>
    /// These properties are looked up once in the constructor as required, so OnChanged only has to
    /// assign values.
    /// </summary>
    private readonly IMutableProperty<string?> _nextId;
    private readonly IMutableProperty<bool> _hasNext;
    private readonly IMutableProperty<string?> _nextStyle;
    private readonly IMutableProperty<string?> _previousId;
    private readonly IMutableProperty<bool> _hasPrevious;
    private readonly IMutableProperty<string?> _previousStyle;

    public LeaderboardsNavigationPresenter(IViewModel viewModel, LeaderboardsSelectionModel selectionModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _model = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        _nextId = viewModel.GetString(NextIdId, required: true)!;
        _hasNext = viewModel.GetBoolean(HasNextId, required: true)!;
        _nextStyle = viewModel.GetString(NextStyleId, required: true)!;
        _previousId = viewModel.GetString(PreviousIdId, required: true)!;
        _hasPrevious = viewModel.GetBoolean(HasPreviousId, required: true)!;
        _previousStyle = viewModel.GetString(PreviousStyleId, required: true)!;
        Lifetime.Retain(selectionModel, (ISubscriber)this);
        // The handlers are the model's own methods: a click moves the selection and writes nothing
        // here. The button state is rewritten when the model reports the change through OnChanged.
        viewModel.Subscribe(NextClickId, selectionModel.Next, Lifetime).Subscribe(PreviousClickId, selectionModel.Previous, Lifetime);
        OnChanged();
    }

    public void OnChanged()
    {
        // A null neighbour is a normal case: has-next becomes false, and id and style become empty
        // so that nothing of an earlier neighbour stays on the button. A neighbour that only lacks
        // a style still gives has-next true with an empty style. Previous follows the same rules.
        var next = _model.NextData;
        _hasNext.Value = next is not null;
        _nextId.Value = next?.VisualId ?? string.Empty;
        _nextStyle.Value = next?.VisualStyle ?? string.Empty;
        var previous = _model.PreviousData;
        _hasPrevious.Value = previous is not null;
        _previousId.Value = previous?.VisualId ?? string.Empty;
        _previousStyle.Value = previous?.VisualStyle ?? string.Empty;
    }
}

/// <summary>The screen's style follows the selected leaderboard's.</summary>
public sealed class LeaderboardVisualStylePresenter : Presenter, ISubscriber
{
    public static readonly NameId VisualStyleId = NameId.Intern("screen/visual-style");

    private readonly IViewModel _viewModel;
    private readonly LeaderboardsSelectionModel _model;

    public LeaderboardVisualStylePresenter(IViewModel viewModel, LeaderboardsSelectionModel selectionModel)
    {
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _model = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        Lifetime.Retain(selectionModel, (ISubscriber)this);
        OnChanged();
    }

    /// <summary>
    /// With no selection, or a selection without a style, an empty string is written, so the style
    /// of the leaderboard shown before does not linger.
    /// </summary>
    public void OnChanged() => _viewModel.Set(VisualStyleId, _model.Current?.VisualStyle ?? string.Empty);
}

/// <summary>The badges of the Milestones and Leaderboard tabs.</summary>
public sealed class LeaderboardTabNotificationsPresenter : Presenter, ISubscriber
{
    public static readonly NameId MilestonesCountId = NameId.Intern("notification/milestones/count");
    public static readonly NameId LeaderboardCountId = NameId.Intern("notification/leaderboard/count");

    private readonly IViewModel _viewModel;
    private readonly LeaderboardsSelectionModel _model;
    private readonly ITimeService _timeService;

    public LeaderboardTabNotificationsPresenter(IViewModel viewModel, LeaderboardsSelectionModel selectionModel, ITimeService timeService)
    {
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _model = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        Lifetime.Retain(selectionModel, (ISubscriber)this);
        OnChanged();
    }

    public void OnChanged()
    {
        var current = _model.Current ?? throw new InvalidOperationException("No leaderboard is selected");
        // The two badges count differently: 3 uncollected milestones show 3, while position
        // rewards show 1 or 0 however many items the reward holds. The current time is read on
        // each change because having position rewards depends on it.
        _viewModel.Set(MilestonesCountId, current.UncollectedMilestones)
            .Set(LeaderboardCountId, current.HasPositionRewards(_timeService.CurrentUtcTime) ? 1 : 0);
    }
}

/// <summary>The refresh button: reloads the members of the leaderboard selected when it was made, under the busy lock.</summary>
public sealed class LeaderboardRefreshPresenter : Presenter
{
    public static readonly NameId RefreshId = NameId.Intern("screen/refresh");
    public static readonly NameId RefreshSuccessId = NameId.Intern("screen/refresh-success");

    private readonly ILeaderboardsModel _leaderboardsModel;
    private readonly MetaBusynessModel _metaBusynessModel;
    private readonly Veltrix.Domain.Model.Leaderboards.LeaderboardId _id;
    private readonly IEvent _refreshSuccess;

    public LeaderboardRefreshPresenter(IViewModel viewModel, ILeaderboardsModel leaderboardsModel, LeaderboardsSelectionModel selectionModel,
        MetaBusynessModel metaBusynessModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(selectionModel);
        _leaderboardsModel = leaderboardsModel ?? throw new ArgumentNullException(nameof(leaderboardsModel));
        _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
        // Only the id is kept and this presenter does not subscribe to the selection, so
        // refreshing another leaderboard takes a new presenter.
        _id = (selectionModel.Current ?? throw new InvalidOperationException("No leaderboard is selected")).Id;
        _refreshSuccess = viewModel.GetEvent(RefreshSuccessId, required: true)!;
        viewModel.Subscribe(RefreshId, () => Refresh(silent: false).Forget(Trace), Lifetime);
        // Loads the members once on opening, without the success event. An async method runs in
        // its caller up to the first incomplete await, so the busy lock is requested before the
        // constructor returns, and the fields Refresh uses must be assigned above this line.
        Refresh(silent: true).Forget(Trace);
    }

    /// <summary>A failure ends the task with it; the busy lock is released in every case.</summary>
    public async Task Refresh(bool silent)
    {
        using (_metaBusynessModel.Lock())
        {
            // The lock is held across the await and so covers the whole load. A throw here skips
            // the dispatch below, so the success event means a completed load; it is sent while
            // the lock is still held.
            await _leaderboardsModel.GetLeaderboardMembers(_id, force: true);
            if (!silent)
            {
                _refreshSuccess.Dispatch();
            }
        }
    }
}
