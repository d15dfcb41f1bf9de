/*
 * Sends Escape as key input to a started game and checks through the screen and popup services, or
 * the list of shown views, what closed and what stayed. A popup or screen takes frames to appear
 * or go, so each step waits with StepUntil before the next key or click; pressing earlier would
 * test a half-opened state. Where nothing should happen, the tests step ten frames instead, giving
 * a wrong reaction time to show. Each test builds its own harness, loads the root and starts up
 * before asking the kernel for services.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Services;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>Escape over the lobby and its screens: it closes the top popup first, then goes back a screen.</summary>
[Collection(GpuCollection.Name)]
public sealed class BackKeyTests
{
    public static TheoryData<ScreenId> Screens => [ScreenId.Friends, ScreenId.Squad, ScreenId.Mode, ScreenId.Leaderboards, ScreenId.Quests, ScreenId.Shop, ScreenId.SatchelCollection];

    [Theory]
    [MemberData(nameof(Screens))]
    public void Escape_closes_the_popup_over_a_screen_then_goes_back_to_the_lobby(ScreenId id)
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var screens = StartupHarness.Kernel.Locate<IScreenService>();
        var popups = StartupHarness.Kernel.Locate<IPopupService>();
        // The shop and the collection are given the data object that says what to open on; the
        // other screens are shown with null.
        var show = id switch
        {
            ScreenId.Shop => screens.ShowScreen(id, new Vantor.Model.ShopScreenData(Vantor.Meta.Model.ProductType.Offer), CancellationToken.None),
            ScreenId.SatchelCollection => screens.ShowScreen(id, Vantor.Screens.Satchel.SatchelEquipmentScreenData.CreateCharacters(), CancellationToken.None),
            _ => screens.ShowScreen(id, null, CancellationToken.None),
        };
        // A fault ends the wait as well, so the next assertion can report the exception itself
        // instead of a bare "was not shown". Success needs both the screen's id and the finished
        // task.
        Assert.True(StartupHarness.StepUntil(() => (screens.ActualScreen == id && show.IsCompleted) || show.IsFaulted), id + " was not shown");
        Assert.False(show.IsFaulted, show.Exception?.ToString());

        // This popup's Show lasts until its view is closed, so the task completing below is the
        // proof that Escape closed it.
        var licences = popups.ShowPopup(new ClosedByItsView(PopupId.Licenses), Priority.Default, CancellationToken.None);
        // ActiveView is read through the concrete service. Waiting for it ensures there is a view
        // for Escape to close.
        Assert.True(StartupHarness.StepUntil(() => ((PopupService)popups).ActiveView is not null), "the licences did not show");
        Assert.Equal((PopupId.Licenses, id), (popups.ActualPopup, screens.ActualScreen));
        Escape();
        Assert.True(StartupHarness.StepUntil(() => licences.IsCompleted), "Escape left the popup open");
        // The first Escape must be used up by the popup: one key press may not also leave the
        // screen beneath.
        Assert.Equal(id, screens.ActualScreen);

        Escape();
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default), "Escape did not go back from " + id);
    }

    [Fact]
    public void Escape_leaves_a_popup_without_a_close_and_the_screen_under_it()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var screens = StartupHarness.Kernel.Locate<IScreenService>();
        var popups = StartupHarness.Kernel.Locate<IPopupService>();
        var show = screens.ShowScreen(ScreenId.Friends, null, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Friends && show.IsCompleted));
        // The popup has no close of its own, so the test keeps a token to take it down at the end.
        using var cancel = new CancellationTokenSource();
        var maintenance = popups.ShowPopup(PopupId.Maintenance, Priority.Default, cancel.Token);
        Assert.True(StartupHarness.StepUntil(() => ((PopupService)popups).ActiveView is not null));

        // Calls the back action directly to see its result: null, since the popup on top cannot be
        // closed and the screen under it must not be left in its place.
        Assert.Null(BackKey.Back());
        StartupHarness.Step(10);
        Assert.Equal((PopupId.Maintenance, ScreenId.Friends), (popups.ActualPopup, screens.ActualScreen));
        cancel.Cancel();
        // IsCompleted is true for a cancelled task too, so the wait ends without the cancellation
        // being thrown here.
        Assert.True(StartupHarness.StepUntil(() => maintenance.IsCompleted));
    }

    // A popup that opened one over itself and saw it closed answers Escape as before: it closes, and the lobby under
    // it stays as it stood.
    [Theory]
    [InlineData("settings")]
    [InlineData("chest")]
    public void Escape_after_a_child_popup_closed_closes_the_popup_it_was_opened_over(string parent)
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var screens = kernel.Locate<IScreenService>();
        // The instance is kept, not only its id, so the later comparisons also catch a lobby that
        // was closed and shown anew.
        var lobby = screens.CurrentScreen;
        // Key of the button that opens the second popup. It also identifies the parent, as the
        // shown view that has such a button.
        string child;
        if (parent == "settings")
        {
            var home = Scene.FindFirstObjectOfType<Vantor.Screens.Satchel.SatchelLobbyScreen>()!;
            home.SceneObject.Transform.Find(GameContent.SettingsButton)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            child = Vantor.Popups.Satchel.SettingsPopup.LicensesKey;
        }
        else
        {
            // The chest comes from the signed-in player's own catalog, and its popup is opened by
            // running a scenario, where the settings are opened by pressing the lobby's button.
            var chest = kernel.RequireProperty<Vantor.Model.IPlayerModel>().Player!.Catalog.ChestsConfig.BattleChest;
            _ = kernel.Locate<IScenarioService>().RunScenario(new Vantor.Model.ShowChestInfoScenario(chest, Vantor.Meta.Model.Catalog.ChestType.Battle, isInfo: true),
                CancellationToken.None);
            child = Vantor.Popups.BattleChestPopup.ShowInfoKey.ToString();
        }

        PlateView? view = null;
        Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault(v => v.Buttons.ContainsKey(child))) is not null), "no " + parent + " popup");
        view!.Buttons[child].Control.OnClick.Invoke();
        PlateView? over = null;
        // Any view other than the parent is the child. Waiting for its labels means it has been
        // filled in before its close button is looked up.
        Assert.True(StartupHarness.StepUntil(() => (over = Views().FirstOrDefault(v => v != view)) is { Labels.Count: > 0 }), "nothing opened over the " + parent);
        // Closed by its own button and not by Escape, so that the next Escape is the first one the
        // parent has to answer.
        over!.Buttons[Vantor.Popups.Popup.CloseKey].Control.OnClick.Invoke();
        // Exactly the parent must remain: the child is gone and the parent was neither closed nor
        // replaced.
        Assert.True(StartupHarness.StepUntil(() => Views().SequenceEqual([view])), "the popup over the " + parent + " stayed");

        Escape();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "Escape left the " + parent + " open");
        Assert.Equal((ScreenId.Default, lobby), (screens.ActualScreen, screens.CurrentScreen));
        // On the lobby's home with nothing over it, Escape has nowhere to go back to.
        Escape();
        StartupHarness.Step(10);
        // With no popup and no earlier screen, the extra Escape must leave the very same lobby
        // instance in place.
        Assert.Equal((ScreenId.Default, lobby), (screens.ActualScreen, screens.CurrentScreen));
    }

    // Escape closes the popup the settings opened, the settings staying beneath, then the settings.
    [Theory]
    [InlineData(Vantor.Popups.Satchel.SettingsPopup.LicensesKey)]
    [InlineData(Vantor.Presentation.ProfileDeleteRequestPresenter.ShowKey)]
    public void Escape_closes_the_popup_over_the_settings_then_the_settings(string child)
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var home = Scene.FindFirstObjectOfType<Vantor.Screens.Satchel.SatchelLobbyScreen>()!;
        home.SceneObject.Transform.Find(GameContent.SettingsButton)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        PlateView? settings = null;
        // The settings view is recognised by having the button for this case's child, which is
        // pressed next.
        Assert.True(StartupHarness.StepUntil(() => (settings = Views().FirstOrDefault(v => v.Buttons.ContainsKey(child))) is not null), "no settings popup");
        settings!.Buttons[child].Control.OnClick.Invoke();
        PlateView? over = null;
        Assert.True(StartupHarness.StepUntil(() => (over = Views().FirstOrDefault(v => v != settings)) is { Labels.Count: > 0 }), "nothing opened over the settings");

        Escape();
        // The first Escape takes only the upper popup. An empty list here would mean that one
        // press closed both.
        Assert.True(StartupHarness.StepUntil(() => Views().SequenceEqual([settings])), "Escape left the popup over the settings open");
        Escape();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 0), "Escape left the settings open");
    }

    /// <summary>
    /// A popup that does nothing but wait for its close, so the task ShowPopup returns can be used
    /// to tell when the view was dismissed.
    /// </summary>
    private sealed class ClosedByItsView(PopupId id) : Vantor.Popups.Popup(id)
    {
        public override Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token) => WaitForClose(viewModel, token);
    }

    /// <summary>
    /// Presses and releases the key over two input frames with a game step after each, so the game
    /// sees one full press. The release matters because tests call this twice in a row: a key still
    /// held down would not count as pressed anew.
    /// </summary>
    internal static void Escape()
    {
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, down: true);
        StartupHarness.Step();
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, down: false);
        StartupHarness.Step();
    }
}
