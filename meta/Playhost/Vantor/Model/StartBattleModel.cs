using ReactiveBindings;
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
/// The state behind the lobby's start-battle button. The lobby's own model plays alone: <see cref="State"/> stays
/// <see cref="StartBattleState.Single"/>, and <see cref="Start"/> always lets the button open the matchmaking scene.
/// </summary>
public sealed class StartBattleModel : ReactiveModel, ISubscriber
{
    private readonly IScenarioService _scenarioService;

    public StartBattleModel(IScenarioService scenarioService) =>
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));

    public StartBattleState State { get; set; } = StartBattleState.Single;

    /// <summary>Completes at once with true: the squad's own start runs through its ready flags, not through here.</summary>
    public Task<bool> Start(CancellationToken token) => Task.FromResult(true);

    public void OnChanged()
    {
    }
}
