/*
 * Checks how the popups for a lost connection, a wrong clock, maintenance, a new game and a
 * migration notice come to an end. Each row of Endings names a popup, which Make builds and Show
 * starts on a view made of the keys given. The test raises events on that view, steps frames and
 * reads the outcome from the task Show returned. Support and Popups are static, so the cases share
 * them.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.Signals;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Popups;

public sealed class ConnectionPopupsTests : FrameFixture
{
    private static readonly ZendeskService Support = new(new SignalDispatcher<ApplicationPausedSignal>());
    private static readonly IPopupService Popups = new PopupService(new ResourceService());

    /// <summary>
    /// The third column is the button put into the view, the fourth the event raised to end the
    /// popup; where they differ, the row proves that the close event ends it as well.
    /// </summary>
    public static TheoryData<string, PopupId, string, string> Endings => new()
    {
        // Popup, its id, the key that ends it.
        { "meta disconnect", PopupId.DisconnectedMeta, SupportedNoticePopup.ReloadKey, SupportedNoticePopup.ReloadKey },
        { "meta disconnect", PopupId.DisconnectedMeta, SupportedNoticePopup.ReloadKey, Popup.CloseKey },
        { "clock wrong", PopupId.ClockWrong, SupportedNoticePopup.ReloadKey, SupportedNoticePopup.ReloadKey },
        { "clock wrong", PopupId.ClockWrong, SupportedNoticePopup.ReloadKey, Popup.CloseKey },
        { "catalog refused", PopupId.CatalogRefused, SupportedNoticePopup.ReloadKey, SupportedNoticePopup.ReloadKey },
        { "game disconnect", PopupId.DisconnectedGame, SupportedNoticePopup.ReloadKey, SupportedNoticePopup.ReloadKey },
        { "game disconnect", PopupId.DisconnectedGame, SupportedNoticePopup.ReloadKey, Popup.CloseKey },
        { "maintenance", PopupId.Maintenance, "button/reload", "button/reload" },
        { "new game", PopupId.StartNewGame, "create-new", "create-new" },
        { "new game", PopupId.StartNewGame, "create-new", Popup.CloseKey },
        { "migration", PopupId.Survey, Popup.CloseKey, Popup.CloseKey },
    };

    /// <summary>
    /// Only the last arm takes the id; the others must report by themselves the id their row
    /// expects. A name not listed above lands in that last arm.
    /// </summary>
    private static Popup Make(string name, PopupId id) => name switch
    {
        "meta disconnect" => new MetaDisconnectPopup(Support, Popups),
        "clock wrong" => new MetaDisconnectPopup(Support, Popups, clockWrong: true),
        // A catalog had from the backend cannot have met a certificate refused for the clock: the refusal is what it tells.
        "catalog refused" => new MetaDisconnectPopup(Support, Popups, clockWrong: true, GiveUpReason.CatalogRefused),
        "game disconnect" => new GameDisconnectPopup(Support, Popups),
        "maintenance" => new MaintenancePopup(),
        "new game" => new NewGamePopup(),
        _ => new MigrationAnnouncementPopup(id),
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_main_button_and_the_close_event_end_the_popup_alike_and_support_does_not(string name, PopupId id, string button, string ending)
    {
        var popup = Make(name, id);
        var view = AccountPopupsTests.View(new P(button, PropertyType.Event), new P(HelpPresenter.CountKey, PropertyType.Integer),
            new P(HelpPresenter.ShowKey, PropertyType.Event), new P(HelpPresenter.PopupKey, PropertyType.Event));
        var show = popup.Show(view, CancellationToken.None);

        Assert.Equal(id, popup.Id);
        // The desk here is not set up: a support button that reaches it is refused there, and the popup stays.
        var desk = Record.Exception(() => AccountPopupsTests.Raise(view, HelpPresenter.ShowKey));
        // Both sides must agree: the support key throws out of StartRequest for a
        // SupportedNoticePopup, while for the others a desk of null makes the right side false.
        Assert.Equal(popup is SupportedNoticePopup, desk is MissingMethodException { StackTrace: { } trace } && trace.Contains(nameof(ZendeskService.StartRequest), StringComparison.Ordinal));
        AccountPopupsTests.Raise(view, HelpPresenter.PopupKey);
        // Frames pass before the check, so a close set off by either support event would show by
        // now.
        Step(3);
        Assert.False(show.IsCompleted);

        AccountPopupsTests.Raise(view, ending);
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_disconnect_view_without_its_reload_button_fails_the_show()
    {
        var view = AccountPopupsTests.View(new P(HelpPresenter.CountKey, PropertyType.Integer));
        // No frame is stepped: the missing reload event has to fault the returned task within the
        // call, not throw out of Show.
        var show = new MetaDisconnectPopup(Support, Popups).Show(view, CancellationToken.None);
        Assert.True(show.IsFaulted);
    }
}
