/*
 * Connects the client to the support desk's static SDK and keeps what must outlive a single ticket
 * window. Mount sets the SDK up behind a flag held by the host, takes in the tickets already known
 * and listens for the application's resume. Each request first runs PrepareRequest, which refills
 * one shared set of tags and fields, and only then adds its own and calls the desk. Desk events
 * and resumes lead to UpdateNewTickets, which files new ticket ids under the form opened last,
 * saves that map in the preferences and publishes the unread count.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Deduz;
using Playhost;
using ReactiveBindings;
using ThirdParty.Zendesk;
using TQ.NativeServices;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Signals;
using Veltrix.Domain.Model.Players;
using Desk = ThirdParty.Zendesk.Zendesk;

namespace Vantor.Services;

/// <summary>
/// The support desk: sets the SDK up once per process with a user identity (a temporary one, the player's once known),
/// attaches device and player data to every ticket, continues one open ticket per form, counts the unread replies for
/// the help button, and files or withdraws an account-deletion ticket. Tickets carry personal data: they go to the
/// desk only, and no log line tells their fields. The desk's address and ids are build values ("zendesk.url",
/// "zendesk.app_id", "zendesk.client_id"); empty ones fall back to the local desk's. Main thread only.
/// </summary>
public sealed class ZendeskService : SyncStorey, IReactive, IDisposable
{
    public const long DefaultTicketFormId = 360000231160;
    public const long AccountRelatedFormId = 360000234120;
    public const long PaymentRelatedFormId = 360000221119;
    public const long TechnicalIssueFormId = 360000234160;
    public const long GameplayRelatedFormId = 360000234180;
    public const long AbuseFormId = 360000221139;
    public const long FeedbackAndSuggestionsFormId = 360000234200;
    public const string DeleteAccountTag = "deleteaccount";
    /// <summary>
    /// These three are localisation keys; where no text is found, Localize leaves the key itself in
    /// the ticket.
    /// </summary>
    public const string AccountDeleteTicketDeleteHeader = "loc_account_delete_ticket_delete_header";
    public const string AccountDeleteTicketDeleteBody = "loc_account_delete_ticket_delete_body";
    public const string AccountDeleteTicketCancelHeader = "loc_account_delete_ticket_cancel_header";
    /// <summary>
    /// Ten minutes; OnPause compares with a strict "greater than", so exactly 600000 ms does not
    /// yet refresh.
    /// </summary>
    public const int MinUpdatesLimitMs = 600000;
    public const string PlatformTag = "googleplay";
    /// <summary>
    /// Marks a ticket that goes out without player data.
    /// </summary>
    public const string FailedMetaTag = "failed_meta";
    public const string DeskUrlKey = "zendesk.url";
    public const string AppIdKey = "zendesk.app_id";
    public const string ClientIdKey = "zendesk.client_id";
    public const string LocalDeskValue = "local";

    /// <summary>
    /// Whether the desk's forms and lists can show: they are windows of its mobile SDK, and a desktop build has none
    /// (its plug-in only takes the calls).
    /// </summary>
    public static bool HasDeskWindows => Application.Platform != RuntimePlatform.Standalone;

    /// <summary>How long an account-deletion request or its withdrawal waits for the desk before it counts as failed.</summary>
    public static readonly TimeSpan DeskAnswerWait = TimeSpan.FromSeconds(30);

    private static readonly Trace Trace = Trace.ForType<ZendeskService>();

    // The desk is set up once per host (one run of the client).
    private static Mounted DeskMounted => Host.Current.Service(static () => new Mounted());

    /// <summary>
    /// One instance serves all requests: PrepareRequest empties and refills it, so nothing set for
    /// one ticket reaches the next.
    /// </summary>
    private readonly ZendeskCustomFieldsData _customFieldsData = new();
    /// <summary>
    /// Refilled for each request and copied into the configuration, so clearing it later does not
    /// change tags already handed over.
    /// </summary>
    private readonly List<string> _tags = [];
    /// <summary>
    /// Ids of the tickets seen so far in this run. UpdateNewTickets takes an id missing from here
    /// as new, so this must be filled from the desk before new tickets can be told apart.
    /// </summary>
    private readonly List<string> _cachedTickets = [];
    private readonly ISignalDispatcher<ApplicationPausedSignal> _pauseDispatcher;
    private readonly Func<int> _tickCount;
    private readonly TimeProvider _time;
    /// <summary>
    /// The ticket to continue for each form id, one per form. Every change made after mounting is
    /// followed by SaveTicketMap, so that the map survives a restart.
    /// </summary>
    private Dictionary<long, string> _cachedTicketsByFormId = [];
    /// <summary>
    /// The form last passed to TicketToContinue, under which new tickets are filed; 0 means none
    /// yet. StartRequest does not set it.
    /// </summary>
    private long _cachedTicketFormId;
    /// <summary>
    /// Set by RefreshUser; until then PrepareRequest does not look for a player.
    /// </summary>
    private bool _hasUser;
    /// <summary>
    /// Set just before a desk window opens, so that the next resume refreshes the tickets however
    /// recent the last update was.
    /// </summary>
    private bool _androidZendeskActivityOpened;
    /// <summary>
    /// Written only when the desk answers with updates; a failed call leaves it as it was, so the
    /// next resume is measured from the last success.
    /// </summary>
    private int _lastUpdateTicketsTick;
    private Dispatcher? _dispatcher;
    private IDisposable? _pauseSubscription;
    /// <summary>
    /// Remembers that this very instance hooked the desk's static events, so Dispose unhooks only
    /// what was hooked.
    /// </summary>
    private bool _eventsRegistered;

    public ZendeskService(ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher)
        : this(pauseDispatcher, static () => Environment.TickCount, TimeProvider.System)
    {
    }

    /// <summary>Over any tick count and clock: tests move them by hand.</summary>
    internal ZendeskService(ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher, Func<int> tickCount, TimeProvider time)
    {
        _pauseDispatcher = pauseDispatcher ?? throw new ArgumentNullException(nameof(pauseDispatcher));
        _tickCount = tickCount ?? throw new ArgumentNullException(nameof(tickCount));
        _time = time ?? throw new ArgumentNullException(nameof(time));
    }

    /// <summary>Unread support replies over all of the user's tickets.</summary>
    public int UnreadCount { get; set; }

    /// <summary>The tags of the request prepared last, for tests.</summary>
    internal IReadOnlyList<string> Tags => _tags;

    /// <summary>The fields of the request prepared last, for tests.</summary>
    internal ZendeskCustomFieldsData CustomFields => _customFieldsData;

    internal IReadOnlyDictionary<long, string> CachedTicketsByFormId => _cachedTicketsByFormId;

    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        // Taken from the pool at the first subscription; until then SetUnreadCount stores the
        // count and has nobody to tell.
        _dispatcher ??= DispatchersPool.Shared.Retain();
        return _dispatcher.Subscribe(subscriber);
    }

    /// <summary>The signed-in player becomes the desk's user, and tickets carry the player's data from now on.</summary>
    public void RefreshUser()
    {
        // Set before the id lookup, so tickets may carry the player model's data even when no
        // player id resolves.
        _hasUser = true;
        // A meta module whose session names no player leaves the desk with its temporary user.
        if (!Kernel.TryResolveProperty<PlayerId>(out var signedIn))
        {
            Trace.Warning("No signed-in player id: the support desk keeps its temporary user");
            return;
        }

        var playerId = signedIn.Value;
        // Mount reads this preference for its identity, so the next run starts as this player
        // before anyone calls RefreshUser.
        ClientPrefs.ZendeskTempUser = playerId;
        Desk.SetUserIdentity(playerId, useJwt: false);
    }

    /// <summary>Opens the desk's ticket list for the form.</summary>
    public void StartRequest(long ticketFormId)
    {
        // Must come first: the configuration below reads the tags and fields it fills.
        PrepareRequest();
        _androidZendeskActivityOpened = true;
        Desk.ShowTicketList(new RequestConfiguration { TicketFormId = ticketFormId, CustomFields = _customFieldsData.ToDictionary(), Tags = [.. _tags] });
    }

    /// <summary>Opens the form's ticket window, continuing the form's open ticket when it has one.</summary>
    public void ShowWindowTicketForm(long formId) => ShowTicketForm(formId).Forget(Trace);

    /// <summary>Files an account-deletion ticket; its id, or "" when the desk refused or did not answer in time.</summary>
    public async Task<string> CreateDeleteAccountRequest()
    {
        // Clears the shared tags and fields, so the deletion tag and the issue type have to be set
        // after it.
        PrepareRequest();
        _tags.Add(DeleteAccountTag);
        _customFieldsData.IssueType = "Account related";
        var request = new RequestConfiguration
        {
            CustomFields = _customFieldsData.ToDictionary(),
            TicketFormId = DefaultTicketFormId,
            Tags = [.. _tags],
            RequestSubject = Localize(AccountDeleteTicketDeleteHeader),
            RequestDescription = Localize(AccountDeleteTicketDeleteBody),
        };
        // The desk answers by callback and this source turns that into a task. Continuations run
        // asynchronously, so the awaiting code does not run inside the desk's callback.
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Desk.RequestProvider.CreateRequest(request,
            created =>
            {
                Trace.Info("Successfully created zendesk request with id: " + created?.Id);
                // A success without an id gives "" and so reads as a refusal, since the caller
                // could not withdraw such a ticket later.
                answer.TrySetResult(created?.Id ?? string.Empty);
            },
            error =>
            {
                Trace.Info("Error on creating zendesk request:");
                Trace.Error(error.Message);
                answer.TrySetResult(string.Empty);
            });
        // Once the wait has run out the caller keeps "": a later callback still logs, but its
        // result goes to a source nobody awaits.
        return await Answer(answer.Task, string.Empty, "creating the account-deletion request").ConfigureAwait(true);
    }

    /// <summary>Comments on the deletion ticket to withdraw it: 0 once commented, 1 when the desk refused or did not answer in time.</summary>
    public async Task<int> CancelDeleteAccountRequest(string requestId)
    {
        ArgumentNullException.ThrowIfNull(requestId);
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Either callback settles the same source, and TrySetResult lets the first one win. The
        // comment's text is localised, or the bare key when there is no text.
        Desk.RequestProvider.AddComment(requestId, Localize(AccountDeleteTicketCancelHeader), _ => answer.TrySetResult(0), _ => answer.TrySetResult(1));
        return await Answer(answer.Task, 1, "withdrawing the account-deletion request").ConfigureAwait(true);
    }

    /// <summary>
    /// Drops the cached tickets in memory only; the map saved in the preferences stays for the next
    /// run.
    /// </summary>
    public void Dispose()
    {
        _cachedTickets.Clear();
        _cachedTicketsByFormId.Clear();
        _pauseSubscription?.Dispose();
        _pauseSubscription = null;
        _androidZendeskActivityOpened = false;
        // The desk's events are static and would keep this instance alive and called after
        // disposal. The flag makes a second Dispose skip the step.
        if (_eventsRegistered)
        {
            Desk.SubmitRequestCompleted -= UpdateNewTickets;
            Desk.CommentListSuccess -= UpdateNewTickets;
            _eventsRegistered = false;
        }

        DispatchersPool.Shared.Release(ref _dispatcher, this);
    }

    /// <summary>
    /// Does the desk's set-up for the first mount in a host, then renews the pause subscription at
    /// every mount.
    /// </summary>
    protected override void Mount()
    {
        if (!DeskMounted.Value)
        {
            // The SDK is initialised before its locale, its identity and its first request for
            // updates.
            Desk.Initialize(BuildValue(DeskUrlKey), BuildValue(AppIdKey), BuildValue(ClientIdKey));
            Desk.SetUserLocale(SystemLanguage);
            var user = ClientPrefs.ZendeskTempUser;
            ClientPrefs.ZendeskTempUser = user;
            Desk.SetUserIdentity(user, useJwt: false);
            // Read before the updates are requested, so an answer adds to the saved map instead of
            // being overwritten by it.
            if (ClientPrefs.HasCachedTickets && ClientPrefs.CachedTickets is { Length: > 0 } cached)
            {
                _cachedTicketsByFormId = ReadTicketMap(cached);
            }

            // The first answer only records the ids that already exist. Without it
            // UpdateNewTickets would take old tickets for new ones and file them under whichever
            // form was opened last.
            Desk.GetUpdatesForDevice(
                updates =>
                {
                    foreach (var request in updates?.Requests ?? [])
                    {
                        // Null answers, null entries and entries without an id are passed over.
                        if (request?.Id is { } id)
                        {
                            _cachedTickets.Add(id);
                        }
                    }

                    _lastUpdateTicketsTick = _tickCount();
                    SetUnreadCount(updates);
                },
                error => Trace.Error("Caching ticked IDs failed with message '" + error.Message + "'"));
            // A submitted ticket and a loaded comment list can both change the ticket ids or the
            // unread count, so each asks for updates.
            Desk.SubmitRequestCompleted += UpdateNewTickets;
            Desk.CommentListSuccess += UpdateNewTickets;
            _eventsRegistered = true;
            // Set last: if a step above throws, the flag stays false and the next mount runs the
            // set-up again.
            DeskMounted.Value = true;
        }

        // A repeated mount replaces the subscription, so one resume does not call OnPause twice.
        _pauseSubscription?.Dispose();
        _pauseSubscription = _pauseDispatcher.Subscribe(OnPause);
    }

    /// <summary>
    /// The English name of the UI language without its region: "pt-BR" goes up to "pt" and gives
    /// "Portuguese".
    /// </summary>
    private static string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            // Climbs until the culture is neutral. It also stops below the invariant culture,
            // which would lose the language, and at a culture that is its own parent, which would
            // loop for ever.
            while (!culture.IsNeutralCulture && !Equals(culture.Parent, CultureInfo.InvariantCulture) && culture.Parent != culture)
            {
                culture = culture.Parent;
            }

            // The invariant culture names no language, so it counts as English.
            return culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.EnglishName) ? "English" : culture.EnglishName;
        }
    }

    private static string BuildValue(string key) => ZunoWrapper.BuildValue(key) is { Length: > 0 } value ? value : LocalDeskValue;

    /// <summary>
    /// Reverses SaveTicketMap: {"360000234160":"17","x":"18"} gives the single entry 360000234160
    /// to "17", because "x" is not a number.
    /// </summary>
    private static Dictionary<long, string> ReadTicketMap(string json)
    {
        try
        {
            // The JSON text "null" deserialises to null and becomes an empty map.
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? [];
            var map = new Dictionary<long, string>(read.Count);
            foreach (var (form, ticket) in read)
            {
                if (long.TryParse(form, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && !string.IsNullOrEmpty(ticket))
                {
                    // Assignment instead of Add lets two spellings of one number, such as "7" and
                    // "07", share an entry without throwing; the later one stays.
                    map[id] = ticket;
                }
            }

            return map;
        }
        catch (JsonException e)
        {
            // Unreadable JSON costs only the remembered tickets, not the mount; the next save
            // replaces the record.
            Trace.Warning("The recorded support tickets could not be read: " + e.Message);
            return [];
        }
    }

    /// <summary>
    /// Limits the wait for a desk answer and turns a timeout into the caller's own failure value;
    /// other exceptions pass through.
    /// </summary>
    private async Task<T> Answer<T>(Task<T> answer, T failed, string what)
    {
        try
        {
            // Stops the waiting only: the desk's call is not cancelled. The time provider lets
            // tests run the limit out by hand.
            return await answer.WaitAsync(DeskAnswerWait, _time).ConfigureAwait(true);
        }
        catch (TimeoutException)
        {
            Trace.Warning($"The support desk did not answer within {DeskAnswerWait.TotalSeconds} s while {what}.");
            return failed;
        }
    }

    private async Task ShowTicketForm(long formId)
    {
        PrepareRequest();
        // Null here means that the form starts a new ticket.
        var requestId = await TicketToContinue(formId).ConfigureAwait(true);
        // Set after the status check, so a resume during that check does not use up the flag
        // before the window opens.
        _androidZendeskActivityOpened = true;
        Desk.ShowTicketForm(new RequestConfiguration
        {
            RequestId = requestId,
            TicketFormId = formId,
            Tags = [.. _tags],
            CustomFields = _customFieldsData.ToDictionary(),
        });
    }

    /// <summary>
    /// Gives the form's open ticket, or null when there is no provider, no remembered ticket, a
    /// finished ticket or a failed status call.
    /// </summary>
    private async Task<string?> TicketToContinue(long formId)
    {
        // Recorded before any early return, because a new ticket submitted from this form is filed
        // under this id.
        _cachedTicketFormId = formId;
        if (TryRequestProvider() is not { } provider || !_cachedTicketsByFormId.TryGetValue(formId, out var ticketId))
        {
            return null;
        }

        Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Found ticket {0} with form id {1}. Request current status", ticketId, formId));
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        provider.GetRequest(ticketId,
            request =>
            {
                // A ticket the desk no longer returns, or one with status None, counts as finished
                // just like a solved or closed one.
                if (request is null || request.Status is RequestStatus.Solved or RequestStatus.Closed or RequestStatus.None)
                {
                    Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Ticket {0} with form id {1} already closed. Create new ticket", ticketId, formId));
                    // Forgotten in memory and in the preferences, so that neither the next opening
                    // nor the next run asks about it again.
                    _cachedTicketsByFormId.Remove(formId);
                    SaveTicketMap();
                    answer.TrySetResult(null);
                    return;
                }

                Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Ticket {0} with form id {1} will be used", ticketId, formId));
                answer.TrySetResult(ticketId);
            },
            error =>
            {
                Trace.Warning("Failed to update info about ticket " + ticketId + " due to error " + error.Message);
                // The map entry is kept: a failed call does not show that the ticket is closed,
                // and the next opening asks again.
                answer.TrySetResult(null);
            });
        return await answer.Task.ConfigureAwait(true);
    }

    /// <summary>
    /// Reads the provider and takes these two exceptions as "no provider", so that a form can still
    /// open without a status check; other exceptions pass on.
    /// </summary>
    private static IZendeskRequestProvider? TryRequestProvider()
    {
        try
        {
            return Desk.RequestProvider;
        }
        catch (Exception e) when (e is InvalidOperationException or MissingMethodException)
        {
            return null;
        }
    }

    /// <summary>
    /// Fetches the user's tickets, files the unseen ones under the last opened form and refreshes
    /// the unread count. A failure is logged and changes no state.
    /// </summary>
    private void UpdateNewTickets() => Desk.GetUpdatesForDevice(
        updates =>
        {
            _lastUpdateTicketsTick = _tickCount();
            var added = new List<string>();
            foreach (var request in updates?.Requests ?? [])
            {
                // The second Contains keeps an id that is repeated within one answer from being
                // added twice.
                if (request?.Id is { } id && !_cachedTickets.Contains(id) && !added.Contains(id))
                {
                    added.Add(id);
                }
            }

            if (added.Count == 0)
            {
                Trace.Info("No new tickets for tracking analytics");
            }
            else
            {
                // With no form opened yet there is nothing to file under; the ids are still noted
                // as known below.
                if (_cachedTicketFormId != 0)
                {
                    foreach (var id in added)
                    {
                        // A form keeps one ticket, so the last new id wins: "31" followed by "32"
                        // leaves "32".
                        _cachedTicketsByFormId[_cachedTicketFormId] = id;
                    }

                    SaveTicketMap();
                }

                // From here on these ids are known, so a later answer does not file them under
                // another form.
                _cachedTickets.AddRange(added);
            }

            // Runs without new tickets too, since a reply to an old ticket changes the count.
            SetUnreadCount(updates);
        },
        error => Trace.Info("Can not load new tickets for tracking analytics message = " + error.Message));

    /// <summary>
    /// Refreshes on resume only, and then only after a desk window was opened or when the last
    /// update is old enough.
    /// </summary>
    private void OnPause(ApplicationPausedSignal signal)
    {
        if (signal.IsPaused)
        {
            return;
        }

        // Wrap-safe: the tick count turns over after some 25 days.
        var since = unchecked(_tickCount() - _lastUpdateTicketsTick);
        // Across the wrap, a last tick of 2147483000 and a present one of -2147483296 give 1000
        // ms, which is below the limit, so only the window flag would cause a refresh.
        if (_androidZendeskActivityOpened || since > MinUpdatesLimitMs)
        {
            // Cleared before the fetch, so one opened window forces one refresh and later resumes
            // follow the time limit.
            _androidZendeskActivityOpened = false;
            UpdateNewTickets();
        }
    }

    /// <summary>
    /// Adds up the counts of all tickets, so 2 and 3 give 5; a null answer or a null map gives 0.
    /// </summary>
    private void SetUnreadCount(ZendeskUpdates? updates)
    {
        var unread = 0;
        foreach (var count in updates?.Updates?.Values ?? (IEnumerable<int>)[])
        {
            unread += count;
        }

        // Stored before the dispatch, so subscribers that read the property when notified see the
        // new count.
        UnreadCount = unread;
        _dispatcher?.Dispatch();
    }

    /// <summary>
    /// Writes the whole map as JSON with the form ids as invariant text, the form ReadTicketMap
    /// parses. An empty map is saved as "{}", which reads back as empty.
    /// </summary>
    private void SaveTicketMap()
    {
        var map = new Dictionary<string, string>(_cachedTicketsByFormId.Count);
        foreach (var (form, ticket) in _cachedTicketsByFormId)
        {
            map[form.ToString(CultureInfo.InvariantCulture)] = ticket;
        }

        ClientPrefs.CachedTickets = JsonSerializer.Serialize(map);
    }

    /// <summary>
    /// Builds the tags and fields common to all tickets from the device and, when available, the
    /// player. Callers add their own values afterwards.
    /// </summary>
    private void PrepareRequest()
    {
        _customFieldsData.Reset();
        _tags.Clear();
        var device = PlatformManagement.CurrentDevice;
        // An empty operator name becomes "None", so that the field and the metadata line are never
        // blank.
        var carrier = string.IsNullOrEmpty(device.NetworkOperator) ? "None" : device.NetworkOperator;
        var processor = RuntimeInformation.ProcessArchitecture.ToString();
        _customFieldsData.GameVersion = Application.Version;
        _customFieldsData.Battery = string.Format(CultureInfo.CurrentCulture, "{0} %", BatteryLevel * 100);
        _customFieldsData.Memory = string.Format(CultureInfo.InvariantCulture, "{0} MB", SystemInfo.SystemMemorySize);
        _customFieldsData.Model = SystemInfo.DeviceModel;
        _customFieldsData.OSVersion = RuntimeInformation.OSDescription;
        _customFieldsData.Carrier = carrier;
        _customFieldsData.NetworkType = device.NetworkType;
        _customFieldsData.CPU = processor;
        _customFieldsData.GPU = SystemInfo.GraphicsDeviceName;
        _customFieldsData.Platform = PlatformTag;
        _tags.Add(PlatformTag);
        // The metadata takes the OS version and the device name from the platform's device object,
        // while the fields above use the runtime's OS description and SystemInfo's model, so the
        // two may differ.
        _customFieldsData.ExtractCommonMeta(SystemLanguage, device.OsVersion, device.DeviceName, device.NetworkType, carrier, processor, SystemInfo.GraphicsDeviceName);
        // Player data needs a refreshed user, a kernel, a resolved model and a loaded player; if
        // one is missing, the ticket is tagged instead and still goes out.
        if (_hasUser && Kernel?.TryResolveProperty<IPlayerModel>(out var playerModel) == true && playerModel.Player is { } player)
        {
            _customFieldsData.ExtractPlayerMeta(player);
        }
        else
        {
            _tags.Add(FailedMetaTag);
        }
    }

    // The platform tells no battery level on a desktop; -1 is its answer when it cannot tell.
    private static float BatteryLevel => -1f;

    /// <summary>
    /// Falls back to the key when there is no kernel, no localisation service or no text, so a
    /// ticket always has a subject and a body.
    /// </summary>
    private string Localize(string key) =>
        Kernel?.TryLocate<ILocalizationService>(out var localization) == true && localization.TryLocalize(key, out var text) ? text : key;

    /// <summary>The custom fields of the ticket being prepared, by field id, and its metadata lines.</summary>
    public sealed class ZendeskCustomFieldsData
    {
        public const long PlatformKey = 360002520900;
        public const long GameVersionKey = 360002518979;
        public const long MetadataKey = 360002520580;
        public const long LocationKey = 360014357199;
        public const long BatteryKey = 360014357219;
        public const long MemoryKey = 360014383580;
        public const long ModelKey = 360014383560;
        public const long OSVersionKey = 360014357179;
        public const long CarrierKey = 360020996559;
        public const long NetworkTypeKey = 360020996539;
        public const long CPUKey = 360021007319;
        public const long GPUKey = 360020891560;
        public const long IssueTypeKey = 360002520719;

        /// <summary>
        /// The values by desk field id; setting a property again replaces its value.
        /// </summary>
        private readonly Dictionary<long, object?> _data = [];
        /// <summary>
        /// Free-text lines, kept in the order they were added and joined only by ToDictionary.
        /// </summary>
        private readonly List<string> _meta = [];

        public string Platform { set => _data[PlatformKey] = value; }

        public string GameVersion { set => _data[GameVersionKey] = value; }

        public string Location { set => _data[LocationKey] = value; }

        public string Battery { set => _data[BatteryKey] = value; }

        public string Memory { set => _data[MemoryKey] = value; }

        public string Model { set => _data[ModelKey] = value; }

        public string OSVersion { set => _data[OSVersionKey] = value; }

        public string Carrier { set => _data[CarrierKey] = value; }

        public string NetworkType { set => _data[NetworkTypeKey] = value; }

        public string CPU { set => _data[CPUKey] = value; }

        public string GPU { set => _data[GPUKey] = value; }

        /// <summary>
        /// Set only for deletion requests; after a Reset the field is absent, not empty.
        /// </summary>
        public string IssueType { set => _data[IssueTypeKey] = value; }

        internal IReadOnlyList<string> Meta => _meta;

        /// <summary>
        /// Empties the very dictionary that ToDictionary returns, so a reference taken from an
        /// earlier call is emptied with it.
        /// </summary>
        public void Reset()
        {
            _data.Clear();
            _meta.Clear();
        }

        /// <summary>
        /// Appends without clearing, so a second call without Reset would repeat the lines.
        /// </summary>
        public void ExtractCommonMeta(string language, string osVersion, string deviceModel, string networkType, string carrier, string cpu, string gpu)
        {
            _meta.Add("Language " + language);
            _meta.Add("OS Version " + osVersion);
            _meta.Add("Device Model " + deviceModel);
            _meta.Add("NetworkType " + networkType);
            _meta.Add("Carrier " + carrier);
            _meta.Add("CPU, " + cpu);
            _meta.Add("GPU, " + gpu);
            _meta.Add("Platform " + PlatformTag);
        }

        /// <summary>
        /// Appends the player's lines after the common ones; it must run before ToDictionary to be
        /// part of the ticket.
        /// </summary>
        public void ExtractPlayerMeta(Meta.Model.SatchelModel.Player player)
        {
            ArgumentNullException.ThrowIfNull(player);
            var total = player.Profile.PurchaseHistory.Total;
            _meta.Add("Player Name " + player.Profile.Name);
            _meta.Add(string.Format(CultureInfo.InvariantCulture, "Level {0}", player.Profile.ProgressionData.Level));
            _meta.Add(string.Format(CultureInfo.InvariantCulture, "Currency Hard {0}", player.Wallet.GetCurrencyAmount(Currencies.Hard)));
            _meta.Add(string.Format(CultureInfo.InvariantCulture, "Currency Soft {0}", player.Wallet.GetCurrencyAmount(Currencies.Soft)));
            // Paying is derived from the purchase total: 0 gives "False", any amount above it
            // "True".
            _meta.Add(string.Format(CultureInfo.InvariantCulture, "Is Payment user {0}", total > 0));
            _meta.Add(string.Format(CultureInfo.InvariantCulture, "Total payment {0}", total));
        }

        /// <summary>Stores the joined metadata under its field and hands back the fields themselves.</summary>
        public Dictionary<long, object?> ToDictionary()
        {
            // Joined anew at each call, so it must come after the last metadata line; lines added
            // later are missing until the next call.
            _data[MetadataKey] = string.Join("\n", _meta);
            return _data;
        }
    }

    /// <summary>
    /// A class rather than a bare bool, so the host keeps one shared object whose flag Mount can
    /// change; a new host starts with false.
    /// </summary>
    private sealed class Mounted
    {
        public bool Value;
    }
}
