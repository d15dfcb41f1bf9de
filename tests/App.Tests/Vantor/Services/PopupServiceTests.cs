/*
 * Drives the popup service through its whole request cycle: ask for a level, wait or stack, load a
 * view, show, end, and give level and view back. The constructor registers view templates and maps
 * popup ids to their addresses. Tests then start requests without awaiting them, advance frames
 * with Step, and end a popup by hand through TestPopup.Finish or Fail. Results are read from the
 * order of shown names, the active popup and view, the pending levels, and the views still active
 * in the scene.
 */
using Playhost;
using ReactiveBindings;
using Utility;
using Vantor.Definitions;
using Vantor.Services;

namespace App.Tests.Vantor.Services;

public sealed class PopupServiceTests : FrameFixture
{
    private readonly PopupService _service = new(new ResourceService());
    /// <summary>
    /// Every TestPopup adds its id here when its Show is called, so the list gives the order of
    /// showing and not the order of requests.
    /// </summary>
    private readonly List<string> _shown = [];

    public PopupServiceTests()
    {
        foreach (var name in new[] { "Chest", "Offer", "Currency", "RateUs" })
        {
            Templates.Register("Popups/" + name, () =>
            {
                var view = new SceneObject(name + " view");
                // The service hands a view model to the popup's Show, and TestPopup asserts that
                // it is not null.
                view.AddComponent<ViewModel>();
                return view;
            });
        }

        var map = DataAsset.CreateInstance<PopupMapAsset>();
        map.Add(Entry(PopupId.Chest, "Popups/Chest"));
        map.Add(Entry(PopupId.Offer, "Popups/Offer"));
        map.Add(Entry(PopupId.Currency, "Popups/Currency"));
        map.Add(Entry(PopupId.RateUs, "Popups/RateUs"));
        // Mapped on purpose to an address with no registered template, for the case where the
        // address is found but the view cannot be made.
        map.Add(Entry(PopupId.Language, "Popups/Missing"));
        _service.OverridePopupMap(map, DataAsset.CreateInstance<PopupReskinMapAsset>());
    }

    [Fact]
    public void Equal_levels_stack_and_a_lower_one_waits_for_the_higher_to_end()
    {
        var first = new TestPopup(PopupId.Chest, _shown);
        var second = new TestPopup(PopupId.Offer, _shown);
        var low = new TestPopup(PopupId.Currency, _shown);

        _ = _service.ShowPopup(first, Priority.High, default);
        _ = _service.ShowPopup(second, Priority.High, default);
        // An equal level does not wait: the second High request becomes active over the first
        // before any frame has passed.
        Assert.Equal(PopupId.Offer, _service.ActualPopup);
        _ = _service.ShowPopup(low, Priority.Low, default);
        Step(3);
        Assert.Equal(["Chest", "Offer"], _shown);

        // Ending the top one makes the first active again, so the waiting one waits on; it goes up once both ended.
        second.Finish();
        Step(3);
        Assert.Equal(["Chest", "Offer"], _shown);
        Assert.Equal(PopupId.Chest, _service.ActualPopup);
        // The list holds the level of each unfinished request, shown or waiting: High belongs to
        // the first popup, Low to the one still held back.
        Assert.Equal([Priority.High, Priority.Low], _service.PendingPriorities);
        Assert.Equal(Priority.High, _service.HighestPriority);
        first.Finish();
        Step(3);
        Assert.Equal(["Chest", "Offer", "Currency"], _shown);
        Assert.Equal(PopupId.Currency, _service.ActualPopup);
    }

    // The popup a child was opened over answers as it did before: its view is the active one again, however the
    // popups above it end, and nothing comes back once the views are cleared.
    [Theory]
    [InlineData("child ends")]
    [InlineData("middle ends first")]
    [InlineData("cleared")]
    [InlineData("saved")]
    public void When_the_active_popup_ends_the_one_beneath_it_is_active_again(string how)
    {
        var parent = new TestPopup(PopupId.Chest, _shown);
        var middle = new TestPopup(PopupId.Offer, _shown);
        var child = new TestPopup(PopupId.Currency, _shown);
        var changes = 0;
        using var subscription = _service.Subscribe(new Listener(() => changes++));
        _ = _service.ShowPopup(parent, Priority.Default, default);
        Step(2);
        var parentView = _service.ActiveView;
        // Each popup asks for one level above the highest pending, as a child opened from its
        // parent does, so none of the three has to wait.
        _ = _service.ShowPopup(middle, _service.HighestPriority.Next, default);
        Step(2);
        var middleView = _service.ActiveView;
        _ = _service.ShowPopup(child, _service.HighestPriority.Next, default);
        Step(2);
        Assert.Equal(PopupId.Currency, _service.ActualPopup);
        // Notifications from opening the three popups are dropped, so the count below covers only
        // the ends.
        changes = 0;

        switch (how)
        {
            case "child ends":
                child.Finish();
                Step(2);
                Assert.Equal((PopupId.Offer, middleView), (_service.ActualPopup, _service.ActiveView));
                middle.Finish();
                Step(2);
                Assert.Equal((PopupId.Chest, parentView), (_service.ActualPopup, _service.ActiveView));
                // One notification for each return: from Currency to Offer, then from Offer to
                // Chest.
                Assert.Equal(2, changes);
                break;
            case "middle ends first":
                // One beneath the active popup that ends leaves the active one as it is.
                middle.Finish();
                Step(2);
                Assert.Equal(PopupId.Currency, _service.ActualPopup);
                // The middle popup is already gone, so the return has to skip it and land on the
                // parent.
                child.Finish();
                Step(2);
                Assert.Equal((PopupId.Chest, parentView), (_service.ActualPopup, _service.ActiveView));
                break;
            default:
                // Views cleared, or saved for a screen left: the requests that end after find no place to return to.
                if (how == "cleared")
                {
                    _service.ClearAllPopups();
                }
                else
                {
                    _service.SaveHistory();
                }

                child.Finish();
                middle.Finish();
                Step(2);
                Assert.Equal((PopupId.Undefined, null), (_service.ActualPopup, _service.ActiveView));
                break;
        }

        // The parent ends last in every case. After a clear or save it was no longer active, so
        // its end must leave the empty state unchanged.
        parent.Finish();
        Step(2);
        Assert.Equal((PopupId.Undefined, null), (_service.ActualPopup, _service.ActiveView));
    }

    /// <summary>
    /// Once High ends, waiting requests are tried one by one in arrival order. With Low first, Low
    /// goes up and Medium then stacks over it, giving Chest, Currency, Offer. With Medium first,
    /// Medium goes up and Low fails the test again, so only Chest and Offer are shown. Offer is
    /// active either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_requests_resume_in_arrival_order_and_test_the_rule_again(bool lowFirst)
    {
        var high = new TestPopup(PopupId.Chest, _shown);
        var low = new TestPopup(PopupId.Currency, _shown);
        var medium = new TestPopup(PopupId.Offer, _shown);
        _ = _service.ShowPopup(high, Priority.High, default);
        Step(2);
        if (lowFirst)
        {
            _ = _service.ShowPopup(low, Priority.Low, default);
            _ = _service.ShowPopup(medium, Priority.Medium, default);
        }
        else
        {
            _ = _service.ShowPopup(medium, Priority.Medium, default);
            _ = _service.ShowPopup(low, Priority.Low, default);
        }

        // Both requests have to be waiting before High ends, or arrival order would not be what is
        // tested.
        Step(2);
        high.Finish();
        Step(4);

        Assert.Equal(lowFirst ? ["Chest", "Currency", "Offer"] : new[] { "Chest", "Offer" }, _shown);
        Assert.Equal(PopupId.Offer, _service.ActualPopup);
    }

    [Fact]
    public void Saved_views_come_back_in_order_at_their_levels_and_their_requests_take_no_level_later()
    {
        var chest = new TestPopup(PopupId.Chest, _shown);
        var offer = new TestPopup(PopupId.Offer, _shown);
        var other = new TestPopup(PopupId.RateUs, _shown);
        _ = _service.ShowPopup(chest, Priority.Medium, default);
        _ = _service.ShowPopup(offer, Priority.High, default);
        Step(3);

        _service.SaveHistory();
        Assert.Equal(2, _service.HistoryCount);
        Assert.Empty(_service.PendingPriorities);
        // Saving may leave view objects in the scene, but none of them may stay active.
        Assert.DoesNotContain(Scene.Objects, o => o.Name.EndsWith(" view", StringComparison.Ordinal) && o.ActiveInHierarchy);

        // The saved requests end later; another request at an equal level keeps its own.
        _ = _service.ShowPopup(other, Priority.Medium, default);
        Step(2);
        chest.Finish();
        offer.Finish();
        Step();
        // Chest was saved at Medium, the same level the other popup holds now. If ending the saved
        // request removed a level by value, it would take the other's and leave this list empty.
        Assert.Equal([Priority.Medium], _service.PendingPriorities);
        other.Finish();
        Step();

        // Names from the first showing are dropped, so the list below holds only what the restore
        // shows, lowest level first as it was saved.
        _shown.Clear();
        _service.RestoreHistory(default);
        Step(3);
        Assert.Equal(0, _service.HistoryCount);
        Assert.Equal(["Chest", "Offer"], _shown);
        Assert.Equal([Priority.Medium, Priority.High], _service.PendingPriorities);
    }

    // A purchase popup's view stays after its Buy until the answer; the screen the answer opens must not bring it back.
    [Fact]
    public void A_closed_popup_still_settling_is_not_saved_for_the_screen_after()
    {
        var answer = new TaskCompletionSource();
        var closed = new SettlingPopup(answer.Task);
        var open = new TestPopup(PopupId.Chest, _shown);
        _ = _service.ShowPopup(open, Priority.Medium, default);
        var show = _service.ShowPopup(closed, Priority.High, default);
        Step(3);
        // The popup closed itself inside Show, yet its request stays open until the answer
        // arrives. That is the state in which the history is saved.
        Assert.False(show.IsCompleted);

        _service.SaveHistory();
        answer.SetResult();
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        // Two requests were unfinished at the save, but only the open Chest counts; the closed
        // Offer must not return.
        Assert.Equal(1, _service.HistoryCount);
        _shown.Clear();
        _service.RestoreHistory(default);
        Step(2);
        Assert.Equal(["Chest"], _shown);
    }

    [Fact]
    public void Clearing_mid_show_keeps_the_request_which_then_leaves_a_newer_view_under_its_id_alone()
    {
        var chest = new TestPopup(PopupId.Chest, _shown);
        _ = _service.ShowPopup(chest, Priority.Medium, default);
        Step(2);
        // Only the view goes. The first request is still running, because its popup has not
        // finished.
        _service.ClearAllPopups();
        Assert.Equal(PopupId.Undefined, _service.ActualPopup);
        Step();

        var again = new TestPopup(PopupId.Chest, _shown);
        _ = _service.ShowPopup(again, Priority.Medium, default);
        Step(2);
        // The snapshot is taken while the old request still runs, so the comparison below shows
        // whether its end touched the newer view of the same id.
        var newer = LiveViews("Chest view");
        chest.Finish();
        Step();

        Assert.Equal(newer, LiveViews("Chest view"));
        Assert.Single(newer);
        // The one level left is that of the newer request; the older one at the same level is
        // gone.
        Assert.Equal([Priority.Medium], _service.PendingPriorities);
    }

    [Fact]
    public void A_plain_popup_with_a_never_cancelled_token_opens_and_closes_its_view_in_one_request()
    {
        // This overload takes an id and no popup object, and the token can never be cancelled.
        // Nothing outside can end the request, so it has to complete by itself.
        var request = _service.ShowPopup(PopupId.Chest, Priority.Medium, CancellationToken.None);
        Step(3);

        Assert.True(request.IsCompletedSuccessfully);
        Assert.Empty(LiveViews("Chest view"));
        Assert.Empty(_service.PendingPriorities);
        // With nothing pending the highest level falls back to Lowest.
        Assert.Equal(Priority.Lowest, _service.HighestPriority);
    }

    /// <summary>
    /// Each label selects its own way to end a request in the theory below; a label that is not
    /// handled there would run as a popup that never finishes and fail on IsCompleted.
    /// </summary>
    public static TheoryData<string> AbnormalEnds => ["cancelled waiting", "cancelled loading", "no address", "no template", "failed show"];

    [Theory]
    [MemberData(nameof(AbnormalEnds))]
    public void However_a_request_ends_its_level_and_its_view_go(string end)
    {
        using var log = new LogCapture();
        using var cancel = new CancellationTokenSource();
        var blocker = new TestPopup(PopupId.Offer, _shown);
        if (end == "cancelled waiting")
        {
            // The High blocker keeps the Low request waiting, so the cancellation reaches it
            // before any view is loaded.
            _ = _service.ShowPopup(blocker, Priority.High, default);
        }

        // Maintenance has no entry in the map, and Language has an entry whose template is
        // missing. The other cases use Chest, which loads normally.
        var popup = new TestPopup(end switch { "no address" => PopupId.Maintenance, "no template" => PopupId.Language, _ => PopupId.Chest }, _shown);
        var request = _service.ShowPopup(popup, Priority.Low, cancel.Token);
        if (end is "cancelled waiting" or "cancelled loading")
        {
            // No frame has passed since the request, so without a blocker the view is still
            // loading at this point.
            cancel.Cancel();
        }

        Step(3);
        if (end == "failed show")
        {
            popup.Fail(new InvalidOperationException("broken"));
            Step();
        }

        Assert.True(request.IsCompleted);
        // A token cancelled while the view loads is seen once the load is in: the request then ends without a view.
        Assert.Equal(end == "cancelled waiting", request.IsCanceled);
        // The High that remains is the blocker's own level, since that popup is still up; the
        // ended request's Low must be gone in every case.
        Assert.Equal(end == "cancelled waiting" ? [Priority.High] : Array.Empty<Priority>(), _service.PendingPriorities);
        Assert.Empty(LiveViews("Chest view"));
        if (end == "no address")
        {
            Assert.True(log.WaitFor(l => l.Contains("Can't find address for Maintenance", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_child_over_a_top_level_popup_is_shown_at_once()
    {
        var top = new TestPopup(PopupId.Chest, _shown);
        var child = new TestPopup(PopupId.Offer, _shown);
        _ = _service.ShowPopup(top, Priority.Highest, default);
        Step(2);
        // The child asks for the level after Highest, where there may be no room above. It still
        // has to go up at once and not wait for its parent.
        _ = child.Show(_service, _service.HighestPriority.Next);
        Step(2);

        Assert.Equal(["Chest", "Offer"], _shown);
        Assert.Equal(PopupId.Offer, _service.ActualPopup);
    }

    [Fact]
    public void A_request_started_from_a_notification_is_shown()
    {
        var chest = new TestPopup(PopupId.Chest, _shown);
        var offer = new TestPopup(PopupId.Offer, _shown);
        var seen = new List<PopupId>();
        using var subscription = _service.Subscribe(new Listener(() =>
        {
            seen.Add(_service.ActualPopup);
            // The count guard sends the Offer request on the first notification only; Chest may be
            // reported as active again later.
            if (_service.ActualPopup == PopupId.Chest && seen.Count == 1)
            {
                _ = _service.ShowPopup(offer, Priority.High, default);
            }
        }));

        _ = _service.ShowPopup(chest, Priority.High, default);
        Step(3);

        // The inner request starts while the outer one is still being handled, so either Show may
        // run first. Sorting the names accepts both orders.
        Assert.Equal(["Chest", "Offer"], _shown.Order());
        Assert.Equal(PopupId.Offer, _service.ActualPopup);
        Assert.Equal([PopupId.Chest, PopupId.Offer], seen.Take(2));
    }

    [Fact]
    public void Without_a_map_nothing_is_shown_and_no_level_is_kept()
    {
        using var log = new LogCapture();
        var service = new PopupService(new ResourceService());
        // No frame is stepped, so the request must complete at once. A TestPopup that was really
        // shown would stay open until Finish, so completion also proves it was not shown.
        Assert.True(service.ShowPopup(new TestPopup(PopupId.Chest, _shown), Priority.High, default).IsCompletedSuccessfully);
        Assert.Empty(service.PendingPriorities);
        Assert.True(log.WaitFor(l => l.Contains("Popup map is empty", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Matches the name given by the template. Inactive views do not count, and the copied list
    /// stays fixed while the scene changes.
    /// </summary>
    private static List<SceneObject> LiveViews(string name) =>
        Scene.Objects.Where(o => o.Name == name && o.ActiveInHierarchy).ToList();

    /// <summary>
    /// The entry is filled through its replace methods, first the id as key, then the address as
    /// value.
    /// </summary>
    private static PopupMapAsset.Entry Entry(PopupId id, string address)
    {
        var entry = new PopupMapAsset.Entry();
        entry.ReplaceKey(id);
        entry.ReplaceValue(address);
        return entry;
    }

    private sealed class Listener(Action changed) : ISubscriber
    {
        public void OnChanged() => changed();
    }

    // Closed as it shows, its work still running.
    private sealed class SettlingPopup(Task work) : global::Vantor.Popups.Popup(PopupId.Offer)
    {
        protected override Task Settling => work;

        public override Task Show(IViewModel viewModel, CancellationToken token)
        {
            Close();
            return WaitForClose(viewModel, token);
        }
    }

    /// <summary>
    /// Stays open until the test ends it. Finish and Fail use the Try forms, so ending a popup
    /// twice, or one whose request was dropped, does not throw.
    /// </summary>
    private sealed class TestPopup(PopupId id, List<string> shown) : IPopup
    {
        private TaskCompletionSource _show = new();

        public PopupId Id => id;

        public Task Show(IViewModel viewModel, CancellationToken token)
        {
            Assert.NotNull(viewModel);
            shown.Add(id.ToString());
            // A restored popup is shown a second time through the same object. With the old
            // source, already completed by Finish, that second showing would end at once.
            _show = new TaskCompletionSource();
            return _show.Task;
        }

        public void Finish() => _show.TrySetResult();

        public void Fail(Exception e) => _show.TrySetException(e);
    }
}
