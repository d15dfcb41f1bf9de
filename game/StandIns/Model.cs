#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Game.StandIns;

/// <summary>The lobby's squad observers: nothing to observe without a squad.</summary>
public sealed class SquadLeadershipObserver(ISquadService squad, IScenarioService scenario) : IDisposable
{
    public void Dispose()
    {
    }
}

public sealed class SquadStartBattleObserver(ISquadService squad, ISceneService scene, IMatchmakingService matchmaking,
    IGameEventsService gameEvents) : IDisposable
{
    public void Dispose()
    {
    }
}

public sealed class SquadReadyFlagsObserver(IPlayerModel playerModel, ISquadService squad, IScenarioService scenario) : IDisposable
{
    public void Dispose()
    {
    }
}

/// <summary>
/// The meta scenario handlers of a run: a profile never conflicts, so its resolution ends at once; a knocked-out
/// session shows its popup; the lobby tutorial's personalization and tap-to-continue show their popups.
/// </summary>
public static class MetaScenarioBuilder
{
    public static IDisposable BuildMetaScenarios(ScenarioService scenarioService, IKernel kernel)
    {
        ArgumentNullException.ThrowIfNull(scenarioService);
        var scope = scenarioService.EnterScope();
        if (!scenarioService.ContainsHandler(new ResolveProfileConflictScenario()))
        {
            scenarioService.Add(new NoProfileConflict());
        }

        var popups = kernel.Locate<IPopupService>();
        if (!scenarioService.ContainsHandler(new ShowSessionKnockedOutAttentionScenario()))
        {
            scenarioService.Add(new ShowKnockedOut(popups));
        }

        var player = kernel.RequireProperty<IPlayerModel>();
        scenarioService.Add(new Game.PersonalizationScenarioHandler(popups, player));
        scenarioService.Add(new Game.OnboardingTapToContinueHandler(popups, player));
        scenarioService.Add(new Game.ShowSettingsPopupHandler(popups));

        return scope;
    }

    // Until the friends' flows bring the full handler: the popup alone.
    private sealed class ShowKnockedOut(IPopupService popups) : ScenarioHandler<ShowSessionKnockedOutAttentionScenario>
    {
        protected override Task Run(ShowSessionKnockedOutAttentionScenario scenario, CancellationToken token) =>
            popups.ShowPopup(Popups.MetaPopups.SessionKnockedAttentionPopup(), Priority.Highest, token);
    }

    private sealed class NoProfileConflict : ScenarioHandler<ResolveProfileConflictScenario>
    {
        protected override Task Run(ResolveProfileConflictScenario scenario, CancellationToken token) => Task.CompletedTask;
    }
}

public sealed class PlayerLevelObserver(IPlayerModel playerModel, IPublicProfileService publicProfile) : IDisposable
{
    public void Dispose()
    {
    }
}

public sealed class GameEventStatusObserver(IGameEventsService gameEvents, IPublicProfileService publicProfile) : IDisposable
{
    public void Dispose()
    {
    }
}

public sealed class SquadSizeStatusObserver(ISquadService squad, IPublicProfileService publicProfile) : IDisposable
{
    public void Dispose()
    {
    }
}
