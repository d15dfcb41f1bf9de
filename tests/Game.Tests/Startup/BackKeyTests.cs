using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Services;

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
        var show = id switch
        {
            ScreenId.Shop => screens.ShowScreen(id, new Vantor.Model.ShopScreenData(Vantor.Meta.Model.ProductType.Offer), CancellationToken.None),
            ScreenId.SatchelCollection => screens.ShowScreen(id, Vantor.Screens.Satchel.SatchelEquipmentScreenData.CreateCharacters(), CancellationToken.None),
            _ => screens.ShowScreen(id, null, CancellationToken.None),
        };
        Assert.True(StartupHarness.StepUntil(() => (screens.ActualScreen == id && show.IsCompleted) || show.IsFaulted), id + " was not shown");
        Assert.False(show.IsFaulted, show.Exception?.ToString());

        var licences = popups.ShowPopup(new ClosedByItsView(PopupId.Licenses), Priority.Default, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => ((PopupService)popups).ActiveView is not null), "the licences did not show");
        Assert.Equal((PopupId.Licenses, id), (popups.ActualPopup, screens.ActualScreen));
        Escape();
        Assert.True(StartupHarness.StepUntil(() => licences.IsCompleted), "Escape left the popup open");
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
        using var cancel = new CancellationTokenSource();
        var maintenance = popups.ShowPopup(PopupId.Maintenance, Priority.Default, cancel.Token);
        Assert.True(StartupHarness.StepUntil(() => ((PopupService)popups).ActiveView is not null));

        Assert.Null(BackKey.Back());
        StartupHarness.Step(10);
        Assert.Equal((PopupId.Maintenance, ScreenId.Friends), (popups.ActualPopup, screens.ActualScreen));
        cancel.Cancel();
        Assert.True(StartupHarness.StepUntil(() => maintenance.IsCompleted));
    }

    private sealed class ClosedByItsView(PopupId id) : Vantor.Popups.Popup(id)
    {
        public override Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token) => WaitForClose(viewModel, token);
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
}
