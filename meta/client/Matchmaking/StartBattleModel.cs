using ReactiveBindings;
using Vantor.Definitions.Squads;
using Vantor.Model.Squad;
using Vantor.Services;

namespace Vantor.Model;

/// <summary>What the lobby's start-battle button shows: playing alone, in a squad waiting, or in a squad ready.</summary>
public enum StartBattleState
{
    Single = 0,
    Idle = 1,
    Ready = 2,
}

/// <summary>
/// The state behind the lobby's start-battle button. Made with the scenario service alone it plays alone: <see cref="State"/>
/// stays <see cref="StartBattleState.Single"/>. Made with the squad's models it follows the squad (none, waiting, ready)
/// and the squad's battle mode status. <see cref="Start"/> always lets the button open the matchmaking scene.
/// </summary>
public sealed class StartBattleModel : ReactiveModel, ISubscriber
{
    private readonly SquadBattleModeModel? _squadBattleModeModel;
    private readonly IScenarioService _scenarioService;
    private ReactiveBindings.Utils.Subscription _subscription;
    private SquadSubscription _squadSubscription;
    private readonly bool _followsSquad;

    public StartBattleModel(IScenarioService scenarioService) =>
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));

    public StartBattleModel(SquadBattleModeModel squadBattleModeModel, IScenarioService scenarioService, ISquadService squadService)
    {
        _squadBattleModeModel = squadBattleModeModel ?? throw new ArgumentNullException(nameof(squadBattleModeModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        ArgumentNullException.ThrowIfNull(squadService);
        _subscription.Retain(squadBattleModeModel.Subscribe(this));
        _squadSubscription = SquadSubscription.ToMatchmaking(squadService, this);
        _followsSquad = true;
        Refresh(_squadSubscription.GetSquad());
    }

    public StartBattleState State { get; set; } = StartBattleState.Single;

    public SquadBattleModeStatus BattleModeStatus { get; set; } = SquadBattleModeStatus.Available;

    /// <summary>Completes at once with true: the squad's own start runs through its ready flags, not through here.</summary>
    public Task<bool> Start(CancellationToken token) => Task.FromResult(true);

    public void OnChanged()
    {
        if (_followsSquad)
        {
            Refresh(_squadSubscription.GetSquad());
        }
    }

    protected override void Dispose()
    {
        _subscription.Release();
        if (_followsSquad)
        {
            _squadSubscription.Release();
        }
    }

    private void Refresh(ISquadModel? squad)
    {
        var state = squad is null ? StartBattleState.Single : squad.ReadyForBattle ? StartBattleState.Ready : StartBattleState.Idle;
        var status = _squadBattleModeModel!.BattleModeStatus;
        if (state == State && status == BattleModeStatus)
        {
            return;
        }

        (State, BattleModeStatus) = (state, status);
        Dispatch();
    }
}
