/*
 * Checks presenter lifetimes, the naming of events raised from enums, and navigation bound to view
 * model events. Events builds a table that declares the named events, and small recording doubles
 * log what reaches them so that order can be compared. Cancellable and Copier expose the protected
 * sides of the two presenter bases, while ScreenRecorder stands in for both the screen and the
 * scene service. Each test builds its own table and doubles, and the host lives from construction
 * to Dispose around it.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Exceptions;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Services;

namespace App.Tests.Vantor.Presentation;

public sealed class PresenterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name becomes a property entry of type 0, the type that GetEvent finds. For "go" the
    /// list holds {"Id":"go","Type":0}; names are not escaped, so they must be free of quotes and
    /// backslashes.
    /// </summary>
    private static Table Events(params string[] names) => Table.FromJson(
        "{\"_root\":{\"_properties\":[" + string.Join(",", names.Select(n => $"{{\"Id\":\"{n}\",\"Type\":0}}")) + "]}}");

    private sealed class Cancellable : CancellablePresenter
    {
        public Cancellable()
        {
        }

        public Cancellable(CancellationToken token) : base(token)
        {
        }

        public List<string> Log { get; } = [];

        /// <summary>
        /// Must be called before disposal, since the presenter's token is the default one
        /// afterwards and would never run the callback.
        /// </summary>
        public void Watch() => Token.Register(() => Log.Add("cancelled"));

        /// <summary>
        /// Logs ahead of the base call, so the entry appears on repeated disposals too, even when
        /// the base has nothing left to do.
        /// </summary>
        protected override void Dispose()
        {
            Log.Add("dispose");
            base.Dispose();
        }
    }

    [Fact]
    public void Cancellable_disposal_cancels_once_and_leaves_the_default_token()
    {
        var presenter = new Cancellable();
        presenter.Watch();
        presenter.Lifetime.Retain(ReactiveBindings.Utils.DisposeAction.Create(() => presenter.Log.Add("retained")));

        ((IDisposable)presenter).Dispose();
        ((IDisposable)presenter).Dispose();

        // The first disposal logs "dispose", then cancels the token, then releases the lifetime,
        // so retained objects see an already cancelled presenter. The second adds only its own
        // "dispose", which shows that cancelling and releasing happen once.
        Assert.Equal(["dispose", "cancelled", "retained", "dispose"], presenter.Log);
        Assert.True(presenter.IsCancelled);
        // IsCancelled stays true after disposal although the token is now the default one, which
        // reports no cancellation, so later callers have to ask IsCancelled.
        Assert.Equal(default, presenter.Token);
        Assert.False(presenter.Token.CanBeCanceled);
    }

    [Fact]
    public void Cancellable_from_a_token_is_cancelled_with_it_before_disposal()
    {
        using var outer = new CancellationTokenSource();
        var presenter = new Cancellable(outer.Token);
        Assert.False(presenter.IsCancelled);

        outer.Cancel();

        // The outer token alone cancels the presenter; Dispose has not run yet at this point.
        Assert.True(presenter.IsCancelled);
        Assert.True(presenter.Token.IsCancellationRequested);
        ((IDisposable)presenter).Dispose();
    }

    [Fact]
    public void Lifetime_failures_are_raised_together_after_every_release()
    {
        var presenter = new Cancellable();
        var released = new List<int>();
        presenter.Lifetime.Retain(ReactiveBindings.Utils.DisposeAction.Create(() => released.Add(1)));
        presenter.Lifetime.Retain(ReactiveBindings.Utils.DisposeAction.Create(() => throw new InvalidOperationException("a")));
        presenter.Lifetime.Retain(ReactiveBindings.Utils.DisposeAction.Create(() => released.Add(3)));

        var e = Assert.Throws<AggregateException>(() => ((IDisposable)presenter).Dispose());

        Assert.Equal("a", Assert.Single(e.InnerExceptions).Message);
        // Release runs in reverse order of retaining: 3 is added, the middle one throws, and 1 is
        // still added. The failure is held back until the end and raised inside the aggregate.
        Assert.Equal([3, 1], released);
        Assert.True(presenter.IsCancelled);
    }

    private sealed class Copier : SubscriberPresenter
    {
        public int Refreshes { get; private set; }

        /// <summary>
        /// Subscribing does not refresh at once, so the count is still 0 after construction.
        /// </summary>
        public Copier(IReactive model) => Subscribe(model);

        protected override void Refresh() => Refreshes++;
    }

    [Fact]
    public void Subscriber_refreshes_on_each_change_until_disposed()
    {
        var model = new ReactiveInteger();
        var presenter = new Copier(model);
        Assert.Equal(0, presenter.Refreshes);

        model.Value = 1;
        model.Value = 2;
        ((IDisposable)presenter).Dispose();
        model.Value = 3;

        // Values 1 and 2 give one refresh each; 3 is set after disposal has dropped the
        // subscription.
        Assert.Equal(2, presenter.Refreshes);
    }

    private enum SquadInvitationResult
    {
        Accepted,
        SquadFull,
    }

    /// <summary>
    /// The table declares both spellings and both are subscribed, so a dispatch under the wrong
    /// name would show up in the fired list instead of passing unseen.
    /// </summary>
    [Theory]
    [InlineData(true, "SquadInvitationResult.SquadFull")]
    [InlineData(false, "SquadFull")]
    public void Enum_events_are_named_descriptively_or_plainly(bool descriptive, string raised)
    {
        var table = Events("SquadInvitationResult.SquadFull", "SquadFull");
        var fired = new List<string>();
        foreach (var name in new[] { "SquadInvitationResult.SquadFull", "SquadFull" })
        {
            table.GetEvent(name, true)!.Subscribe(() => fired.Add(name));
        }

        var wrapper = EventWrapper.FromViewModel(table);

        Assert.True(wrapper.DispatchEnum(SquadInvitationResult.SquadFull, descriptive));
        Assert.Equal([raised], fired);
        // 7 is not a member of the enum, so there is no event to raise and the result is false
        // rather than an exception. The last assertion confirms that nothing more fired.
        Assert.False(wrapper.DispatchEnum((SquadInvitationResult)7, descriptive));
        Assert.False(wrapper.Dispatch("missing"));
        Assert.False(wrapper.TryGet("missing", out var none));
        Assert.Null(none);
        Assert.Equal([raised], fired);
    }

    [Fact]
    public void Enum_names_map_every_member_through_the_converter_or_descriptively()
    {
        var plain = EventWrapper.BuildEnumNames<SquadInvitationResult>();
        // The converter replaces the default "Type.Member" form: Accepted is 0 and gives "x0",
        // SquadFull is 1 and gives "x1".
        var converted = EventWrapper.BuildEnumNames<SquadInvitationResult>(v => NameId.Intern("x" + (int)v));

        Assert.Equal(["SquadInvitationResult.Accepted", "SquadInvitationResult.SquadFull"], plain.Values.Select(n => n.ToString()));
        Assert.Equal(["x0", "x1"], converted.Values.Select(n => n.ToString()));
    }

    /// <summary>
    /// Implements both services on one object, so screen and scene calls land in a single list and
    /// their relative order can be asserted. With Fail set, a call is still logged but returns a
    /// faulted task instead of throwing.
    /// </summary>
    private sealed class ScreenRecorder : IScreenService, ISceneService
    {
        public List<string> Calls { get; } = [];

        public Exception? Fail { get; set; }

        public ScreenId ActualScreen => ScreenId.Undefined;

        public SceneId ActualScene => SceneId.Unknown;

        public IScreen? CurrentScreen => null;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            // Missing screen data prints as nothing, which leaves two spaces in a row, as in
            // "Previous  True False".
            Calls.Add($"{id} {screenData} {saveInHistory} {token.CanBeCanceled}");
            return Fail is null ? Task.CompletedTask : Task.FromException(Fail);
        }

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task SwitchScene(SceneId id, CancellationToken token)
        {
            Calls.Add($"scene {id}");
            return Fail is null ? Task.CompletedTask : Task.FromException(Fail);
        }

        public void SwitchSceneSync(SceneId id) => Calls.Add($"sync {id}");
    }

    private sealed record Data(int N) : IScreenData;

    [Fact]
    public void Screen_events_ask_the_provider_on_each_firing_and_end_with_the_lifetime()
    {
        var table = Events("screen/back", "go");
        var service = new ScreenRecorder();
        var lifetime = new DisposableCollection();
        var n = 0;
        // The factory runs on each firing, not on binding: two dispatches of "go" give N = 1 and
        // then N = 2. The final false is the saveInHistory value seen in the log.
        lifetime.Retain((service, (IViewModel)table).ShowScreenOnEvent(ScreenId.Shop, "go", StyleId.Default, () => new Data(++n), false));
        lifetime.Retain((service, (IViewModel)table).ShowScreenOnEvent(ScreenId.Previous, "screen/back", StyleId.Default, true));
        // Bound to the same event after the shop screen, so each "go" logs the screen call first
        // and the scene call second.
        lifetime.Retain(((ISceneService)service, (IViewModel)table).SwitchSceneOnEvent(SceneId.Meta, "go"));

        table.GetEvent("go", true)!.Dispatch();
        table.GetEvent("go", true)!.Dispatch();
        table.GetEvent("screen/back", true)!.Dispatch();
        // Releasing the lifetime drops the three bindings, so the "go" that follows adds no call.
        lifetime.Release();
        table.GetEvent("go", true)!.Dispatch();

        Assert.Equal(["Shop Data { N = 1 } False False", "scene Meta", "Shop Data { N = 2 } False False", "scene Meta",
            "Previous  True False"], service.Calls);
    }

    [Fact]
    public void Navigation_needs_the_event_and_logs_a_failed_change_without_raising()
    {
        var table = Events("go");
        var service = new ScreenRecorder { Fail = new InvalidOperationException("no such screen") };

        // A missing event is reported while binding, before anything could fire.
        Assert.Throws<BindingNotFoundException>(() => (service, (IViewModel)table).ShowScreenOnEvent(ScreenId.Shop, "nope", StyleId.Default, true));

        using var log = new LogCapture();
        using var binding = (service, (IViewModel)table).ShowScreenOnEvent(ScreenId.Shop, "go", StyleId.Default, true);
        // The service's failure sits in the task it returns, so Dispatch must not throw; the error
        // is looked for in the log instead.
        table.GetEvent("go", true)!.Dispatch();

        Assert.True(log.WaitFor(l => l.Contains("no such screen", StringComparison.Ordinal)));
    }
}
