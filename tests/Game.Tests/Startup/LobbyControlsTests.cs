/*
 * Drives the running lobby through its real buttons and checks what follows on screen and in the
 * log. Each test builds a harness, loads the root, starts up, then alternates between invoking a
 * button and stepping the game until the scene shows the result. Stepping matters because popups
 * and screens appear over later frames, not inside the click. The helpers below search the live
 * scene, so their results hold only for the moment of the call.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Services;
using Vantor.UI;
using ReactiveBindings.Extensions;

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
        // Capture starts before the harness exists, so lines logged during startup count too;
        // being declared first, it is also disposed after the harness.
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        {
            var home = Scene.FindFirstObjectOfType<Vantor.Screens.Satchel.SatchelLobbyScreen>()!;
            home.SceneObject.Transform.Find(GameContent.SettingsButton)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            PlateView? settings = null;
            // The popup is recognised by its licenses button, since other plates are views of the
            // same type.
            Assert.True(StartupHarness.StepUntil(() => (settings = Views().FirstOrDefault(static v => v.Buttons.ContainsKey(Vantor.Popups.Satchel.SettingsPopup.LicensesKey))) is not null),
                "no settings popup");
            StartupHarness.Step(3);
            if (end == "close")
            {
                settings!.Buttons[Vantor.Popups.Popup.CloseKey].Control.OnClick.Invoke();
            }
            else if (end == "escape")
            {
                BackKeyTests.Escape();
            }

            // Left open, exactly one active plate must remain; closed either way, none may. A
            // second plate over the settings would fail every case.
            Assert.True(StartupHarness.StepUntil(() => Views().Count == (end == "open" ? 1 : 0)), "the settings stayed");
        }

        // The quit has to come before the log is read, as the check is about what is still
        // subscribed at that point.
        Scene.Quit();

        var leaks = log.Lines.Where(static l => l.Contains(" is leaked", StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, string.Join(Environment.NewLine, leaks));
    }

    // The squad's own slot opens the own profile: renaming and the avatar, no Add friend with oneself.
    [Fact]
    public void The_squads_own_slot_opens_the_own_profile_without_add_friend()
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var own = kernel.RequireProperty<Vantor.Model.IPlayerModel>().PlayerId.Value;
        var screens = kernel.Locate<IScreenService>();
        // The task is kept rather than awaited: the test itself steps the game, and a faulted task
        // ends the wait below early.
        var show = screens.ShowScreen(ScreenId.Squad, null, CancellationToken.None);
        Vantor.Screens.Content.SquadSlotRow? slot = null;
        Assert.True(StartupHarness.StepUntil(() => (slot = Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<Vantor.Screens.Content.SquadSlotRow>()).OfType<Vantor.Screens.Content.SquadSlotRow>().FirstOrDefault(r =>
            r.Item?.GetString(Vantor.Presentation.Squad.SquadMembersPresenter.IdId, required: false)?.Value == own)) is { Shown.Length: > 0 } || show.IsFaulted), "no own slot in the squad");
        StartupHarness.Step(3);
        slot!.SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

        Vantor.Screens.Content.PlayerProfileView? profile = null;
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Profile
            && (profile = Scene.FindFirstObjectOfType<Vantor.Screens.Content.PlayerProfileView>()) is not null, 400), "the profile was not shown: " + screens.ActualScreen);
        StartupHarness.Step(5);
        // A control that is absent and one that is present but inactive both count as not shown.
        bool Shown(string name) => Find(profile!.SceneObject.Transform, name) is { } found && found.SceneObject.ActiveInHierarchy;
        Assert.Equal((false, true, true), (Shown("add-friend"), Shown("rename"), Shown("change-avatar")));
    }

    /// <summary>
    /// Searches depth first at any level below the root, which is itself not tested. A match inside
    /// the first child therefore wins over a second child of that name. The pattern reassigns child
    /// to the deeper hit, so one return serves both cases; null means no match.
    /// </summary>
    private static Transform? Find(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name || Find(child, name) is { } deeper && (child = deeper) is not null)
            {
                return child;
            }
        }

        return null;
    }

    internal static List<PlateView> Views() =>
        [.. Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<PlateView>()).OfType<PlateView>()];
}
