using ReactiveBindings;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Services;
using Veltrix.Domain.Model.Leaderboards;

namespace Vantor.Presentation.Leaderboards;

/// <summary>
/// The leaderboards visible when it was made, one of them selected. The ids stay fixed: one that becomes visible
/// later is not added, one that stops being visible stays selectable. Every change of the leaderboards model is
/// passed on to its own subscribers. Main thread only.
/// </summary>
public sealed class LeaderboardsSelectionModel : ReactiveModel, ISubscriber
{
    private static readonly Trace Log = Trace.ForType<LeaderboardsSelectionModel>();

    private readonly ILeaderboardsModel _leaderboardsModel;
    private readonly ITimeService _timeService;
    private readonly IDisposable? _subscription;
    private int _selectedIndex;

    public LeaderboardsSelectionModel(LeaderboardDetailsScreenData? screenData, ILeaderboardsModel model, ITimeService timeService)
    {
        _leaderboardsModel = model ?? throw new ArgumentNullException(nameof(model));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        Ids = new List<LeaderboardId>(model.Leaderboards.Count);
        var now = timeService.CurrentUtcTime;
        foreach (var (id, leaderboard) in model.Leaderboards)
        {
            if (leaderboard.IsVisible(now))
            {
                Ids.Add(id);
            }
        }

        if (Ids.Count == 0)
        {
            return;
        }

        var selected = Ids[0];
        if (screenData is not null)
        {
            var asked = new LeaderboardId(screenData.LeaderboardId);
            // A history entry may name a leaderboard that a new season took away: show the first one instead.
            if (model.Leaderboards.ContainsKey(asked))
            {
                selected = asked;
            }
            else
            {
                Log.Warning("No leaderboard " + screenData.LeaderboardId + " to show; the first visible one is shown instead");
            }
        }

        Current = model.Leaderboards[selected];
        _selectedIndex = FindIndex(selected);
        _subscription = model.Subscribe(this);
    }

    /// <summary>None while no leaderboard is visible.</summary>
    public LeaderboardData? Current { get; private set; }

    public List<LeaderboardId> Ids { get; }

    public LeaderboardId? NextId => _selectedIndex + 1 < Ids.Count ? Ids[_selectedIndex + 1] : null;

    public LeaderboardData? NextData => NextId is { } id ? _leaderboardsModel.Leaderboards[id] : null;

    public LeaderboardId? PreviousId => _selectedIndex > 0 && _selectedIndex <= Ids.Count ? Ids[_selectedIndex - 1] : null;

    public LeaderboardData? PreviousData => PreviousId is { } id ? _leaderboardsModel.Leaderboards[id] : null;

    public ITimeService TimeService => _timeService;

    /// <summary>The end of the list stays the end: no wrapping.</summary>
    public void Next()
    {
        if (NextId is null)
        {
            return;
        }

        _selectedIndex++;
        Select();
    }

    public void Previous()
    {
        if (PreviousId is null)
        {
            return;
        }

        _selectedIndex--;
        Select();
    }

    public int FindIndex(LeaderboardId id) => Ids.IndexOf(id);

    public void OnChanged() => Dispatch();

    protected override void Dispose() => _subscription?.Dispose();

    private void Select()
    {
        Current = _leaderboardsModel.Leaderboards[Ids[_selectedIndex]];
        Dispatch();
    }
}
