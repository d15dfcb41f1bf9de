using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;

namespace Game.Tests.Startup;

/// <summary>
/// Every popup the game has a view for, shown once through the lobby's popup service over the peer's signed-in
/// player: its view comes from its template, its show finds every key it needs, and no text is a missing language key.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PopupViewsTests
{
    [Fact]
    public void Every_popup_view_is_built_shown_and_localised_over_the_signed_in_player()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var popups = kernel.Locate<IPopupService>();
        var deletion = kernel.RequireProperty<ProfileDeletionModel>();
        var conflict = kernel.RequireProperty<ProfileConflictModel>();
        var time = kernel.Locate<ITimeService>();
        var support = kernel.Locate<ZendeskService>();
        Popup[] shown =
        [
            new MaintenancePopup(), new MetaDisconnectPopup(support, popups), new NewGamePopup(), new SessionKnockedAttentionPopup(),
            new DeleteProfilePopup(deletion, time), new DeleteProfileAttentionPopup(deletion, time),
            new ConflictChoiceConfirmationPopup(conflict.Local, conflict),
            new WipeProgressPopup(new MigrationSettings.NotificationConfig.PopupSettings(0, 0, "popup.maintenance.title", "popup.maintenance.line")),
            new SquadInvitationResolutionPopup(new MiniProfile(new PlayerId("p2"), ReadonlyBundle.Empty),
                Veltrix.Domain.Model.Profiles.Public.OnlineStatus.Offline.Instance),
            new SquadMemberKickConfirmationPopup("mira"),
        ];
        Assert.Equal(GamePopups.PopupEntries.Select(static e => e.key).Order(), shown.Select(static p => p.Id).Order());

        foreach (var popup in shown)
        {
            using var cancel = new CancellationTokenSource();
            var show = popups.ShowPopup(popup, Priority.Highest, cancel.Token);
            PlateView? view = null;
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || (view = Scene.FindFirstObjectOfType<PlateView>()) is { Labels.Count: > 0 }),
                "no view of " + popup.Id);
            Assert.False(show.IsFaulted, popup.Id + ": " + show.Exception);
            Assert.Equal(popup.Id, popups.ActualPopup);
            Assert.All(view!.Labels.Select(static l => l.Text).Concat(view.Buttons.Values.Select(static b => b.Caption.Text)),
                text => Assert.DoesNotContain("##", text, StringComparison.Ordinal));

            cancel.Cancel();
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && Scene.FindFirstObjectOfType<PlateView>() is null), popup.Id + " stayed");
            Assert.True(show.IsCompletedSuccessfully, popup.Id + ": " + show.Exception);
        }
    }
}
