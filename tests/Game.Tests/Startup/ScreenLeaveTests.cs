/*
 * Looks for leaked subscriptions by capturing the log and searching it for " is leaked with "
 * after a screen is left, the game quits or the application reloads. Each test opens the capture
 * before the harness, so lines from the start onwards are included, and reads it only after the
 * step that ends the subscriptions. Waits also stop on a faulted show where one is held, so its
 * exception is reported instead of a timeout.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Services;

namespace Game.Tests.Startup;

/// <summary>The lobby's screens built in code, shown over the peer's signed-in player and left again.</summary>
[Collection(GpuCollection.Name)]
public sealed class ScreenLeaveTests
{
    /// <summary>
    /// Each id is run as its own case and must open with null screen data.
    /// </summary>
    public static TheoryData<ScreenId> Screens => [ScreenId.Friends, ScreenId.Squad, ScreenId.Mode, ScreenId.Leaderboards, ScreenId.Quests];

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_left_for_the_lobby_leaves_no_subscription_behind(ScreenId id)
    {
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var screens = StartupHarness.Kernel.Locate<IScreenService>();
        var show = screens.ShowScreen(id, null, CancellationToken.None);
        // Gives null until the service reports this screen and the screen carries a code-built
        // view, so it serves as the wait's condition and as the lookup afterwards.
        CodeBuiltView? View() => screens.ActualScreen == id && screens.CurrentScreen is AbstractScreen s ? s.SceneObject.GetComponent<CodeBuiltView>() : null;
        Assert.True(StartupHarness.StepUntil(() => View() is not null || show.IsFaulted), id + " was not shown");
        Assert.False(show.IsFaulted, show.Exception?.ToString());
        StartupHarness.Step(3);
        var rows = new List<ListRow>();
        // Collected while the screen is still up; false leaves out inactive rows. The count only
        // goes into the failure message, to show whether the list was filled.
        View()!.SceneObject.GetComponentsInChildren(false, rows);

        var leave = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || leave.IsFaulted), "the lobby was not shown again");
        // Two more frames run after the switch before the log is read.
        StartupHarness.Step(2);

        Assert.False(leave.IsFaulted, leave.Exception?.ToString());
        var leaks = log.Lines.Where(static l => l.Contains(" is leaked with ", StringComparison.Ordinal)).ToList();
        // An empty list is the pass; on failure the message carries each leak line.
        Assert.True(leaks.Count == 0, rows.Count + " rows shown; " + string.Join(Environment.NewLine, leaks));
    }

    /// <summary>
    /// Each screen runs twice: false quits with it still shown, true goes back to the lobby first.
    /// </summary>
    public static TheoryData<ScreenId, bool> QuitScreens => new() { { ScreenId.Shop, false }, { ScreenId.Shop, true }, { ScreenId.TrophyRoad, false }, { ScreenId.TrophyRoad, true } };

    // The lobby's services end at quit while the shown screen still holds their subscriptions, unless it lets go first.
    [Theory]
    [MemberData(nameof(QuitScreens))]
    public void Quitting_on_a_screen_or_after_leaving_it_leaves_no_subscription_behind(ScreenId id, bool leave)
    {
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var screens = StartupHarness.Kernel.Locate<IScreenService>();
        // The shop is opened with data naming the offers section; the trophy road takes none.
        var show = id == ScreenId.Shop ? screens.ShowScreen(id, new Vantor.Model.ShopScreenData(Vantor.Meta.Model.ProductType.Offer), CancellationToken.None)
            : screens.ShowScreen(id, null, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => (screens.ActualScreen == id && show.IsCompleted) || show.IsFaulted), id + " was not shown");
        Assert.False(show.IsFaulted, show.Exception?.ToString());
        StartupHarness.Step(10);
        if (leave)
        {
            // The back key must report that it acted on a screen.
            Assert.Equal("screen", Vantor.Game.BackKey.Back());
            Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default), "the lobby was not shown again");
            StartupHarness.Step(2);
        }

        // Quit comes before the log is read, since the subscriptions still held at that point are
        // what this test is about.
        Scene.Quit();

        var leaks = log.Lines.Where(static l => l.Contains(" is leaked with ", StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, leaks.Count + " leaked:" + Environment.NewLine + string.Join(Environment.NewLine, leaks));
    }

    [Fact]
    public void A_reload_from_the_lobby_leaves_no_subscription_behind()
    {
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());

        // No screen is opened here: the subscriptions under test are those the lobby itself holds
        // when the application reloads.
        StartupHarness.Kernel.Locate<Vantor.ApplicationService>().ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));

        // Read only once the lobby is shown again, so the old lobby's teardown and the new start
        // are both in the log.
        var leaks = log.Lines.Where(static l => l.Contains(" is leaked with ", StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, string.Join(Environment.NewLine, leaks));
    }
}
