using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.Signals;

namespace Vantor.Screens;

/// <summary>
/// The wait for a game: runs one find-game request, shows the player's tavern, a counter of players "found" and a
/// cancel button, and moves to the battle found or back to the lobby. A knock-out of the session stops the wait and
/// leaves the scene to the knock-out's own handling.
/// </summary>
public sealed class MatchmakingScreen : AbstractScreen
{
    public static readonly NameId TavernIdKey = NameId.Intern("tavern/id");
    public static readonly NameId TavernViewIdKey = NameId.Intern("tavern/view-id");

    private static readonly Trace Log = Trace.ForType<MatchmakingScreen>();

    // Back from the wait is its cancel: it stops the search as the button does.
    public override NameId? BackEvent => MatchmakingCancelPresenter.CancelKey;

    public ViewModelBase? viewModel;

    private IMatchmakingService _matchmakingService = null!;
    private ISceneService _sceneService = null!;
    private IPlayerModel _player = null!;
    private AnalyticsFunnel? _funnel;

    /// <summary>The find-game flow started at attach; done once it has moved on or stopped.</summary>
    public Task Flow { get; private set; } = Task.CompletedTask;

    protected override Task OnAttachedAsync(IScreenData? screenData, CancellationToken token)
    {
        var model = viewModel ?? (IViewModel?)SceneObject.GetComponent<ViewModel>() ?? throw new InvalidOperationException(nameof(MatchmakingScreen) + " has no view model");
        _matchmakingService = Kernel.Locate<IMatchmakingService>();
        _sceneService = Kernel.Locate<ISceneService>();
        var funnels = Kernel.Locate<AnalyticsFunnelService>();
        var gameEvents = Kernel.RequireProperty<IGameEventsModel>();
        var catalog = Kernel.RequireProperty<ISatchelServerCatalog>();
        var player = Kernel.RequireProperty<IPlayerModel>();
        _player = player;
        _funnel = funnels.GetFunnel(MatchMakingFunnel.EventName);

        // Released last first: cancelled, then disposed.
        var source = CancellationTokenSource.CreateLinkedTokenSource(token);
        Lifetime.Retain(source);
        Lifetime.Retain(() => source.Cancel());

        var battleModeId = gameEvents.TryGetBattleModeId(gameEvents.GameEventId, out var id) ? id ?? string.Empty : string.Empty;
        Lifetime.Retain(new MatchmakingCancelPresenter(_matchmakingService, _sceneService, model, source));
        Lifetime.Retain(new MatchMakingFakeCounterPresenter(battleModeId, catalog, player, model, source.Token));
        if (Kernel.TryLocate<ISignalDispatcher<SessionKnockedOutSignal>>(out var knockOuts))
        {
            Lifetime.Retain(knockOuts.Subscribe(_ => source.Cancel()));
        }

        Flow = FindGame(source.Token);
        ShowTavern(model, catalog, player);
        return Task.CompletedTask;
    }

    private async Task FindGame(CancellationToken token)
    {
        FindGameResult result;
        try
        {
            result = await _matchmakingService.FindGame(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing else would tell of it, and the player would wait on a request that is over.
            Log.Error("The search for a game failed: " + e);
            result = FindGameResult.NotFound;
        }

        if (token.IsCancellationRequested || result == FindGameResult.SessionKnockedOut)
        {
            return;
        }

        switch (result)
        {
            case FindGameResult.NetworkGameFound:
                _funnel?.Send(MatchMakingFunnel.GoToBattle);
                PassSecondBattleStep();
                _sceneService.SwitchSceneSync(SceneId.NetworkBattle);
                break;
            case FindGameResult.LocalGameFound:
                _funnel?.Send(MatchMakingFunnel.GoToBattle);
                PassSecondBattleStep();
                _sceneService.SwitchSceneSync(SceneId.LocalBattle);
                break;
            default:
                await _sceneService.SwitchScene(SceneId.Meta, CancellationToken.None);
                break;
        }
    }

    // The lobby's hinted Battle passes the second-battle step, but a squad's start or a replay from a result comes here
    // without it; left at that step, the lobby would ask for the name again after the battle.
    private void PassSecondBattleStep()
    {
        if (_player.Player?.Profile.OnboardingStep == (int)OnboardingStep.SecondBattle)
        {
            _player.ExecuteCommand(new GoToNextOnboardingStepCommand(), CancellationToken.None, inBackground: true).Forget(Log);
        }
    }

    private static void ShowTavern(IViewModel model, ISatchelServerCatalog catalog, IPlayerModel player)
    {
        var tavernId = model.GetString(TavernIdKey, required: true)!;
        var viewId = model.GetString(TavernViewIdKey, required: true)!;
        if (player.Player is not { } current)
        {
            return;
        }

        var at = current.Profile.ProgressionData.Level;
        ref readonly var level = ref catalog.PlayerProgression[new LevelIndex(at)];
        // A level that opens no tavern is in the last one opened below it.
        var tavern = level.Tavern;
        for (var below = at - 1; string.IsNullOrEmpty(tavern) && below >= LevelIndex.First.Value; below--)
        {
            tavern = catalog.PlayerProgression[new LevelIndex(below)].Tavern;
        }

        tavernId.Value = tavern ?? string.Empty;
        viewId.Value = level.ViewId ?? string.Empty;
    }
}
