/*
 * Checks presenters that mirror some state into a view model or a screen: the start logo, the busy
 * flag, the popup lock and the scroll position. Model builds a view model whose flags start true
 * and floats at 0.5, so a presenter writing false or 0 is visible. Time for the logo comes from a
 * FakeClock that tests set by hand, while Step runs the frames in which presenters check it.
 * Components are configured on an inactive object and then activated, because they read their
 * fields from that moment on.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace App.Tests.Vantor.Presentation;

public sealed class ScreenPresenterTests : FrameFixture
{
    /// <summary>
    /// Only booleans and floats get a stored value, one for each declared property of that type;
    /// another type would be declared without one. With no arguments the result is a view model
    /// without properties, used to test a missing flag.
    /// </summary>
    private static ViewModel Model(params (string Id, PropertyType Type)[] properties)
    {
        var booleans = string.Join(",", properties.Where(p => p.Type == PropertyType.Boolean).Select(_ => "{\"_value\":true}"));
        var floats = string.Join(",", properties.Where(p => p.Type == PropertyType.Float).Select(_ => "{\"_value\":0.5}"));
        var declared = string.Join(",", properties.Select(p => $"{{\"Id\":\"{p.Id}\",\"Type\":{(int)p.Type}}}"));
        var viewModel = new SceneObject("model").AddComponent<ViewModel>();
        viewModel.Table = ReactiveBindings.Detail.Table.FromJson(
            $"{{\"_root\":{{\"_booleans\":[{booleans}],\"_floats\":[{floats}],\"_properties\":[{declared}]}},\"_schemas\":[],\"_data\":[]}}");
        return viewModel;
    }

    /// <summary>
    /// Works only for a declared flag: a failed lookup gives null and the read throws.
    /// </summary>
    private static bool Flag(IViewModel viewModel, string id) =>
        ((IProperty<bool>)viewModel.LookupProperty(new PropertyKey(id, PropertyType.Boolean))!).Value;

    private sealed class FakeClock
    {
        public float Now { get; set; }
    }

    /// <summary>
    /// The object stays inactive until the time, the model and the clock are set, so the presenter
    /// does not wake with unset fields. The clock is read through a delegate, so later changes to
    /// Now take effect.
    /// </summary>
    private static StartLogoPresenter Logo(FakeClock clock, ViewModel viewModel, float seconds)
    {
        var host = new SceneObject("logo") { IsActive = false };
        var logo = host.AddComponent<StartLogoPresenter>();
        logo.showLogoTimeSc = seconds;
        logo.viewModel = viewModel;
        logo.Clock = () => clock.Now;
        host.IsActive = true;
        return logo;
    }

    [Fact]
    public void Waiting_for_the_logo_ends_it_at_the_showing_time_and_only_once()
    {
        var clock = new FakeClock { Now = 1.0f };
        var model = Model(("hide-logo", PropertyType.Boolean), ("set-enabled", PropertyType.Boolean));
        var logo = Logo(clock, model, 3);
        // Activation alone has already turned this flag from true to false, before the showing
        // starts.
        Assert.False(Flag(model, "hide-logo"));

        logo.StartShowingLogo();
        clock.Now = 2.5f;
        // The end counts from the start of showing, not from this wait: 1.0 + 3 = 4.0, although
        // the wait begins at 2.5.
        var wait = logo.WaitUntilLogoEnd(CancellationToken.None);
        var changes = 0;
        ((IReactive)model.LookupProperty(new PropertyKey("set-enabled", PropertyType.Boolean))!).Subscribe(() => changes++);

        clock.Now = 3.99f;
        Step();
        Assert.False(wait.IsCompleted);
        Assert.True(Flag(model, "set-enabled"));

        // Reaching the end time exactly is enough. The frame at 3.99 left the wait pending and the
        // flag set.
        clock.Now = 4.0f;
        Step();
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.False(Flag(model, "set-enabled"));

        // A wait after the end completes at once, and the further frame at 9 must not write the
        // flag again, so the change count stays at 1.
        Assert.True(logo.WaitUntilLogoEnd(CancellationToken.None).IsCompletedSuccessfully);
        clock.Now = 9f;
        Step();
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_late_wait_ends_at_once_and_a_cancelled_one_leaves_the_frame_check()
    {
        var clock = new FakeClock();
        var late = Logo(clock, Model(("hide-logo", PropertyType.Boolean), ("set-enabled", PropertyType.Boolean)), 1);
        late.StartShowingLogo();
        clock.Now = 1.5f;
        // Half a second past the one-second showing time, the wait ends the logo itself without a
        // frame being stepped.
        Assert.True(late.WaitUntilLogoEnd(CancellationToken.None).IsCompletedSuccessfully);
        Assert.True(late.IsEnded);

        // The clock is shared, but the first logo has already ended, so turning time back affects
        // only the second.
        clock.Now = 0;
        var model = Model(("hide-logo", PropertyType.Boolean), ("set-enabled", PropertyType.Boolean));
        var cancelled = Logo(clock, model, 2);
        cancelled.StartShowingLogo();
        using var source = new CancellationTokenSource();
        var wait = cancelled.WaitUntilLogoEnd(source.Token);
        source.Cancel();
        Step();
        Assert.True(wait.IsCanceled);
        // Cancelling ends just the wait. The logo is still showing, and the frame at 2 seconds
        // ends it although nobody waits any more.
        Assert.True(Flag(model, "set-enabled"));

        clock.Now = 2;
        Step();
        Assert.False(Flag(model, "set-enabled"));
    }

    /// <summary>
    /// Each case declares one flag and provokes the lookup of the other, so the message must name
    /// the absent one.
    /// </summary>
    [Theory]
    [InlineData("hide-logo")]
    [InlineData("set-enabled")]
    public void The_logo_flags_are_required(string present)
    {
        var clock = new FakeClock();
        var model = Model((present, PropertyType.Boolean));
        if (present == "hide-logo")
        {
            var logo = Logo(clock, model, 0);
            // The task is discarded, so the assertion passes only if the error is thrown directly
            // by the call and not stored in the task.
            var e = Assert.ThrowsAny<Exception>(() => { _ = logo.WaitUntilLogoEnd(CancellationToken.None); });
            Assert.Equal("Unable to resolve property set-enabled of type Boolean", e.Message);
        }
        else
        {
            var e = Assert.ThrowsAny<Exception>(() => HideLogoPresenter.HideLogoPresent(model));
            Assert.Equal("Unable to resolve property hide-logo of type Boolean", e.Message);
        }
    }

    /// <summary>
    /// Locks are counted: two locks and one release leave one, so the flag stays true, and it turns
    /// false only when the count returns to 0. The initial true in the model is overwritten on
    /// construction.
    /// </summary>
    [Fact]
    public void The_busy_flag_follows_the_first_and_last_lock_and_a_model_without_it_is_left_alone()
    {
        var busyness = new MetaBusynessModel();
        var model = Model(("meta/is-busy", PropertyType.Boolean));
        var presenter = new MetaIsBusyPresenter(busyness, model);
        Assert.False(Flag(model, "meta/is-busy"));
        // Listens to the same busyness as the other presenter, so each change below would throw if
        // the missing flag were required.
        using var bare = (IDisposable)new MetaIsBusyPresenter(busyness, Model());

        var first = busyness.Lock();
        Assert.True(Flag(model, "meta/is-busy"));
        var second = busyness.Lock();
        first.Dispose();
        Assert.True(Flag(model, "meta/is-busy"));
        second.Dispose();
        Assert.False(Flag(model, "meta/is-busy"));

        using var log = new LogCapture();
        // Disposing a lock twice counts down twice, which is logged. The next single Lock must
        // still turn the flag on, so the count may not stay below 0.
        second.Dispose();
        Assert.False(busyness.MetaIsBusy);
        Assert.Contains(log.Lines, m => m.Contains("[MetaBusynessModel] lock counter is less than 0", StringComparison.Ordinal));
        busyness.Lock();
        Assert.True(Flag(model, "meta/is-busy"));

        ((IDisposable)presenter).Dispose();
    }

    private sealed class RecordingScreen : IScreen
    {
        public List<bool> Locks { get; } = [];

        public IScreenData? ScreenData => null;

        public void Lock(bool locked) => Locks.Add(locked);

        public void Detach()
        {
        }
    }

    private sealed class FakePopups : IPopupService, IReactive
    {
        private readonly Dispatcher _dispatcher = new();

        public Priority HighestPriority => Priority.Lowest;

        public PopupId ActualPopup { get; private set; } = PopupId.Undefined;

        /// <summary>
        /// Stores the id before notifying, because subscribers read ActualPopup while they are
        /// being called.
        /// </summary>
        public void Set(PopupId id)
        {
            ActualPopup = id;
            _dispatcher.Dispatch();
        }

        public IDisposable? Subscribe(ISubscriber subscriber) => _dispatcher.Subscribe(subscriber);

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup => Task.CompletedTask;

        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => Task.CompletedTask;

        public void ClearAllPopups()
        {
        }

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }

    [Fact]
    public void The_screen_locks_exactly_while_a_popup_shows_from_the_first_change_on()
    {
        var popups = new FakePopups();
        var screen = new RecordingScreen();
        using var presenter = (IDisposable)new ScreenLockPresenter(popups, screen);
        // Creating the presenter does not touch the screen, even to unlock it; the first call
        // comes with the first popup change.
        Assert.Empty(screen.Locks);

        popups.Set(Enum.GetValues<PopupId>().First(p => p != PopupId.Undefined));
        popups.Set(PopupId.Undefined);
        Assert.Equal([true, false], screen.Locks);
    }

    /// <summary>
    /// The horizontal axis wins when both are enabled, giving 0.25; the vertical 0.75 is published
    /// only when horizontal scrolling is off.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.25f)]
    [InlineData(false, true, 0.75f)]
    [InlineData(true, false, 0.25f)]
    public void Scroll_state_publishes_its_axis_and_zero_at_the_end_of_the_enabling_frame(bool horizontal, bool vertical, float expected)
    {
        var model = Model(("scroll/min", PropertyType.Float));
        var host = new SceneObject("scroll") { IsActive = false };
        var scroll = host.AddComponent<ScrollRect>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        scroll.NormalizedPosition = new Vector2(0.6f, 0.6f);
        var state = host.AddComponent<ScrollRectStatePresenter>();
        state.minBoundBind = new FloatBinding(model, NameId.Intern("scroll/min"));
        host.IsActive = true;
        var bound = (IProperty<float>)model.LookupProperty(new PropertyKey("scroll/min", PropertyType.Float))!;
        // Enabling publishes nothing yet, so the model still holds its initial 0.5. The frame's
        // end then writes 0, not the 0.6 the scroll was set to.
        Assert.Equal(0.5f, bound.Value);

        Step();
        Assert.Equal(0f, bound.Value);

        scroll.NormalizedPosition = new Vector2(0.25f, 0.75f);
        // From here a position change is published immediately, with no frame in between.
        Assert.Equal(expected, bound.Value);
        Assert.Equal(expected, state.NormalizedPosition);

        // A disabled presenter stops listening, so the move to 0.1 leaves the last published value
        // in place.
        state.Enabled = false;
        scroll.NormalizedPosition = new Vector2(0.1f, 0.1f);
        Assert.Equal(expected, bound.Value);
    }
}
