using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The matchmaking screen's cancel button: the first tap ends the request on the backend, then stops the wait and goes
/// back to the lobby, unless the backend found a game already, which the wait goes on into; taps while the backend is
/// asked do nothing, and a tap after a refusal asks again. A cancellation lock in force when the screen opened is lifted when it closes.
/// </summary>
public sealed class MatchmakingCancelPresenter : Presenter
{
    public static readonly NameId CancelKey = NameId.Intern("mm/cancel");
    public static readonly NameId CancelLockedKey = NameId.Intern("mm/cancel-locked");

    private readonly IMatchmakingService _matchmakingService;
    private readonly ISceneService _sceneService;
    private readonly CancellationTokenSource _source;
    private readonly bool _locked;
    private IDisposable? _cancelSubscription;
    private bool _asking;

    public MatchmakingCancelPresenter(IMatchmakingService matchmakingService, ISceneService sceneService, IViewModel viewModel, CancellationTokenSource source)
    {
        _matchmakingService = matchmakingService ?? throw new ArgumentNullException(nameof(matchmakingService));
        _sceneService = sceneService ?? throw new ArgumentNullException(nameof(sceneService));
        ArgumentNullException.ThrowIfNull(viewModel);
        _source = source ?? throw new ArgumentNullException(nameof(source));
        var locked = _matchmakingService.CancellationLocked;
        _locked = locked;
        viewModel.GetBoolean(CancelLockedKey, required: true)!.Value = locked;
        if (locked)
        {
            Lifetime.Retain(() => _matchmakingService.CancellationLocked = false);
        }

        _cancelSubscription = viewModel.GetEvent(CancelKey, required: true)!.Subscribe(() => Cancel().Forget(Trace));
        Lifetime.Retain(() => _cancelSubscription?.Dispose());
    }

    private async Task Cancel()
    {
        // A locked wait is not cancelled by any press: the button stands dimmed, and the back key raises the same event.
        if (_locked || _asking || _cancelSubscription is null)
        {
            return;
        }

        // Asked first: a game found already is played, and the wait stays to go into it; the button stays live then,
        // since the backend may take a later cancel (or the game may not come).
        _asking = true;
        bool taken;
        try
        {
            taken = await _matchmakingService.Cancel();
        }
        finally
        {
            _asking = false;
        }

        if (!taken)
        {
            return;
        }

        _cancelSubscription?.Dispose();
        _cancelSubscription = null;
        await _source.CancelAsync();
        await _sceneService.SwitchScene(SceneId.Meta, CancellationToken.None);
    }
}

/// <summary>
/// A counter of players "found" that fills up over the expected wait: from 1 it rises by one after each of
/// total − 2 random delays that add up to the waiting time, so it ends one short of the total. It shows the wait, not
/// the backend's progress.
/// </summary>
public sealed class MatchMakingFakeCounterPresenter : Presenter
{
    public static readonly NameId CurrentKey = NameId.Intern("players/current");
    public static readonly NameId TotalKey = NameId.Intern("players/total");

    /// <summary>The players of a battle whose mode is not known.</summary>
    public const int DefaultTotal = 8;

    // One for every counter, seeded once from the clock's milliseconds.
    private static readonly Random Shared = new(DateTime.Now.Millisecond);

    private readonly IMutableProperty<int> _current;
    private float[] _delays = [];

    public MatchMakingFakeCounterPresenter(string battleModeId, ISatchelServerCatalog catalog, IPlayerModel playerModel, IViewModel viewModel,
        CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        _current = viewModel.GetInteger(CurrentKey, required: true)!;
        var totalProperty = viewModel.GetInteger(TotalKey, required: true)!;
        var total = DefaultTotal;
        if (!string.IsNullOrEmpty(battleModeId))
        {
            var mode = catalog.GetBattleModeDefinition(battleModeId);
            total = mode.TeamsCount * mode.MaxTeamSize;
        }

        FillDelays(total, GetWaitingTime(catalog, playerModel));
        totalProperty.Value = total;
        Counter = StartCounter(token);
    }

    /// <summary>The waits between two rises, in seconds.</summary>
    public IReadOnlyList<float> Delays => _delays;

    /// <summary>The running count; done when every wait has passed or the token was cancelled.</summary>
    public Task Counter { get; }

    /// <summary>
    /// The scripted local battle's wait for a player within the onboarding's first games, else the longest wait of the
    /// rating band the player is in, in seconds.
    /// </summary>
    public static float GetWaitingTime(ISatchelServerCatalog catalog, IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(playerModel);
        var profile = playerModel.Player?.Profile;
        var games = profile?.BattleStatistics.GamesCount ?? 0;
        var scripted = catalog.ProfileCreationSettings.RunOnboarding ? catalog.LocalBattles.Length : 0;
        if (games >= 1 && games <= scripted)
        {
            return catalog.LocalBattles[games - 1].MMWaitTime;
        }

        var rating = profile?.RatingData.Rating ?? 0;
        return (float)catalog.TavernConfig.GetRatingEntryDefinition(rating).MmMaxWaitingTime.TotalSeconds;
    }

    /// <summary>Draws total − 2 delays (none for two players or fewer) in proportion to weights from 1 to 11, adding up to the waiting time.</summary>
    public void FillDelays(int playersCount, float waitingTime)
    {
        var count = Math.Max(0, playersCount - 2);
        var delays = new float[count];
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            delays[i] = (float)(Shared.NextDouble() * 10 + 1);
            sum += delays[i];
        }

        for (var i = 0; i < count; i++)
        {
            delays[i] = waitingTime / sum * delays[i];
        }

        _delays = delays;
    }

    /// <summary>Counts from 1 on scaled game time; a cancellation ends it quietly.</summary>
    public async Task StartCounter(CancellationToken token)
    {
        _current.Value = 1;
        // Each rise is due at the sum of the waits so far, so the frames' rounding does not add up over the count.
        var end = Time.GameTime;
        foreach (var delay in _delays)
        {
            end += delay;
            while (Time.GameTime < end)
            {
                if (token.IsCancellationRequested)
                {
                    return;
                }

                await TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
            }

            if (token.IsCancellationRequested)
            {
                return;
            }

            _current.Value++;
        }
    }
}
