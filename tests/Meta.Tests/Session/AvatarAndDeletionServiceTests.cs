/*
 * Drives the avatar service and the profile-deletion service over one session, while time, popups
 * and reloads are fakes the tests control. SetAvatar is the subject of the first tests; in the
 * deletion tests it is simply a way to change the player, which makes the deletion service look at
 * the request again. The popup and reload fakes return tasks that stay pending until a test ends
 * them, so the player can change while one is still running and the tests can count what was
 * started. Mounted brings up the session before the deletion service, which needs its kernel and
 * model.
 */
using Deduz;
using Meta.Tests.Startup;
using Vantor;
using Vantor.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Meta.Tests.Session;

/// <summary>
/// The avatar and the account-deletion layers over a meta session against the in-process peer: every avatar change
/// is a change of the player, which the deletion layer hears through its model.
/// </summary>
public sealed class AvatarAndDeletionServiceTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();
    private readonly HeldPopups _popups = new();
    private readonly HeldReloads _scenarios = new();
    private readonly MovableTime _time = new(DateTimeOffset.UtcNow);
    /// <summary>
    /// Counts the commands that reach the peer. It is raised with Interlocked, as the peer's
    /// handler need not run on the test's thread.
    /// </summary>
    private int _commands;

    public AvatarAndDeletionServiceTests()
    {
        // The real handler is taken before it is replaced, so the wrapper can count a request and
        // still pass it on; commands keep their effect.
        var execute = _session.Peer.Peer.Handlers.TryGet(Kind.ExecuteCommand, out var handler) ? handler : throw new InvalidOperationException("no command handler");
        _session.Peer.Peer.Handlers.Replace(Kind.ExecuteCommand, (request, context) =>
        {
            Interlocked.Increment(ref _commands);
            return execute(request, context);
        });
    }

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void An_avatar_is_sent_even_when_it_is_the_current_one_and_the_next_session_reads_it_from_the_peer() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var avatars = new AvatarService(_session.Model);
        // Read after the mount, so that only the two calls below are measured.
        var before = _commands;

        SessionFixture.Run(avatars.SetAvatar("avatar-knight"));
        SessionFixture.Run(avatars.SetAvatar("avatar-knight"));

        // Two equal calls must add two commands: a client that skipped an unchanged avatar would
        // stop at one.
        Assert.Equal(before + 2, _commands);
        Assert.Equal("avatar-knight", avatars.CurrentAvatar);
        // The first session is gone before the second reads, so the avatar can only come from what
        // the peer kept.
        _session.Unmount();
        using var next = new SessionFixture(_session.Peer, _session);
        next.Mount();
        Assert.Equal("avatar-knight", new AvatarService(next.Model).CurrentAvatar);
    });

    [Fact]
    public void A_failed_avatar_command_reaches_the_caller() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // Takes the place of the counting wrapper, so every later command fails at the peer.
        _session.Peer.Peer.Handlers.Replace(Kind.ExecuteCommand, static (_, _) => throw new InvalidOperationException("store down"));

        Assert.NotNull(SessionFixture.Fail(new AvatarService(_session.Model).SetAvatar("avatar-mage")));
        // The exception type tells this apart from the failing store: null is refused as an
        // argument.
        Assert.Throws<ArgumentNullException>(() => new AvatarService(_session.Model).SetAvatar(null!).GetAwaiter().GetResult());
    });

    [Fact]
    public void A_pending_deletion_shows_the_attention_popup_once_while_it_is_open_and_again_after_it_closed() => SessionFixture.Frames(() =>
    {
        using var service = Mounted();
        var avatars = new AvatarService(_session.Model);
        // A player change without a request must show nothing, which ties the popup below to the
        // request.
        SessionFixture.Run(avatars.SetAvatar("before-any-request"));
        Assert.Empty(_popups.Shown);

        // The request and the two avatar changes all happen while the first popup's task is
        // pending, so three changes may show only one popup.
        SessionFixture.Run(service.Property.DeleteProfileRequest());
        SessionFixture.Run(avatars.SetAvatar("while-open-1"));
        SessionFixture.Run(avatars.SetAvatar("while-open-2"));
        var popup = Assert.Single(_popups.Shown);
        Assert.IsAssignableFrom<IDeleteProfileAttentionPopup>(popup);
        Assert.Equal(Priority.Default, Assert.Single(_popups.Priorities));

        _popups.CloseAll();
        // The popup's task resumes its awaiter asynchronously, so frames are stepped to let the
        // service notice the close before the next change.
        SessionFixture.Step(2);
        SessionFixture.Run(avatars.SetAvatar("after-close"));
        Assert.Equal(2, _popups.Shown.Count);
        Assert.Empty(_scenarios.Reloads);
    });

    [Fact]
    public void A_failed_popup_does_not_keep_the_next_one_away() => SessionFixture.Frames(() =>
    {
        using var service = Mounted();
        SessionFixture.Run(service.Property.DeleteProfileRequest());
        Assert.Single(_popups.Shown);

        // A failure has to end the "popup is open" state just as a close does; otherwise the count
        // below would stay at one.
        _popups.FailAll(new InvalidOperationException("no popup map"));
        SessionFixture.Step(2);
        SessionFixture.Run(new AvatarService(_session.Model).SetAvatar("after-failure"));

        Assert.Equal(2, _popups.Shown.Count);
    });

    [Fact]
    public void A_deletion_whose_time_passed_reloads_once_however_often_the_player_changes_and_shows_no_popup() => SessionFixture.Frames(() =>
    {
        using var service = Mounted();
        // Only the clock handed to the deletion service moves, so the request made next is already
        // past its time when the service compares them.
        _time.Now += TimeSpan.FromDays(30);
        var avatars = new AvatarService(_session.Model);

        SessionFixture.Run(service.Property.DeleteProfileRequest());
        SessionFixture.Run(avatars.SetAvatar("during-reload"));
        // The request and the avatar change both find the time passed, but the first reload is
        // still running and holds off a second.
        Assert.Single(_scenarios.Reloads);

        _scenarios.EndAll();
        SessionFixture.Step(2);
        SessionFixture.Run(avatars.SetAvatar("after-reload"));
        // The request is still overdue once the reload has ended, so the next change starts
        // another: one held plus one new makes two.
        Assert.Equal(2, _scenarios.Reloads.Count);
        Assert.Empty(_popups.Shown);
    });

    [Fact]
    public void Without_a_pending_deletion_nothing_happens_and_the_unmount_disposes_the_model() => SessionFixture.Frames(() =>
    {
        // Not in a using statement, because the test unmounts the service itself and then looks at
        // its model.
        var service = Mounted();
        SessionFixture.Run(new AvatarService(_session.Model).SetAvatar("no-deletion"));
        Assert.Empty(_popups.Shown);
        Assert.Empty(_scenarios.Reloads);

        service.Dispose();
        Assert.Throws<ObjectDisposedException>(() => service.Property.HaveDeleteRequest());
    });

    private Owned Mounted()
    {
        _session.Mount();
        var service = new ProfileDeletionService(new Bundle(_session.Service, _time, _popups, _scenarios), _session.Model, _popupMakers.Late<DeleteProfileAttentionPopupMaker>());
        // The mount is expected to finish synchronously; one that is still pending or has failed
        // stops the test here.
        Assert.True(((IStorey)service).Mount(_session.Kernel, CancellationToken.None).IsCompletedSuccessfully);
        return new Owned(service);
    }

    /// <summary>The mounted layer, unmounted at the end of a test.</summary>
    private sealed class Owned(ProfileDeletionService service) : IDisposable
    {
        public ProfileDeletionModel Property => service.Property;

        public void Dispose() => ((IStorey)service).Unmount();
    }

    private sealed class MovableTime(DateTimeOffset now) : ITimeService
    {
        /// <summary>
        /// Both time properties derive from this value, so setting it moves them together.
        /// </summary>
        public DateTimeOffset Now { get; set; } = now;

        public DateTimeOffset CurrentTime => Now;

        public DateTime CurrentUtcTime => Now.UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>Popups that stay open until the test closes or fails them.</summary>
    private sealed class HeldPopups : IPopupService
    {
        private readonly List<TaskCompletionSource> _open = [];

        public List<IPopup> Shown { get; } = [];

        public List<Priority> Priorities { get; } = [];

        /// <summary>
        /// This and ActualPopup stay fixed even while a popup is held, so the service cannot learn
        /// from them that one is open; it has to follow the task it was given.
        /// </summary>
        public Priority HighestPriority => Priority.Lowest;

        public PopupId ActualPopup => PopupId.Undefined;

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
        {
            Shown.Add(popup);
            Priorities.Add(priority);
            // Asynchronous continuations keep the awaiting code out of End's loop, where showing
            // another popup would change the list being enumerated.
            var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _open.Add(open);
            return open.Task;
        }

        /// <summary>
        /// Throws so that a test fails if a popup is asked for by id instead of by instance.
        /// </summary>
        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => throw new NotSupportedException();

        public void CloseAll() => End(static o => o.TrySetResult());

        public void FailAll(Exception error) => End(o => o.TrySetException(error));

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

        /// <summary>
        /// Clearing the list afterwards means the next close or failure touches only popups shown
        /// since.
        /// </summary>
        private void End(Action<TaskCompletionSource> end)
        {
            foreach (var open in _open)
            {
                end(open);
            }

            _open.Clear();
        }
    }

    /// <summary>Reloads that last until the test ends them, as a reload lasts until the scope is gone.</summary>
    private sealed class HeldReloads : IScenarioService
    {
        private readonly List<TaskCompletionSource> _running = [];

        public List<ReloadGameScenario> Reloads { get; } = [];

        /// <summary>
        /// The reload is recorded before the wait, so a test can count it while it runs. As the
        /// method is async, the refusal of any other scenario arrives through the returned task and
        /// not at the call.
        /// </summary>
        public async Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
        {
            if (scenario is not ReloadGameScenario reload)
            {
                throw new NotSupportedException(typeof(TScenario).Name);
            }

            Reloads.Add(reload);
            var running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _running.Add(running);
            await running.Task;
            return scenario;
        }

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => scenario is ReloadGameScenario;

        public void EndAll()
        {
            foreach (var running in _running)
            {
                running.TrySetResult();
            }

            _running.Clear();
        }
    }

    /// <summary>
    /// Hands over the four services the tests supply; the others throw, so a new dependency of the
    /// deletion service shows up as a failure instead of a silent null.
    /// </summary>
    private sealed class Bundle(IMetaService meta, ITimeService time, IPopupService popup, IScenarioService scenario) : IApplicationServices
    {
        public IMetaService Meta => meta;

        public ITimeService Time => time;

        public IPopupService Popup => popup;

        public IScenarioService Scenario => scenario;

        public IPublicProfileService PublicProfile => throw new NotSupportedException();

        public IMatchmakingService Matchmaking => throw new NotSupportedException();

        public IFriendshipService Friendship => throw new NotSupportedException();

        public ISquadService Squad => throw new NotSupportedException();

        public IGameEventsService GameEvents => throw new NotSupportedException();

        public ISceneService Scene => throw new NotSupportedException();

        public ZendeskService Zendesk => throw new NotSupportedException();

        public ISocialService Social => throw new NotSupportedException();

        public IGatewayService Gateway => throw new NotSupportedException();
    }
}
