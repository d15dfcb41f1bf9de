/*
 * Drives the profile deletion model through requests, cancellations, failures and disposal, and
 * counts how often it reloads the player. The model is built over three fakes: a meta service that
 * answers with the date the test set last, a player model that counts reloads and holds
 * subscribers, and a fixed clock. Timers advance only when Seconds steps the host, so a test sends
 * its requests, steps frames and then reads the counter. The fake service completes its tasks at
 * once, which lets Run take a result without stepping a frame.
 */
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using TQ.Common.Playhost;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Gateway.Client.Domain.Model.Players;
using Veltrix.Sandbox;
using AuthPlayer = Veltrix.Gateway.Client.Domain.Model.Auth.Player;

namespace Meta.Tests.Model;

/// <summary>
/// The deletion model over a scripted meta service and a server clock that stands still, on frames of 50 ms whose
/// clock is the only one the reload timer reads.
/// </summary>
public sealed class ProfileDeletionModelTests : IDisposable
{
    /// <summary>
    /// Dates in the tests are offsets from this instant. Since the clock never moves, a delay is
    /// the date minus Now however many frames have already been stepped.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the context that was
    /// current before the frame context is installed.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly ScriptedMeta _meta = new();
    private readonly ReloadCounter _player = new();
    private readonly StillTime _time = new(Now);

    public ProfileDeletionModelTests() => FrameSynchronizationContext.Install();

    /// <summary>
    /// The earlier context goes back first, so the frame context is no longer current while the
    /// host is torn down.
    /// </summary>
    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
    }

    /// <summary>
    /// The number is the total over the whole scenario, including reloads already asserted inside a
    /// case. A row with 1 therefore also proves that the timer doesn't fire a second time during
    /// the closing 90 s.
    /// </summary>
    public static TheoryData<string, int> Timers => new()
    {
        // Scenario, reloads once every timer could have fired.
        { "a date 30 s ahead", 1 },
        { "cancelled before the date", 0 },
        { "two requests with one date", 1 },
        { "a new date while the timer runs", 1 },
        { "delete, cancel, delete with the same date", 0 },
        { "a date already passed", 0 },
        { "made while a deletion is pending", 0 },
    };

    [Theory]
    [MemberData(nameof(Timers))]
    public void The_player_is_reloaded_when_a_requested_deletion_date_comes(string name, int reloads)
    {
        var ahead = Now + TimeSpan.FromSeconds(30);
        ProfileDeletionModel model;
        switch (name)
        {
            case "a date 30 s ahead":
                model = NewModel();
                Delete(model, ahead);
                // 29.5 s is 590 frames, just short of the date. The next second adds 20 frames and
                // crosses the 30 s mark.
                Seconds(29.5);
                Assert.Equal(0, _player.Reloads);
                Seconds(1);
                Assert.Equal(1, _player.Reloads);
                // The token given to Reload must still be live after the timer has fired. A model
                // that cancelled its timer's token on firing would hand the reload a cancelled one
                // and fail here.
                Assert.False(_player.Token.IsCancellationRequested);
                break;
            case "cancelled before the date":
                model = NewModel();
                Delete(model, ahead);
                Seconds(10);
                // Cancelled with 20 s left on the timer. The closing 90 s would reveal a timer
                // that was not stopped.
                Run(model.CancelDeleteProfileRequest());
                Assert.False(model.HaveDeleteRequest());
                break;
            case "two requests with one date":
                model = NewModel();
                Delete(model, ahead);
                Seconds(10);
                Delete(model, ahead);
                // The first timer still runs: it fires 30 s after the first request, not the second.
                Seconds(20.5);
                Assert.Equal(1, _player.Reloads);
                break;
            case "a new date while the timer runs":
                model = NewModel();
                Delete(model, ahead);
                Seconds(5);
                // Replaces the first timer. The new delay is a full 60 s counted from this
                // request, made 5 s in, so it ends at 65 s: no reload at 35 s, where the old timer
                // would have fired at 30 s, and one by 65.5 s.
                Delete(model, Now + TimeSpan.FromSeconds(60));
                Seconds(30);
                Assert.Equal(0, _player.Reloads);
                Seconds(30.5);
                Assert.Equal(1, _player.Reloads);
                break;
            case "delete, cancel, delete with the same date":
                model = NewModel();
                Delete(model, ahead);
                Run(model.CancelDeleteProfileRequest());
                // The repeated request is held again, as the next assert shows, while the expected
                // reload count for this row stays 0.
                Delete(model, ahead);
                Assert.True(model.HaveDeleteRequest());
                break;
            case "a date already passed":
                model = NewModel();
                // A date in the past is still held as a request but leads to no reload, neither at
                // once nor later.
                Delete(model, Now - TimeSpan.FromSeconds(1));
                Assert.True(model.HaveDeleteRequest());
                break;
            case "made while a deletion is pending":
                // Set before the model is made, so a deletion is already pending when the model is
                // first asked. The 90 s below pass this date, and the row still expects no reload.
                _meta.WillBeDeletedAt = ahead.UtcDateTime;
                model = NewModel();
                Assert.True(model.HaveDeleteRequest());
                Assert.True(model.TryGetDeletionDate(out var pending));
                // DateTimeOffset equality compares instants and ignores the offset, so the offset
                // is checked separately to be sure that the date comes back as UTC.
                Assert.Equal((ahead, TimeSpan.Zero), (pending, pending.Offset));
                break;
            default:
                // A row with a mistyped name fails here instead of passing without doing anything.
                // The throw also lets the compiler treat model as assigned after the switch.
                throw new ArgumentOutOfRangeException(nameof(name));
        }

        // Longer than the longest delay used above, 60 s, so a timer still running has fired by
        // the time the total is compared.
        Seconds(90);
        Assert.Equal(reloads, _player.Reloads);
        ((IDisposable)model).Dispose();
    }

    [Fact]
    public void Without_a_request_there_is_no_date_and_a_refused_request_leaves_none()
    {
        var model = NewModel();
        Assert.False(model.HaveDeleteRequest());
        Assert.False(model.TryGetDeletionDate(out var date));
        // When there is no date the method returns false and sets the out value to
        // DateTimeOffset.MinValue, so callers must test the result before using it.
        Assert.Equal(DateTimeOffset.MinValue, date);

        // The session gives no status for a request the backend refused.
        _meta.Next = null;
        Run(model.DeleteProfileRequest());
        Assert.False(model.HaveDeleteRequest());
        // The request did reach the service, so the missing date comes from its answer and not
        // from a call that was never made.
        Assert.Equal(1, _meta.Sent);
    }

    [Fact]
    public async Task A_failed_request_keeps_the_status_the_timer_and_the_subscribers_as_they_were()
    {
        var model = NewModel();
        var changes = new Counter();
        using var subscription = model.Subscribe(changes);
        Delete(model, Now + TimeSpan.FromSeconds(30));
        Assert.Equal(1, changes.Count);
        // Set only after the first request, because the fake checks Failure before anything else
        // and Delete would have failed too.
        _meta.Failure = new InvalidOperationException("connection lost");

        // Same, not Equal: the service's own exception object must come through the model
        // unwrapped.
        Assert.Same(_meta.Failure, await Assert.ThrowsAsync<InvalidOperationException>(model.CancelDeleteProfileRequest));
        Assert.Same(_meta.Failure, await Assert.ThrowsAsync<InvalidOperationException>(model.DeleteProfileRequest));

        Assert.True(model.HaveDeleteRequest());
        // Still the one change from the successful request, so neither failure notified the
        // subscribers.
        Assert.Equal(1, changes.Count);
        // One second past the date. The timer of the first request must have survived the failed
        // cancel and the failed second request.
        Seconds(31);
        Assert.Equal(1, _player.Reloads);
    }

    [Fact]
    public void The_model_relays_the_players_changes_until_it_is_disposed()
    {
        var model = NewModel();
        var changes = new Counter();
        using var subscription = model.Subscribe(changes);

        // One change relayed from the player and one from the model's own new date make the 2
        // expected below.
        _player.Changed();
        Delete(model, Now + TimeSpan.FromSeconds(30));
        Assert.Equal(2, changes.Count);

        ((IDisposable)model).Dispose();
        // Raised after disposal, so the count must stay at 2. The 31 s then pass the requested
        // date, which would expose a timer that outlived the model, and zero subscribers shows
        // that the model let go of the player.
        _player.Changed();
        Seconds(31);
        // Disposed, it neither relays nor reloads.
        Assert.Equal((2, 0, 0), (changes.Count, _player.Reloads, _player.Subscribers));
    }

    private ProfileDeletionModel NewModel() => new(_meta, _player, _time);

    /// <summary>
    /// Next has to be set before the call, as the fake reads it while answering. The check
    /// afterwards confirms that the model holds the date, which is so for past dates as well.
    /// </summary>
    private void Delete(ProfileDeletionModel model, DateTimeOffset date)
    {
        _meta.Next = date.UtcDateTime;
        Run(model.DeleteProfileRequest());
        Assert.True(model.TryGetDeletionDate(out var held));
        Assert.Equal(date, held);
    }

    /// <summary>
    /// Completion is asserted first because GetResult would block on a pending task while nothing
    /// steps a frame. GetResult also rethrows the original exception without an AggregateException
    /// around it.
    /// </summary>
    private static void Run(Task task)
    {
        // The scripted session answers at once: nothing is left for a frame.
        Assert.True(task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    private void Seconds(double seconds)
    {
        // Rounded because 0.05 has no exact binary form: a quotient slightly above a whole number
        // would otherwise add a frame.
        for (var i = 0; i < Math.Round(seconds / 0.05); i++)
        {
            _host.Step(0.05f);
        }
    }

    private sealed class StillTime(DateTimeOffset now) : ITimeService
    {
        public DateTimeOffset CurrentTime => now;

        public DateTime CurrentUtcTime => now.UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    /// <summary>A player model that counts its reloads and tells its subscribers of a change when asked.</summary>
    private sealed class ReloadCounter : IPlayerModel
    {
        private readonly List<ISubscriber> _subscribers = [];

        public int Reloads { get; private set; }

        public int Subscribers => _subscribers.Count;

        /// <summary>
        /// The token of the latest reload, or the default one, which can't be cancelled, before the
        /// first.
        /// </summary>
        public CancellationToken Token { get; private set; }

        public Player? Player => null;

        public Player? SatchelPlayer => null;

        public PlayerId PlayerId => new("player-1");

        public PublicId PublicId => new("PUBLIC1");

        public void Changed()
        {
            // Walks a copy, since a subscriber that unsubscribes inside OnChanged would change the
            // list and break the enumeration.
            foreach (var subscriber in _subscribers.ToArray())
            {
                subscriber.OnChanged();
            }
        }

        /// <summary>
        /// The handle removes one entry for this subscriber. Subscribing twice notifies twice and
        /// takes two handles to undo.
        /// </summary>
        public IDisposable? Subscribe(ISubscriber subscriber)
        {
            _subscribers.Add(subscriber);
            return new Unsubscribe(() => _subscribers.Remove(subscriber));
        }

        public Task Reload(CancellationToken token)
        {
            Reloads++;
            Token = token;
            return Task.CompletedTask;
        }

        /// <summary>
        /// The members that throw are not needed by these tests, so a model that starts calling one
        /// fails loudly instead of getting a made-up answer.
        /// </summary>
        public Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false) => throw new NotSupportedException();

        public Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token) => throw new NotSupportedException();

        public Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token) => throw new NotSupportedException();

        private sealed class Unsubscribe(Action action) : IDisposable
        {
            public void Dispose() => action();
        }
    }

    /// <summary>The deletion requests answered at once with the next date (none: refused), or failing with the set failure.</summary>
    private sealed class ScriptedMeta : IMetaService
    {
        public DateTime? Next { get; set; }

        public Exception? Failure { get; set; }

        public int Sent { get; private set; }

        public DateTime? WillBeDeletedAt { get; set; }

        /// <summary>
        /// Failure wins over Next, and a failed request is not counted in Sent. Failures come as
        /// faulted tasks rather than direct throws, so the caller meets them when it awaits.
        /// </summary>
        public Task<PlayerDeletionStatus?> SendDeleteRequest(CancellationToken token)
        {
            if (Failure is { } failure)
            {
                return Task.FromException<PlayerDeletionStatus?>(failure);
            }

            Sent++;
            return Task.FromResult<PlayerDeletionStatus?>(Next is { } at ? new PlayerDeletionStatus(Option.Some(at)) : null);
        }

        /// <summary>
        /// Looks only at Failure and leaves Next and Sent alone, so Sent counts answered delete
        /// requests and no cancellations.
        /// </summary>
        public Task CancelDeleteRequest(CancellationToken token) => Failure is { } failure ? Task.FromException(failure) : Task.CompletedTask;

        /// <summary>
        /// Implemented explicitly because the two owner interfaces both name their member Property
        /// but give it different types.
        /// </summary>
        IPlayerModel Deduz.IPropertyOwner<IPlayerModel>.Property => throw new NotSupportedException();

        MetaBusynessModel Deduz.IPropertyOwner<MetaBusynessModel>.Property => throw new NotSupportedException();

        public Veltrix.Gateway.Client.GatewayApi Api => throw new NotSupportedException();

        public Task<GameResult?> GetGameResult(GameId gameId, CancellationToken token) => throw new NotSupportedException();

        public Task GetPlayerAsync(CancellationToken token) => throw new NotSupportedException();

        public IDisposable LockReconnectOnPause() => throw new NotSupportedException();

        public Task<Veltrix.Gateway.Client.Domain.Model.Auth.IBindResult> BindSocialId() => throw new NotSupportedException();

        public Player CreatePlayer(PlayerSnapshot snapshot) => throw new NotSupportedException();

        public void ResolveProfileConflict() => throw new NotSupportedException();

        public Task<AuthPlayer?> GetAmbiguous() => throw new NotSupportedException();

        public Task<bool> LoadCatalog(CancellationToken token) => throw new NotSupportedException();
    }
}
