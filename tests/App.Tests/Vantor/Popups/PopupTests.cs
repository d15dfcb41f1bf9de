/*
 * Checks how a popup's show task ends and how its lifetime is released. View builds a view model
 * with or without a close event, and WaitingPopup exposes the protected Close and WaitForClose and
 * counts releases of one retained disposer. The tests start Show, end it through the event, Close
 * or the token, then step frames before reading the task, because completion is expected within a
 * couple of frames. Others cover a throwing disposer, the plain Popup, which follows only its
 * token, and the comics popup, which waits for the view.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Popups;

namespace App.Tests.Vantor.Popups;

public sealed class PopupTests : FrameFixture
{
    public enum Ending
    {
        CloseEvent,
        OwnClose,
        Cancel,
        OwnCloseWithoutCloseKey,
        CancelWithoutCloseKey,
    }

    /// <summary>
    /// The close event's id is written out here, and tests fetch it through Popup.CloseKey as
    /// required, so the two must stay equal. Without the flag the table declares no property, which
    /// leaves only Close or the token to end a wait.
    /// </summary>
    private static ViewModel View(bool withClose)
    {
        var model = new SceneObject("popup view").AddComponent<ViewModel>();
        model.Table = Table.FromJson(withClose
            ? "{\"_root\":{\"_properties\":[{\"Id\":\"popup/close\",\"Type\":0}]}}"
            : "{\"_root\":{\"_properties\":[]}}");
        return model;
    }

    [Theory]
    [InlineData(Ending.CloseEvent)]
    [InlineData(Ending.OwnClose)]
    [InlineData(Ending.Cancel)]
    [InlineData(Ending.OwnCloseWithoutCloseKey)]
    [InlineData(Ending.CancelWithoutCloseKey)]
    public void Every_ending_completes_the_wait_and_releases_the_lifetime_once(Ending ending)
    {
        // The two remaining endings run on a view without the close event, so the wait must cope
        // with its absence.
        var withClose = ending is Ending.CloseEvent or Ending.OwnClose or Ending.Cancel;
        var view = View(withClose);
        var popup = new WaitingPopup();
        using var cts = new CancellationTokenSource();
        var show = popup.Show(view, cts.Token);
        // Three idle frames show that the wait does not end by itself.
        Step(3);
        Assert.False(show.IsCompleted);

        switch (ending)
        {
            case Ending.CloseEvent:
                view.GetEvent(NameId.Intern(Popup.CloseKey), required: true)!.Dispatch();
                break;
            case Ending.OwnClose or Ending.OwnCloseWithoutCloseKey:
                popup.CloseNow();
                break;
            default:
                cts.Cancel();
                break;
        }

        // A cancelled token also has to give a successfully completed task, not a cancelled one,
        // and Released stays at 1 whichever way the wait ended.
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.True(popup.IsClosed);
        Assert.Equal(1, popup.Released);
    }

    [Fact]
    public void A_failing_disposal_still_closes_the_popup_and_the_show_task_carries_the_error()
    {
        var view = View(withClose: true);
        var popup = new WaitingPopup(failOnRelease: true);
        var show = popup.Show(view, CancellationToken.None);
        Step();

        view.GetEvent(NameId.Intern(Popup.CloseKey), required: true)!.Dispatch();
        Step(2);

        Assert.True(popup.IsClosed);
        // The task wraps its failure in an AggregateException of its own, so the one raised by the
        // lifetime is its InnerException.
        var error = Assert.IsType<AggregateException>(show.Exception?.InnerException);
        // AggregateException appends the inner messages in brackets, as in "... a lifetime
        // (disposal failed)", so the text is cut at the first " (" before comparing.
        Assert.Equal("Exceptions occured while releasing a lifetime", error.Message.Split(" (")[0]);
    }

    /// <summary>
    /// With no show task to carry the error, Close throws it to its caller, yet the popup must
    /// already count as closed.
    /// </summary>
    [Fact]
    public void A_failing_disposal_outside_a_show_is_raised_by_close_and_the_popup_is_closed()
    {
        var popup = new WaitingPopup(failOnRelease: true);
        Assert.Throws<AggregateException>(popup.CloseNow);
        Assert.True(popup.IsClosed);
    }

    /// <summary>
    /// Such a token could never end the wait, so the task is complete on return, without a frame
    /// being stepped.
    /// </summary>
    [Fact]
    public void The_plain_show_ends_at_once_for_a_token_that_cannot_be_cancelled()
    {
        var show = new Popup(PopupId.Reconnecting).Show(View(withClose: false), CancellationToken.None);
        Assert.True(show.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_plain_show_lasts_until_its_token_is_cancelled_even_with_a_close_key()
    {
        var view = View(withClose: true);
        using var cts = new CancellationTokenSource();
        var show = new Popup(PopupId.Reconnecting).Show(view, cts.Token);
        // The plain Show does not listen for this event, so ten frames later the task is still
        // pending.
        view.GetEvent(NameId.Intern(Popup.CloseKey), required: true)!.Dispatch();
        Step(10);
        Assert.False(show.IsCompleted);

        cts.Cancel();
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }

    [Fact]
    public void Every_read_of_the_default_popup_is_a_new_popup_of_no_id()
    {
        var first = Popup.DefaultPopup;
        var second = Popup.DefaultPopup;
        Assert.NotSame(first, second);
        Assert.All([first, second], p => Assert.Equal(PopupId.Undefined, p.Id));
        Assert.Equal(StyleId.Default, first.StyleId);
    }

    [Fact]
    public void The_comics_last_until_the_view_closes_them()
    {
        var view = View(withClose: true);
        var show = new global::Vantor.Popups.Satchel.OnboardingComicsPopup().Show(view, CancellationToken.None);
        Step(5);
        Assert.False(show.IsCompleted);
        view.GetEvent(NameId.Intern(Popup.CloseKey), required: true)!.Dispatch();
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }

    private sealed class WaitingPopup : Popup
    {
        public WaitingPopup(bool failOnRelease = false)
            : base(PopupId.Survey)
        {
            // Retained at construction, so the disposer runs whether or not Show was called. The
            // count rises before the throw, so a failing release is counted too.
            Lifetime.Retain(new Disposer(() =>
            {
                Released++;
                if (failOnRelease)
                {
                    throw new InvalidOperationException("disposal failed");
                }
            }));
        }

        public int Released { get; private set; }

        public void CloseNow() => Close();

        public override Task Show(IViewModel viewModel, CancellationToken token) => WaitForClose(viewModel, token);
    }

    private sealed class Disposer(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
