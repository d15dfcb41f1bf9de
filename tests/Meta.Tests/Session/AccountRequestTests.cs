/*
 * Runs the meta session's account calls (buying by receipt, server time, scheduling and cancelling
 * deletion) against an in-process peer. Each test mounts the session inside SessionFixture.Frames,
 * often swaps one of the peer's request handlers to count, answer or refuse a call, and then
 * compares what the caller gets with the session's state, the peer's store and the captured log.
 * Handlers are swapped after the mount in most tests, so sign-in runs against the peer's own. The
 * peer's clock is fixed at _now, which lets deletion dates be checked exactly.
 */
using Meta.Tests.Startup;
using ReactiveBindings;
using TQ.Logs.Infrastructure;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players.Exceptions;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Meta.Tests.Session;

/// <summary>The session's receipts, server time and deletion requests against a peer whose clock stands still.</summary>
public sealed class AccountRequestTests : IDisposable
{
    /// <summary>
    /// A distinctive text that the tests search the log for. They look for the bare proof rather
    /// than the whole receipt, so a log line that reformats the JSON is still caught.
    /// </summary>
    private const string ReceiptProof = "receipt-proof-5e1f0c";
    private static readonly string Receipt = "{\"proof\":\"" + ReceiptProof + "\"}";

    // Whole seconds near the real time, so the peer's certificates stay valid under it.
    private readonly DateTimeOffset _now = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is in place before the
    /// peer and the session start logging.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    private readonly TestPeer _peer;
    private readonly SessionFixture _session;

    public AccountRequestTests()
    {
        // A constructor cannot await, so it blocks. Starting the peer on the thread pool keeps its
        // continuations off the blocked thread's synchronization context, where they could wait
        // forever.
        _peer = Task.Run(() => TestPeer.StartAsync(clock: new FixedClock(_now))).GetAwaiter().GetResult();
        _session = new SessionFixture(_peer);
    }

    public void Dispose()
    {
        // The session closes while its peer still answers, and the log capture goes last so that
        // it covers both shutdowns.
        _session.Dispose();
        Task.Run(async () => await _peer.DisposeAsync()).GetAwaiter().GetResult();
        _log.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("chest-offer-7")]
    public void A_receipt_is_bought_on_the_backend_and_rebuilds_the_player_once(string? payload) => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // The peer's own command handler, called directly by the replacement below so that the
        // purchase really changes the stored player.
        var execute = Handler(Kind.ExecuteCommand);
        string? sent = null;
        IReadonlyBundle? extra = null;
        _session.Peer.Peer.Handlers.Replace(Kind.HandleReceipt, async (request, context) =>
        {
            sent = request.HandleReceipt.Receipt.PlayhostJson;
            extra = ToModelConversions.ToModel(request.HandleReceipt.Receipt.ExtraPayload);
            // The store's proof stands for one offer, bought through the peer's own engine.
            var executed = (await execute(Execute(new StoreReceiptCommand("weekend-deal")), context)).ExecuteCommand;
            var answer = new HandleReceiptResponse();
            answer.Purchases.Add(Purchase("weekend-deal", executed));
            return new Success { HandleReceipt = answer };
        });
        // Subscribed after the mount, so the notifications of signing in are not counted and
        // exactly one must come from the receipt.
        var changes = new Counter();
        using var subscription = _session.Model.Subscribe(changes);
        var before = _session.Service.PlayerVersion!.Value;

        var result = SessionFixture.Run(_session.Service.HandleReceipt(Receipt, payload, CancellationToken.None));

        Assert.Equal(Receipt, sent);
        var entries = extra!.Select(static e => (e.Key.Value, e.Value.AsString())).ToArray();
        // Null and empty payloads both travel as no attribute at all; only "chest-offer-7"
        // produces an entry, under the payload key.
        Assert.Equal(payload is { Length: > 0 } ? [(Vantor.Meta.Model.PurchaseAttributes.Payload.Value, payload)] : [], entries);
        Assert.Equal("weekend-deal", Assert.Single(result.Purchases).ProductId.Value);
        Assert.Equal(1, changes.Count);
        Assert.Same(_session.Model.Player, _session.Model.SatchelPlayer);
        // The version must have grown and must equal the one in the peer's store, so the session's
        // player is the state the backend holds and not a local guess.
        Assert.True(_session.Service.PlayerVersion!.Value > before);
        Assert.Equal(Stored().Version, _session.Service.PlayerVersion!.Value);
        Assert.DoesNotContain(_log.Lines, static l => l.Contains(ReceiptProof, StringComparison.Ordinal));
    });

    [Fact]
    public void A_refused_receipt_reaches_the_caller_and_leaves_the_player() => SessionFixture.Frames(() =>
    {
        // The peer's own receipt check refuses every receipt.
        _session.Mount();
        var changes = new Counter();
        using var subscription = _session.Model.Subscribe(changes);

        // Fail hands back the exception of the call. The refusal must arrive as the domain's own
        // exception type, with no change notified and no proof in the log.
        var failure = SessionFixture.Fail(_session.Service.HandleReceipt(Receipt, "p", CancellationToken.None));

        Assert.IsType<Veltrix.Domain.Model.Purchases.PurchaseVerificationException>(failure);
        Assert.Equal(0, changes.Count);
        Assert.DoesNotContain(_log.Lines, static l => l.Contains(ReceiptProof, StringComparison.Ordinal));
    });

    [Fact]
    public void The_server_time_is_the_peers_clock_and_asked_again_only_on_reload() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var asked = 0;
        // The original handler is fetched before the swap and still gives the answer; the wrapper
        // only counts. Time requests made during the mount came earlier and are not in the count.
        var original = Handler(Kind.GetCurrentTime);
        _session.Peer.Peer.Handlers.Replace(Kind.GetCurrentTime, (request, context) =>
        {
            Interlocked.Increment(ref asked);
            return original(request, context);
        });

        // The first call goes to the peer. The second must be served from what the session kept,
        // so the count stays at 1 after both.
        var reloaded = SessionFixture.Run(_session.Service.GetServerTime(CancellationToken.None, reloadFromServer: true));
        var held = SessionFixture.Run(_session.Service.GetServerTime(CancellationToken.None, reloadFromServer: false));

        Assert.Equal(1, asked);
        Assert.Equal(TimeSpan.Zero, reloaded.Offset);
        // The peer's still clock plus the little local time that passed since it answered.
        Assert.InRange(reloaded - _now, TimeSpan.Zero, TimeSpan.FromSeconds(5));
        // The held time may run on from the first answer but never fall behind it, though the
        // peer's clock stands still.
        Assert.InRange(held - reloaded, TimeSpan.Zero, TimeSpan.FromSeconds(5));
    });

    [Fact]
    public void A_deletion_is_scheduled_after_the_catalogs_cooldown_and_the_sign_in_date_stays() => SessionFixture.Frames(() =>
    {
        _session.Mount();

        var status = SessionFixture.Run(_session.Service.SendDeleteRequest(CancellationToken.None));

        Assert.True(status!.WillBeDeletedAt.TryGetValue(out var at));
        // The cooldown is 7 days from the peer's fixed clock, so the date is exact. The service's
        // own WillBeDeletedAt stays null, as it carries the date given at sign-in and not the
        // result of this call.
        Assert.Equal(_now.UtcDateTime + TimeSpan.FromDays(7), at);
        Assert.Null(_session.Service.WillBeDeletedAt);
        Assert.Empty(SessionErrors());
    });

    /// <summary>
    /// The names select the cases of the switch in the test, so the two sets must stay equal. Plain
    /// strings also let the test runner show each case under its own name.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "delete refused",
        "delete before the player is built",
        "cancel refused",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_backend_refusal_of_a_deletion_request_is_logged_once_and_ends_quietly(string name) => SessionFixture.Frames(() =>
    {
        switch (name)
        {
            case "delete refused":
                _session.Mount();
                _session.Peer.Peer.Handlers.Replace(Kind.DeletePlayer, static (_, _) => throw new DeletionAlreadyScheduledException());
                Assert.Null(SessionFixture.Run(_session.Service.SendDeleteRequest(CancellationToken.None)));
                break;
            case "delete before the player is built":
            {
                // The mount is started but not awaited, and frames are stepped until the session
                // is authorized with no player built yet. The second condition ends the wait if
                // the mount finishes first, and the null check after it then fails the test.
                var mount = _session.MountAsync();
                Assert.True(SessionFixture.StepUntil(() => _session.Service.State == MetaService.MetaState.Authorized || mount.IsCompleted));
                Assert.Null(_session.Model.Player);
                // Counts requests that reach the peer. It must stay 0: the session turns this call
                // down itself, yet logs and returns null just as for a backend refusal.
                var asked = 0;
                var original = Handler(Kind.DeletePlayer);
                _session.Peer.Peer.Handlers.Replace(Kind.DeletePlayer, (request, context) =>
                {
                    Interlocked.Increment(ref asked);
                    return original(request, context);
                });
                Assert.Null(SessionFixture.Run(_session.Service.SendDeleteRequest(CancellationToken.None)));
                Assert.Equal(0, asked);
                // The mount is run to its end here, so it does not stay pending when the checks
                // shared by all cases begin.
                SessionFixture.Run(mount);
                break;
            }
            case "cancel refused":
                _session.Mount();
                _session.Peer.Peer.Handlers.Replace(Kind.CancelPlayerDeletion, static (_, _) => throw new InvalidRequestException("no deletion to cancel"));
                // The cancel call has no result to assert; returning without an exception is the
                // quiet ending.
                SessionFixture.Run(_session.Service.CancelDeleteRequest(CancellationToken.None));
                break;
        }

        // The gateway library logs every refused request as well; the session writes one record of its own.
        Assert.Single(SessionErrors());
        // In none of the cases may a date appear, neither in the session nor on the account in the
        // peer's store.
        Assert.Null(_session.Service.WillBeDeletedAt);
        Assert.Null(_peer.Peer.Store.FindAccount(_session.Model.PlayerId.Value)!.DeletionAt);
    });

    [Fact]
    public void A_failure_other_than_the_backends_and_a_cancelled_token_reach_the_caller() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // An exception that is not one of the backend's own refusals reaches the client as a
        // ServerException and is passed on instead of being logged and swallowed.
        _session.Peer.Peer.Handlers.Replace(Kind.DeletePlayer, static (_, _) => throw new InvalidOperationException("store down"));
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.IsType<Veltrix.Gateway.Client.Exceptions.ServerException>(SessionFixture.Fail(_session.Service.SendDeleteRequest(CancellationToken.None)));
        // The delete handler still throws here, but a token cancelled beforehand wins, so the
        // caller sees a cancellation and not the server's failure.
        Assert.IsAssignableFrom<OperationCanceledException>(SessionFixture.Fail(_session.Service.SendDeleteRequest(cancelled.Token)));
        Assert.IsAssignableFrom<OperationCanceledException>(SessionFixture.Fail(_session.Service.CancelDeleteRequest(cancelled.Token)));
        Assert.Empty(SessionErrors());
    });

    /// <summary>
    /// Three sessions follow one another on the same peer. Each later one is built from the first,
    /// so it signs in to the same account and shows what the backend remembered.
    /// </summary>
    [Fact]
    public void A_deletion_requested_through_the_model_comes_back_at_the_next_sign_in_and_a_cancelled_one_does_not() => SessionFixture.Frames(() =>
    {
        var time = new StillTime(_now);
        _session.Mount();
        using (var model = new ProfileDeletionModel(_session.Service, _session.Model, time))
        {
            Assert.False(model.HaveDeleteRequest());
            SessionFixture.Run(model.DeleteProfileRequest());
            Assert.True(model.TryGetDeletionDate(out var requested));
            Assert.Equal(_now + TimeSpan.FromDays(7), requested);
        }

        // The first session is unmounted before the second mounts, so the date found next can only
        // have come from the new sign-in.
        _session.Unmount();
        using (var second = new SessionFixture(_peer, _session))
        {
            second.Mount();
            Assert.Equal(_now.UtcDateTime + TimeSpan.FromDays(7), second.Service.WillBeDeletedAt);
            using var model = new ProfileDeletionModel(second.Service, second.Model, time);
            Assert.True(model.TryGetDeletionDate(out var date));
            // DateTimeOffset equality compares the instant and ignores the offset, so the zero
            // offset is asserted on its own.
            Assert.Equal((_now + TimeSpan.FromDays(7), TimeSpan.Zero), (date, date.Offset));

            SessionFixture.Run(model.CancelDeleteProfileRequest());
            Assert.False(model.HaveDeleteRequest());
            second.Unmount();
        }

        using var third = new SessionFixture(_peer, _session);
        third.Mount();
        Assert.Null(third.Service.WillBeDeletedAt);
        using var last = new ProfileDeletionModel(third.Service, third.Model, time);
        Assert.False(last.TryGetDeletionDate(out var none));
        // When there is no deletion the Try method returns false and sets its out value to
        // DateTimeOffset.MinValue.
        Assert.Equal(DateTimeOffset.MinValue, none);
    });

    /// <summary>
    /// Wraps a command the way a client would send it, encoded with the session's own JSON
    /// serializer and under a fresh transaction id.
    /// </summary>
    private static Request Execute(ICommand command) => new()
    {
        ExecuteCommand = new ExecuteCommandRequest
        {
            TransactionId = TransactionId.Generate().Value,
            Command = new ToDtoConversions(new CustomCommandEncoder(new MetaService.JsonSerializer())).ToDto(command),
        },
    };

    /// <summary>
    /// Copies the executed command's transaction field by field, so the receipt answer carries the
    /// same state change the peer's engine made. The id is fixed per product, which is enough for
    /// one purchase per test.
    /// </summary>
    private static HandleReceiptResponse.Types.Purchase Purchase(string product, ExecuteCommandResponse executed) => new()
    {
        Id = new HandleReceiptResponse.Types.PurchaseId { Value = product + "-1" },
        ProductId = new HandleReceiptResponse.Types.ProductId { Value = product },
        Transaction = new HandleReceiptResponse.Types.Transaction
        {
            BeforeExecution = executed.BeforeExecution,
            AfterExecution = executed.AfterExecution,
            Events = executed.Events,
            ExecutedAt = executed.ExecutedAt,
            Attributes = executed.Attributes,
            EventsCompacted = executed.EventsCompacted,
        },
    };

    /// <summary>
    /// Keeps only errors logged under the session's own category, since the gateway library writes
    /// errors for the same refusals.
    /// </summary>
    private string[] SessionErrors() => [.. _log.Errors.Where(static l => l.Contains("] [MetaService] ", StringComparison.Ordinal))];

    /// <summary>
    /// Returns whatever handler is registered at the time of the call. A wrapper must therefore
    /// fetch it before Replace; looked up inside the wrapper, it would find the wrapper itself.
    /// </summary>
    private Vantor.Gateway.Handlers.RequestHandler Handler(Kind kind) =>
        _session.Peer.Peer.Handlers.TryGet(kind, out var handler) ? handler : throw new InvalidOperationException("no handler for " + kind);

    private Vantor.Gateway.Storage.StoredPlayer Stored() =>
        _session.Peer.Peer.Store.GetPlayer(_session.Model.PlayerId.Value) ?? throw new InvalidOperationException("no stored player");

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Gives the deletion model the same instant as the peer's clock, so both sides agree on how
    /// far away a deletion date is.
    /// </summary>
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
}
