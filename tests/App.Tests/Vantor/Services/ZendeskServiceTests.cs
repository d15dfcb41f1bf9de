/*
 * Drives the support desk service from start to ticket handling and checks what it sends to the
 * native side, what it stores in ClientPrefs and what it logs. Mount pushes the service onto the
 * shared kernel; its calls then travel through the dispatch thread, the native side's thread and a
 * main-thread queue, and Frame moves all three on by one round. RunUntil repeats frames until a
 * result appears, while Frames runs a fixed number where nothing may happen. The desk file and
 * stored preferences have to be in place before Mount, and time moves only when a test changes the
 * tick count or the fake clock.
 */
using System.Text.Json;
using Deduz;
using Microsoft.Extensions.Time.Testing;
using Playhost;
using Playhost.Native;
using Playhost.Native.Services;
using ReactiveBindings;
using TestSupport;
using TQ.NativeServices;
using TQ.NativeServices.Core;
using Vantor;
using Vantor.Model;
using Vantor.Services;
using Vantor.Signals;
using Veltrix.Domain.Model.Players;

namespace App.Tests.Vantor.Services;

/// <summary>
/// The support desk's layer over the desktop's local desk in a data folder of its own, on frames the test runs, with
/// the tick count and the clock in the test's hands.
/// </summary>
public sealed class ZendeskServiceTests : IDisposable
{
    private const string PlayerName = "Quillon Marsh";
    /// <summary>
    /// Serves both as the stored temporary user and as the identity in the desk file; the two must
    /// match for the prepared tickets to belong to the user who signs in.
    /// </summary>
    private const string TempUser = "default-3f0e6a2c-0000-4000-8000-000000000001";
    private const long SolvedForm = ZendeskService.PaymentRelatedFormId;
    private const long OpenForm = ZendeskService.GameplayRelatedFormId;

    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "desk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Work the native side posts for the main thread. It can arrive from other threads, so access
    /// is locked, and it runs only when Frame takes it out.
    /// </summary>
    private readonly List<Action> _mainThread = [];
    private readonly LogCapture _log = new();
    private readonly SignalDispatcher<ApplicationPausedSignal> _pause = new();
    private readonly FakeTimeProvider _time = new();
    private readonly Kernel _kernel = new();
    private readonly List<ZendeskService> _services = [];
    /// <summary>
    /// The service reads this field through a delegate, so a test can change it after the mount.
    /// </summary>
    private int _tick = 1000;

    /// <summary>
    /// The data path comes first because the preferences, the consent record and the local desk all
    /// live under it.
    /// </summary>
    public ZendeskServiceTests()
    {
        Directory.CreateDirectory(_folder);
        Application.PersistentDataPath = _folder;
        PreferencesStore.Reload();
        StartNativeSide();
        new ConsentRecord { AgreementAccepted = true, AgreementVersion = 1 }.Write();
    }

    /// <summary>
    /// The services go first, while the kernel and host they use still exist. The native side's
    /// thread is then given time to go idle, so it is not still at work in the folder when that is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (var service in _services)
        {
            service.Dispose();
        }

        _kernel.Dispose();
        NativeSide.WaitIdle(TimeSpan.FromSeconds(10));
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_first_start_stores_a_temporary_user_and_the_next_start_signs_in_with_it()
    {
        Mount();
        var stored = ClientPrefs.ZendeskTempUser;
        Assert.Matches("^default-[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", stored);

        // A new run: the process starts without the desk set up.
        var firstRun = Identities();
        // The first run's identities were copied into an array before this host starts, and the
        // final assertion joins them with the second run's: one sign-in from each, both with the
        // stored user.
        using var run = new HeadlessHost();
        StartNativeSide();
        Mount();

        Assert.Equal(stored, ClientPrefs.ZendeskTempUser);
        Assert.Equal([stored, stored], [.. firstRun, .. Identities()]);
    }

    [Fact]
    public async Task A_request_before_the_player_is_known_is_tagged_failed_meta_and_afterwards_carries_the_player_but_no_log_line_does()
    {
        var service = Mount();
        service.StartRequest(ZendeskService.DefaultTicketFormId);
        Assert.Equal([ZendeskService.PlatformTag, ZendeskService.FailedMetaTag], service.Tags);
        Assert.DoesNotContain(service.CustomFields.Meta, static l => l.StartsWith("Player Name", StringComparison.Ordinal));

        // The player joins the kernel after the service has mounted; RefreshUser then makes the
        // service pick it up, as the request before it had to do without.
        Assert.True(_kernel.Push(new SignedInPlayer(), CancellationToken.None).IsCompletedSuccessfully);
        service.RefreshUser();
        service.StartRequest(ZendeskService.TechnicalIssueFormId);
        var created = service.CreateDeleteAccountRequest();
        RunUntil(() => created.IsCompleted);

        Assert.Equal([ZendeskService.PlatformTag, ZendeskService.DeleteAccountTag], service.Tags);
        // The player's lines follow eight general ones, at indexes 0 to 7, the last of which is
        // the platform line checked next.
        Assert.Equal(["Player Name " + PlayerName, "Level 1", "Currency Hard 0", "Currency Soft 0", "Is Payment user False", "Total payment 0"],
            service.CustomFields.Meta.Skip(8));
        Assert.Equal("Platform googleplay", service.CustomFields.Meta[7]);
        Assert.Equal(SignedInPlayer.Id, Identities()[^1]);
        var list = Assert.Single(NativeSide.Recorded, static c => c.Method == "showTicketList" && ((string)c.Arguments[0]!).Contains("Player Name", StringComparison.Ordinal));
        Assert.Contains("\"360002520900\":\"googleplay\"", (string)list.Arguments[0]!, StringComparison.Ordinal);
        Assert.NotEqual(string.Empty, await created);
        // The player's data goes to the desk with the request but must stay out of the log,
        // whatever its level.
        Assert.DoesNotContain(_log.Lines, static l => l.Contains("Quillon", StringComparison.Ordinal) || l.Contains("Currency Hard", StringComparison.Ordinal));
    }

    public static TheoryData<long, string?, bool> Recorded => new()
    {
        // Form, the ticket its window continues, whether the form keeps its record.
        { SolvedForm, null, false },
        { OpenForm, "2", true },
        // The desk knows no such ticket: nothing is continued, and the record waits for a later answer.
        { ZendeskService.AbuseFormId, null, true },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_ticket_form_continues_the_forms_open_ticket_and_drops_a_solved_ones_record(long form, string? continued, bool kept)
    {
        // The desk file and the cached tickets must exist before the mount, which starts the
        // service on them.
        DeskWithTickets();
        var service = Mount();

        service.ShowWindowTicketForm(form);
        RunUntil(() => NativeSide.Recorded.Any(static c => c.Method == "showTicketForm"));

        var shown = NativeSide.Recorded.Single(static c => c.Method == "showTicketForm");
        // The first argument is the ticket to continue. The open form passes its "2"; the solved
        // form and the one whose ticket is unknown pass null and so start afresh.
        Assert.Equal(continued, (string?)shown.Arguments[0]);
        Assert.Equal(kept, service.CachedTicketsByFormId.ContainsKey(form));
        // The record in memory and the one in the preferences have to agree, or a dropped ticket
        // would come back at the next start.
        Assert.Equal(kept, JsonDocument.Parse(ClientPrefs.CachedTickets).RootElement.TryGetProperty(form.ToString(), out _));
    }

    [Fact]
    public void A_new_ticket_in_the_updates_after_a_form_opened_is_recorded_for_that_form_and_the_unread_sum_is_told()
    {
        var service = Mount();
        var told = new Counter();
        using var subscription = service.Subscribe(told);
        service.ShowWindowTicketForm(ZendeskService.AccountRelatedFormId);
        RunUntil(() => NativeSide.Recorded.Any(static c => c.Method == "showTicketForm"));

        // The form's window submits a ticket: read at once, so the updates bring nothing new.
        string? id = null;
        // Goes straight to the provider, past the service, as the form's own window does. The
        // error callback throws, so a refused request does not go unnoticed.
        global::ThirdParty.Zendesk.Zendesk.RequestProvider.CreateRequest(
            new global::ThirdParty.Zendesk.RequestConfiguration { TicketFormId = ZendeskService.AccountRelatedFormId, RequestDescription = "My gems are gone" },
            r => id = r?.Id, static e => throw e);
        RunUntil(() => _log.Lines.Any(static l => l.Contains("No new tickets for tracking analytics", StringComparison.Ordinal)));
        Assert.Empty(service.CachedTicketsByFormId);

        // An agent's reply makes it unread; the player comes back to the game.
        global::ThirdParty.Zendesk.Zendesk.RequestProvider.MarkRequestAsUnread(id!);
        // The tick count has not moved, so ten minutes have not passed, and the unread reply must
        // be picked up all the same.
        _pause.Dispatch(new ApplicationPausedSignal(false));
        RunUntil(() => service.UnreadCount == 1);

        Assert.Equal(id, service.CachedTicketsByFormId[ZendeskService.AccountRelatedFormId]);
        Assert.Contains(id!, ClientPrefs.CachedTickets, StringComparison.Ordinal);
        // A lower bound, as the number of notifications along the way is not fixed.
        Assert.True(told.Count >= 2);
    }

    /// <summary>
    /// Times are int milliseconds that may wrap. From 1000 to 601000 is exactly 600000, which is
    /// not yet more than ten minutes; one more is. In the third row 100 ticks reach int.MaxValue,
    /// one wraps to int.MinValue and 599899 follow, again 600000, so the difference has to be taken
    /// with wrap-around.
    /// </summary>
    [Theory]
    [InlineData(1000, 601000, false)]
    [InlineData(1000, 601001, true)]
    [InlineData(int.MaxValue - 100, int.MinValue + 599899, false)]
    [InlineData(int.MaxValue - 100, int.MinValue + 599900, true)]
    public void Coming_back_refreshes_the_updates_only_when_more_than_ten_minutes_passed(int last, int now, bool refreshed)
    {
        _tick = last;
        Mount();
        RunUntil(() => NativeSide.Recorded.Any(static c => c.Method == "setUserIdentity"));
        // Lets the refresh that belongs to the start finish, so it is counted in the number taken
        // before and not mistaken for one caused by coming back.
        Frames(5);
        var before = Refreshes();

        _tick = now;
        _pause.Dispatch(new ApplicationPausedSignal(true));
        _pause.Dispatch(new ApplicationPausedSignal(false));
        Frames(5);

        Assert.Equal(refreshed ? before + 1 : before, Refreshes());
    }

    [Fact]
    public async Task A_deletion_ticket_is_filed_and_withdrawn_and_a_comment_on_an_unknown_ticket_fails()
    {
        var service = Mount();
        var created = service.CreateDeleteAccountRequest();
        RunUntil(() => created.IsCompleted);
        var id = await created;
        var withdrawn = service.CancelDeleteAccountRequest(id);
        var unknown = service.CancelDeleteAccountRequest("no-such-request");
        RunUntil(() => withdrawn.IsCompleted && unknown.IsCompleted);

        // A withdrawal answers 0 when it succeeds and 1 when it fails; the unknown ticket gives a
        // result, not an exception.
        Assert.Equal((0, 1), (await withdrawn, await unknown));
        Assert.Contains(_log.Lines, l => l.Contains("Successfully created zendesk request with id: " + id, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_desk_that_never_answers_fails_the_deletion_request_and_its_withdrawal_after_thirty_seconds()
    {
        // Has to be registered before the mount and the requests, so that they meet the provider
        // that does not answer.
        NativeSide.Register(DesktopClasses.ZendeskRequestProvider, typeof(SilentProvider));
        var service = Mount();
        var lost = service.CreateDeleteAccountRequest();
        var lostCancel = service.CancelDeleteAccountRequest("7");
        // Frames run before the clock moves so that both requests are already waiting; a wait
        // begun after the jump would count from the later time.
        Frames(5);
        // One millisecond short of the limit both tasks must still be open, and the last
        // millisecond must end them, with an empty id and with 1.
        _time.Advance(ZendeskService.DeskAnswerWait - TimeSpan.FromMilliseconds(1));
        Frames(5);
        Assert.False(lost.IsCompleted || lostCancel.IsCompleted);
        _time.Advance(TimeSpan.FromMilliseconds(1));
        RunUntil(() => lost.IsCompleted && lostCancel.IsCompleted);

        Assert.Equal((string.Empty, 1), (await lost, await lostCancel));
    }

    /// <summary>The native side of the current host, as the client starts it, with its main thread in the test's hands.</summary>
    private void StartNativeSide()
    {
        // Set before the initialization calls, so work they post already lands in the queue. It is
        // set again for the second host in the test of two starts.
        NativeSide.MainThreadDispatcher = action =>
        {
            lock (_mainThread)
            {
                _mainThread.Add(action);
            }
        };
        CoreInitialization.Initialize();
        PlatformManagement.InternalInitialize();
    }

    private ZendeskService Mount()
    {
        var service = new ZendeskService(_pause, () => _tick, _time);
        // Kept before the assertion, so the service is disposed even when its mount fails the
        // test.
        _services.Add(service);
        // The mount must finish within the push itself, with no frame run; what it asks of the
        // desk is answered in later frames.
        Assert.True(_kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);
        return service;
    }

    private static string[] Identities() =>
        [.. NativeSide.Recorded.Where(static c => c.Method == "setUserIdentity").Select(static c => (string)c.Arguments[0]!)];

    /// <summary>
    /// Counts refreshes by the line logged when one finds nothing new, so it suits tests whose desk
    /// gets no new ticket.
    /// </summary>
    private int Refreshes() => _log.Of(TQ.Logs.Infrastructure.LogLevel.Info).Count(static l => l.Contains("No new tickets for tracking analytics", StringComparison.Ordinal));

    /// <summary>A desk whose user has a solved ticket of one form and an open one of another, both recorded for their forms.</summary>
    private void DeskWithTickets()
    {
        ClientPrefs.ZendeskTempUser = TempUser;
        // Ticket "1" is solved, "2" is open, and "missing" has no entry in the desk file, which
        // gives the three rows of Recorded.
        ClientPrefs.CachedTickets = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [SolvedForm.ToString()] = "1",
            [OpenForm.ToString()] = "2",
            [ZendeskService.AbuseFormId.ToString()] = "missing",
        });
        static object Request(string id, long form, int status) => new
        {
            Id = id, RequesterId = 1, Subject = "s", Description = "d", TicketFormId = form, Status = status, ReadCount = 1,
            Comments = new[] { new { Id = long.Parse(id), AuthorId = 1, Body = "d", CreatedAt = 0 } },
        };
        // The ids must fit together: requests name requester 1, the one user listed, and the last
        // request and comment ids equal the highest in use, 2.
        File.WriteAllText(Path.Combine(_folder, LocalDesk.FileName), JsonSerializer.Serialize(new
        {
            LastUserId = 1, LastRequestId = 2, LastCommentId = 2,
            Users = new[] { new { Id = 1, Identity = TempUser } },
            Requests = new[] { Request("1", SolvedForm, 4), Request("2", OpenForm, 1) },
        }));
    }

    private void RunUntil(Func<bool> done)
    {
        // The desk answers on the side's thread: frames alone can outrun it on a busy machine.
        var deadline = Environment.TickCount64 + 10_000;
        // The limit is real time from the environment, not the test's own tick count, which stands
        // still while frames run.
        while (!done() && Environment.TickCount64 < deadline)
        {
            Frame();
            Thread.Sleep(1);
        }

        Assert.True(done(), "the condition did not hold within ten seconds of frames");
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        // The dispatch thread first, then the side's thread, as the bridge's answers go through both.
        using (var done = new ManualResetEventSlim())
        {
            // The event is set from the dispatch thread itself, so waiting for it shows that the
            // thread has come round.
            JniDispatcher.Dispatch(done.Set);
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the dispatch thread did not come round");
        }

        NativeSide.WaitIdle(TimeSpan.FromSeconds(10));
        Action[] work;
        lock (_mainThread)
        {
            // The queue is copied and emptied under the lock and run outside it. An action may
            // post more work, which would otherwise change the list while it is walked; such work
            // waits for the next frame.
            work = [.. _mainThread];
            _mainThread.Clear();
        }

        foreach (var action in work)
        {
            action();
        }

        HostFrame.Run(0.016f);
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        /// <summary>
        /// Counts calls without looking at values, since the subscriber is told that something
        /// changed but not what.
        /// </summary>
        public void OnChanged() => Count++;
    }

    /// <summary>The signed-in player's id and model, as the meta session offers them.</summary>
    private sealed class SignedInPlayer : SyncStorey, IPropertyOwner<PlayerId>, IPropertyOwner<IPlayerModel>
    {
        public const string Id = "player-5d1c";

        private readonly StubPlayerModel _model = new()
        {
            Player = MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), PlayerName),
        };

        /// <summary>
        /// Both interfaces declare a member called Property with a different type, so each has to
        /// be implemented explicitly.
        /// </summary>
        PlayerId IPropertyOwner<PlayerId>.Property => new(Id);

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => _model;
    }

    /// <summary>A request provider that takes every call and never answers.</summary>
    public static class SilentProvider
    {
        /// <summary>
        /// The callback is dropped without a call, so the service's own time limit is what ends the
        /// request.
        /// </summary>
        public static void CreateRequest(string? requestConfiguration, NativeProxy? callback)
        {
        }

        public static void AddComment(string? requestId, string? comment, NativeProxy? callback)
        {
        }
    }
}
