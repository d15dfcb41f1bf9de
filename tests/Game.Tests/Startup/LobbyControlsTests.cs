using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Services;
using Vantor.UI;

namespace Game.Tests.Startup;

/// <summary>
/// Lobby controls pressed as a player presses them, over the peer's signed-in player: each does what the same control
/// does elsewhere, or is not offered, and leaves nothing behind at quit.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class LobbyControlsTests
{
    // How the settings end before the quit: their close button, Escape, or not at all.
    [Theory]
    [InlineData("close")]
    [InlineData("escape")]
    [InlineData("open")]
    public void Settings_opened_from_the_lobby_leave_no_subscription_behind_at_quit(string end)
    {
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        {
            var home = Scene.FindFirstObjectOfType<Vantor.Screens.Satchel.SatchelLobbyScreen>()!;
            home.SceneObject.Transform.Find(GameContent.SettingsButton)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            PlateView? settings = null;
            Assert.True(StartupHarness.StepUntil(() => (settings = Views().FirstOrDefault(static v => v.Buttons.ContainsKey(Vantor.Popups.Satchel.SettingsPopup.LicensesKey))) is not null),
                "no settings popup");
            StartupHarness.Step(3);
            if (end == "close")
            {
                settings!.Buttons[Vantor.Popups.Popup.CloseKey].Control.OnClick.Invoke();
            }
            else if (end == "escape")
            {
                Escape();
            }

            Assert.True(StartupHarness.StepUntil(() => Views().Count == (end == "open" ? 1 : 0)), "the settings stayed");
        }

        Scene.Quit();

        var leaks = log.Lines.Where(static l => l.Contains(" is leaked", StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, string.Join(Environment.NewLine, leaks));
    }

    private static void Escape()
    {
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, down: true);
        StartupHarness.Step();
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, down: false);
        StartupHarness.Step();
    }

    internal static List<PlateView> Views() =>
        [.. Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<PlateView>()).OfType<PlateView>()];
}
