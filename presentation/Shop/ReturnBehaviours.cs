using Playhost;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation.NotEnoughMoneyBehaviour;

/// <summary>The shop's back step that returns to the previous screen and then rebuilds whatever sent the player there.</summary>
public readonly struct ReopenPopupBehaviour(Action? recreatePopup, IScreenService screenService) : IHaveNoMoneyBehaviour
{
    private static readonly Trace Trace = Trace.ForType<ReopenPopupBehaviour>();

    private readonly Action? _recreatePopup = recreatePopup;
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    public void Run() => ReturnAsync(_recreatePopup, _screenService).Forget(Trace);

    private static async Task ReturnAsync(Action? recreatePopup, IScreenService screenService)
    {
        await screenService.ShowScreen(ScreenId.Previous, CancellationToken.None);
        recreatePopup?.Invoke();
    }
}

/// <summary>The shop's back step that returns to the previous screen and starts the flow of <typeparamref name="T"/> afresh.</summary>
public readonly struct RestartScenarioBehaviour<T>(IScenarioService scenarioService, IScreenService screenService) : IHaveNoMoneyBehaviour
    where T : struct, IScenario
{
    private static readonly Trace Trace = Trace.ForType<RestartScenarioBehaviour<T>>();

    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    public void Run() => ReturnAsync(_scenarioService, _screenService).Forget(Trace);

    private static async Task ReturnAsync(IScenarioService scenarioService, IScreenService screenService)
    {
        await screenService.ShowScreen(ScreenId.Previous, CancellationToken.None);
        // Nobody waits for the flow; its failure goes to the report of unobserved tasks.
        _ = scenarioService.RunScenario<T>(CancellationToken.None);
    }
}
