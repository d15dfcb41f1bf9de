/*
 * Checks that a back step first asks for the previous screen and starts its own work only once
 * that screen change completes. HeldScreens returns a task the test controls, so the theory can
 * look at both moments: after Run, with the change pending, and after SetResult. A reopen is
 * counted by its callback, a restart by the recorded scenarios.
 */
using Playhost;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation.NotEnoughMoneyBehaviour;
using Vantor.Services;

namespace Presentation.Tests.Shop;

public class ReturnBehavioursTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A screen change that ends only when the test says so.</summary>
    private sealed class HeldScreens : IScreenService
    {
        public List<(ScreenId Id, bool SaveInHistory)> Shown { get; } = [];

        /// <summary>
        /// One source serves all ShowScreen calls, so a single SetResult completes them together.
        /// </summary>
        public TaskCompletionSource Change { get; } = new();

        public ScreenId ActualScreen => ScreenId.Shop;

        public IScreen? CurrentScreen => null;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            Shown.Add((id, saveInHistory));
            return Change.Task;
        }

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;
    }

    // which back step -> what it starts once the previous screen is up
    [Theory]
    [InlineData("reopen", 1, 0)]
    [InlineData("reopen without a popup", 0, 0)]
    [InlineData("restart", 0, 1)]
    public void A_back_step_returns_to_the_previous_screen_and_only_then_starts_its_work(string kind, int reopened, int restarted)
    {
        var screens = new HeldScreens();
        var scenarios = new RecordingScenarios();
        var reopens = 0;
        // The reopen step also accepts a null callback: it still changes the screen but then
        // starts nothing, hence the 0 and 0 of that case.
        IHaveNoMoneyBehaviour step = kind switch
        {
            "reopen" => new ReopenPopupBehaviour(() => reopens++, screens),
            "reopen without a popup" => new ReopenPopupBehaviour(null, screens),
            _ => new RestartScenarioBehaviour<VideoAdLuckyWheelLobbyScenario>(scenarios, screens),
        };

        step.Run();
        Assert.Equal([(ScreenId.Previous, true)], screens.Shown);
        Assert.Equal((0, 0), (reopens, scenarios.Runs.Count));

        // The source has default options, so waiting continuations can run inside SetResult; the
        // next line relies on that and reads the counts without a wait.
        screens.Change.SetResult();
        Assert.Equal((reopened, restarted), (reopens, scenarios.Runs.Count));
        if (restarted > 0)
        {
            Assert.Equal(default(VideoAdLuckyWheelLobbyScenario), Assert.IsType<VideoAdLuckyWheelLobbyScenario>(scenarios.Runs[0]));
        }
    }
}
