/*
 * Exercises the support-desk SDK from its static entry points to the native side and back. The
 * fixture supplies a bridge and data folder, and the constructor starts the client's native
 * services before a test body runs. One test registers RecordingPlugin and RecordingProvider,
 * which write their arguments to one shared log, to check what crosses the boundary; another uses
 * the local desk and runs frames until each answer has come. Initialize has to come before the
 * other desk calls, and an identity has to be set before the ticket list or the request provider
 * is used.
 */
using Native.Tests.Sdk;
using Playhost.Native;
using Playhost.Native.Services;
using ThirdParty.Zendesk;
using ThirdParty.Zendesk.Internal;
using TQ.NativeServices.Core;
using Desk = ThirdParty.Zendesk.Zendesk;

namespace Native.Tests.Zendesk;

public sealed class ZendeskTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the bridge and its data folder
    /// exist by the time the services start and the consent record is written.
    /// </summary>
    private readonly SdkFixture _sdk = new();

    public ZendeskTests()
    {
        CoreInitialization.Initialize();
        TQ.NativeServices.PlatformManagement.InternalInitialize();
        new ConsentRecord { AgreementAccepted = true, AgreementVersion = 1 }.Write();
    }

    public void Dispose()
    {
        // The log is static and outlives this instance, so it is emptied to keep one case's calls
        // out of the next.
        RecordingPlugin.Log.Clear();
        _sdk.Dispose();
    }

    /// <summary>
    /// Each row pairs a key for the switch in the test with the one log line it must produce:
    /// method name, a space, then the arguments joined by commas. A configuration crosses as JSON
    /// text with its unset members written out as null or 0, and a missing configuration as a plain
    /// null.
    /// </summary>
    public static TheoryData<string, string> Wire => new()
    {
        { "help centre", "showHelpCenter null,null,null" },
        { "article", "showArticle 9,{\"ContactUsButtonVisible\":true},null,null" },
        { "ticket form", "showTicketForm r-1,{\"TicketFormId\":0,\"Tags\":null,\"RequestSubject\":null,\"RequestId\":\"r-1\",\"RequestDescription\":null,\"CustomFields\":null}" },
        { "status", "getRequestsByStatus hold,proxy" },
        { "custom field", "createRequest {\"TicketFormId\":5,\"Tags\":[\"bug\"],\"RequestSubject\":\"Lost gems\",\"RequestId\":null,\"RequestDescription\":null,\"CustomFields\":{\"42\":\"x\"}},proxy" },
        { "comment", "addComment r-1,thanks,null" },
        { "read", "markRequestAsRead r-1,3" },
    };

    [Theory]
    [MemberData(nameof(Wire))]
    public void Calls_reach_the_plugin_with_their_arguments_in_order(string operation, string expected)
    {
        NativeSide.Register(DesktopClasses.ZendeskPlugin, typeof(RecordingPlugin));
        NativeSide.Register(DesktopClasses.ZendeskRequestProvider, typeof(RecordingProvider));
        Desk.Initialize("https://desk.example", "app", "client");
        Desk.SetUserIdentity("player-7", useJwt: false);
        // SetUserIdentity has already logged a line of its own. Clearing here leaves only the call
        // under test for the exact comparison at the end.
        RecordingPlugin.Log.Clear();

        switch (operation)
        {
            case "help centre":
                Desk.ShowHelpCenter(null, null, null);
                break;
            case "article":
                Desk.ShowArticle(9, new ArticleConfiguration(), null, null);
                break;
            case "ticket form":
                // The id is expected twice on the wire: as the first argument and again inside the
                // JSON.
                Desk.ShowTicketForm(new RequestConfiguration { RequestId = "r-1" });
                break;
            case "status":
                // A success callback alone is enough to send a proxy, and the enum value Hold
                // crosses as the lower-case word "hold".
                Desk.RequestProvider.GetRequestsByStatus(RequestStatus.Hold, _ => { }, null);
                break;
            case "custom field":
                // The numeric field key 42 has to become the JSON property name "42". Only the
                // failure callback is given, and that too yields a proxy.
                Desk.RequestProvider.CreateRequest(new RequestConfiguration
                {
                    TicketFormId = 5,
                    Tags = ["bug"],
                    RequestSubject = "Lost gems",
                    CustomFields = new Dictionary<long, object?> { [42] = "x" },
                }, null, _ => { });
                break;
            case "comment":
                // With neither callback given no proxy is made, so the last argument arrives as
                // null.
                Desk.RequestProvider.AddComment("r-1", "thanks", null, null);
                break;
            case "read":
                Desk.RequestProvider.MarkRequestAsRead("r-1", 3);
                break;
        }

        // Comparing the whole list also fails when an operation makes an extra native call.
        Assert.Equal([expected], RecordingPlugin.Log.Calls);
    }

    /// <summary>
    /// Runs one ticket through its life on the local desk, then starts the client again over the
    /// same data folder, so whatever the second run finds must have come from what the first run
    /// stored.
    /// </summary>
    [Fact]
    public void A_request_made_commented_and_listed_through_the_local_desk_is_found_again_after_a_restart()
    {
        var events = new List<string>();
        Desk.SubmitRequestCompleted += () => events.Add("submitted");
        Desk.CommentListSuccess += () => events.Add("comments");
        Start();

        ZendeskRequest? made = null;
        Desk.RequestProvider.CreateRequest(new RequestConfiguration { RequestSubject = "Lost gems", RequestDescription = "After the update" }, r => made = r, Fail);
        // The result callback and the event are separate signals, so the wait covers both before
        // the id is used.
        _sdk.RunUntil(() => made is not null && events.Contains("submitted"));
        ZendeskComment? comment = null;
        Desk.RequestProvider.AddComment(made!.Id!, "Still missing", c => comment = c, Fail);
        _sdk.RunUntil(() => comment is not null);
        ZendeskComments? comments = null;
        Desk.RequestProvider.GetComments(made.Id!, c => comments = c, Fail);
        _sdk.RunUntil(() => comments is not null && events.Contains("comments"));
        // The request's description counts as its first comment, ahead of the one added later.
        Assert.Equal(["After the update", "Still missing"], comments!.Comments!.Select(static c => c.Body));

        // The restarted host lasts until the method ends, which is before Dispose takes down the
        // bridge. The native services and the desk session must be set up again on it.
        using var restarted = _sdk.Restart();
        CoreInitialization.Initialize();
        TQ.NativeServices.PlatformManagement.InternalInitialize();
        Start();
        ZendeskRequests? all = null;
        Desk.RequestProvider.GetAllRequests(r => all = r, Fail);
        _sdk.RunUntil(() => all is not null);

        var found = Assert.Single(all!.Requests!);
        // The count is 2 because the description and the added comment both survive.
        Assert.Equal((made.Id, "Lost gems", 2), (found.Id, found.Subject, found.CommentCount));
        ZendeskUpdates? updates = null;
        Desk.GetUpdatesForDevice(u => updates = u, Fail);
        _sdk.RunUntil(() => updates is not null);
        // One entry of each kind remains, so adding the comment, restarting and the later queries
        // reported no further events.
        Assert.Equal(["submitted", "comments"], events);
    }

    /// <summary>
    /// The event may be given by number or by name. A failure without an error text falls back to
    /// "Unknown error", while 0, an undefined number, a JSON null and malformed text raise nothing
    /// and must not throw.
    /// </summary>
    [Theory]
    [InlineData("""{"Event":2}""", "failed:Unknown error")]
    [InlineData("""{"Event":2,"Error":"offline"}""", "failed:offline")]
    [InlineData("""{"Event":"CommentListFailed"}""", "comment failed:Unknown error")]
    [InlineData("""{"Event":1}""", "completed")]
    [InlineData("""{"Event":3}""", "comments")]
    [InlineData("""{"Event":0}""", "")]
    [InlineData("""{"Event":9}""", "")]
    [InlineData("null", "")]
    [InlineData("not json", "")]
    public void Event_messages_raise_their_event_on_the_main_thread(string data, string expected)
    {
        var raised = new List<string>();
        Desk.SubmitRequestCompleted += () => raised.Add("completed");
        Desk.SubmitRequestFailed += e => raised.Add("failed:" + e);
        Desk.CommentListSuccess += () => raised.Add("comments");
        Desk.CommentListFailed += e => raised.Add("comment failed:" + e);
        // The throwing handlers are subscribed after the recording ones, so the text is already
        // noted when they run. Their exception must not escape the frame below, or the test would
        // fail there.
        Desk.CommentListFailed += _ => throw new InvalidOperationException("a failing handler");
        Desk.SubmitRequestFailed += _ => throw new InvalidOperationException("a failing handler");

        Desk.OnEventMessage(data);
        // Nothing may be raised inside OnEventMessage itself; the handlers run only once the frame
        // pumps the main thread's queue.
        Assert.Empty(raised);
        _sdk.Frame();

        Assert.Equal(expected, string.Join(',', raised));
    }

    /// <summary>
    /// Fixes the order of the guards by breaking several conditions at once: with nothing
    /// initialised, an empty locale still reports the argument and not the missing plug-in.
    /// </summary>
    [Fact]
    public void Arguments_are_checked_first_then_the_initialisation_then_the_identity()
    {
        Assert.Equal("locale", Assert.Throws<ArgumentNullException>(() => Desk.SetUserLocale(string.Empty)).ParamName);
        Assert.Equal("clientId", Assert.Throws<ArgumentNullException>(() => Desk.Initialize("u", "a", string.Empty)).ParamName);
        // The Initialize call refused just above has left the desk uninitialised, so a valid
        // locale now meets the next guard.
        Assert.Equal("Plugin doesn't initialized. Call Initialize first", Assert.Throws<MissingMethodException>(() => Desk.SetUserLocale("en")).Message);
        Assert.Throws<MissingMethodException>(() => Desk.ShowHelpCenter(null, null, null));

        Desk.Initialize("https://desk.example", "app", "client");
        Desk.SetUserLocale("en");
        // Locale needs only initialisation, whereas the ticket list and the request provider also
        // need an identity.
        Assert.Equal("Need to set user identity first", Assert.Throws<InvalidOperationException>(() => Desk.ShowTicketList(null)).Message);
        Assert.Throws<InvalidOperationException>(() => _ = Desk.RequestProvider);
        Assert.Equal("userId", Assert.Throws<ArgumentNullException>(() => Desk.SetUserIdentity(string.Empty, false)).ParamName);

        var again = Assert.Throws<InvalidOperationException>(() => Desk.Initialize("https://desk.example", "app", "client"));
        Assert.Contains("already registered", again.Message, StringComparison.Ordinal);
        Assert.Equal(2, NativeSide.Recorded.Count(static c => c.Method == "initialize"));
    }

    [Fact]
    public void Without_the_plugin_the_stand_in_pair_answers_not_implemented_and_not_supported()
    {
        NativeSide.Unregister(DesktopClasses.ZendeskPlugin);
        Desk.Initialize("https://desk.example", "app", "client");
        Desk.SetUserIdentity("player-7", useJwt: true);
        var errors = new List<string>();

        Desk.RegisterDeviceToken("token", () => errors.Add("registered"), e => errors.Add(e.Message));
        Desk.GetUpdatesForDevice(_ => errors.Add("updates"), e => errors.Add(e.Message));
        Desk.RequestProvider.GetAllRequests(_ => errors.Add("requests"), e => errors.Add(e.GetType().Name + " " + e.Message));
        // These two take no failure callback, so they must return quietly and add nothing to the
        // list.
        Desk.RequestProvider.MarkRequestAsUnread("r-1");
        Desk.ShowHelpCenter(null, null, null);

        Assert.Equal(["Not implemented for current platform", "Not implemented for current platform", "NotSupportedException Platform not supported"], errors);
        // A callback object is made when at least one delegate is present; with both null there is
        // nothing to report to, and null is passed on.
        Assert.Null(AndroidZendeskRequestProvider.MakeCallback<ZendeskRequest>(null, null));
        Assert.NotNull(AndroidZendeskRequestProvider.MakeCallback<ZendeskRequest>(null, _ => { }));
    }

    /// <summary>
    /// Brings the desk to the state where the request provider can be used. The order matters,
    /// since the locale is refused before Initialize, and it is run again after a restart.
    /// </summary>
    private void Start()
    {
        Desk.Initialize("https://desk.example", "app", "client");
        Desk.SetUserLocale("en");
        Desk.SetUserIdentity("player-7", useJwt: false);
    }

    private static void Fail(Exception e) => throw new Xunit.Sdk.XunitException("the desk failed: " + e.Message);

    /// <summary>The support-desk plug-in, recording its calls' arguments (a callback proxy as "proxy").</summary>
    public static class RecordingPlugin
    {
        public static readonly CallLog Log = new();

        /// <summary>
        /// Leaves no log line, unlike the other methods here.
        /// </summary>
        public static void Initialize(string url, string appId, string clientId)
        {
        }

        public static void SetUserIdentity(string userId, bool useJwt) => Record("setUserIdentity", userId, useJwt);

        public static void ShowHelpCenter(string? a, string? h, string? r) => Record("showHelpCenter", a, h, r);

        public static void ShowArticle(long id, string? a, string? h, string? r) => Record("showArticle", id, a, h, r);

        public static void ShowTicketForm(string? id, string? r) => Record("showTicketForm", id, r);

        /// <summary>
        /// Null is matched first because calling ToString on it would throw, and a proxy is reduced
        /// to a fixed word so that rows can be compared as text. For example, "markRequestAsRead"
        /// with "r-1" and 3 gives "markRequestAsRead r-1,3". Pass at least two arguments: a lone
        /// null would be taken as the params array itself.
        /// </summary>
        internal static void Record(string method, params object?[] args) =>
            Log.Add(method + " " + string.Join(',', args.Select(static a => a switch { null => "null", NativeProxy => "proxy", _ => a.ToString() })));
    }

    /// <summary>
    /// Logs through RecordingPlugin, so calls to either class end up in one list in the order they
    /// were made.
    /// </summary>
    public static class RecordingProvider
    {
        public static void GetRequestsByStatus(string status, NativeProxy? callback) => RecordingPlugin.Record("getRequestsByStatus", status, callback);

        public static void CreateRequest(string? configuration, NativeProxy? callback) => RecordingPlugin.Record("createRequest", configuration, callback);

        public static void AddComment(string requestId, string comment, NativeProxy? callback) => RecordingPlugin.Record("addComment", requestId, comment, callback);

        public static void MarkRequestAsRead(string requestId, int count) => RecordingPlugin.Record("markRequestAsRead", requestId, count);
    }
}
