using System.Text.Json;
using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>
/// The support-desk plug-in on a desktop, over the <see cref="LocalDesk"/>: set-up, locale and identity are kept,
/// the desk's screens (help centre, article, ticket form and list) are recorded, device tokens are taken (and never
/// written), and updates are answered from the desk.
/// </summary>
public static class ZendeskPlugin
{
    public static void Initialize(string zendeskUrl, string appId, string clientId) =>
        NativeSide.Record(DesktopClasses.ZendeskPlugin, "initialize", zendeskUrl, appId, SdkStore.Redact(clientId));

    public static void SetUserLocale(string locale) => NativeSide.Record(DesktopClasses.ZendeskPlugin, "setUserLocale", locale);

    public static void SetUserIdentity(string userId, bool useJwt)
    {
        NativeSide.Record(DesktopClasses.ZendeskPlugin, "setUserIdentity", userId, useJwt);
        LocalDesk.Shared.SetIdentity(userId);
    }

    public static void ShowHelpCenter(string? articleConfiguration, string? helpCenterConfiguration, string? requestConfiguration) =>
        NativeSide.Record(DesktopClasses.ZendeskPlugin, "showHelpCenter", articleConfiguration, helpCenterConfiguration, requestConfiguration);

    public static void ShowTicketForm(string? requestId, string? requestConfiguration) =>
        NativeSide.Record(DesktopClasses.ZendeskPlugin, "showTicketForm", requestId, requestConfiguration);

    public static void ShowTicketList(string? requestConfiguration) =>
        NativeSide.Record(DesktopClasses.ZendeskPlugin, "showTicketList", requestConfiguration);

    public static void ShowArticle(long articleId, string? articleConfiguration, string? helpCenterConfiguration, string? requestConfiguration) =>
        NativeSide.Record(DesktopClasses.ZendeskPlugin, "showArticle", articleId, articleConfiguration, helpCenterConfiguration, requestConfiguration);

    public static void RegisterDeviceToken(string? token, NativeProxy? callback)
    {
        NativeSide.Record(DesktopClasses.ZendeskPlugin, "registerDeviceToken", SdkStore.Redact(token));
        SideAnswers.Post(callback, "invoke", LocalDesk.Ok(null));
    }

    public static void UnregisterDeviceToken(NativeProxy? callback)
    {
        NativeSide.Record(DesktopClasses.ZendeskPlugin, "unregisterDeviceToken");
        SideAnswers.Post(callback, "invoke", LocalDesk.Ok(null));
    }

    public static void GetUpdatesForDevice(NativeProxy? callback) => SideAnswers.Post(callback, "invoke", LocalDesk.Shared.Updates());
}

/// <summary>The support desk's request provider on a desktop: every call is answered from the <see cref="LocalDesk"/>.</summary>
public static class ZendeskRequestProvider
{
    public const string EventMessage = "Zendesk.Event";

    public static void AddComment(string? requestId, string? comment, NativeProxy? callback) =>
        SideAnswers.Post(callback, "invoke", LocalDesk.Shared.AddComment(requestId, comment));

    public static void CreateRequest(string? requestConfiguration, NativeProxy? callback)
    {
        var answer = LocalDesk.Shared.CreateRequest(requestConfiguration);
        SideAnswers.Post(callback, "invoke", answer);
        PostEvent(answer, completed: 1, failed: 2);
    }

    public static void GetAllRequests(NativeProxy? callback) => SideAnswers.Post(callback, "invoke", LocalDesk.Shared.Requests(null));

    public static void GetComments(string? requestId, NativeProxy? callback)
    {
        var answer = LocalDesk.Shared.Comments(requestId);
        SideAnswers.Post(callback, "invoke", answer);
        PostEvent(answer, completed: 3, failed: 4);
    }

    public static void GetRequest(string? requestId, NativeProxy? callback) => SideAnswers.Post(callback, "invoke", LocalDesk.Shared.Request(requestId));

    public static void GetRequestsByStatus(string? status, NativeProxy? callback) => SideAnswers.Post(callback, "invoke", LocalDesk.Shared.Requests(status));

    public static void MarkRequestAsRead(string? requestId, int commentCount) => LocalDesk.Shared.MarkRead(requestId, commentCount);

    public static void MarkRequestAsUnread(string? requestId) => LocalDesk.Shared.MarkUnread(requestId);

    // Posted after the answer, as the desk's screens report a submission or a comment list.
    private static void PostEvent(JsonObject answer, int completed, int failed)
    {
        var ok = answer["Success"]?.GetValue<bool>() == true;
        NativeSide.PostMessage(EventMessage, new JsonObject
        {
            ["Event"] = ok ? completed : failed,
            ["Error"] = ok ? null : answer["Error"]?.DeepClone(),
        }.ToJsonString());
    }
}

/// <summary>
/// A support desk kept in "support-desk.json" of the data folder: the users by identity, their requests and the
/// comments on them, and how many comments each user has read. The file is written after every change while the
/// consent record holds an accepted agreement (the desk lasts for the process otherwise) and read again at the first
/// call of a run; a file that does not read is moved aside and the desk starts empty. Answers are native results in
/// JSON (the records with the member names of the client's support-desk records). Any thread.
/// </summary>
public sealed class LocalDesk
{
    public const string FileName = "support-desk.json";
    public const long MaxFileBytes = 8 << 20;
    public const int MaxCommentLength = 64 * 1024;

    private static readonly string[] StatusNames = ["new", "open", "pending", "hold", "solved", "closed", "none"];
    private static readonly JsonSerializerOptions FileForm = new() { WriteIndented = true, MaxDepth = 16 };

    private readonly string _dataFolder;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private DeskState _state;
    private DeskUser? _user;

    public LocalDesk(string dataFolder, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _dataFolder = dataFolder;
        _time = time ?? TimeProvider.System;
        _state = Load(Path.Combine(dataFolder, FileName));
    }

    /// <summary>The current host's desk, of the application's data folder, read at the host's first use.</summary>
    public static LocalDesk Shared => Host.Current.Service(static () => new LocalDesk(Application.PersistentDataPath));

    public string FilePath => Path.Combine(_dataFolder, FileName);

    public static JsonObject Ok(JsonNode? result) => new() { ["Success"] = true, ["Error"] = null, ["Result"] = result };

    public static JsonObject Fail(string error) => new() { ["Success"] = false, ["Error"] = error };

    /// <summary>Makes the identity the desk's current user, adding it the first time.</summary>
    public void SetIdentity(string identity)
    {
        ArgumentException.ThrowIfNullOrEmpty(identity);
        lock (_gate)
        {
            _user = _state.Users.Find(u => u.Identity == identity);
            if (_user is null)
            {
                _user = new DeskUser { Id = ++_state.LastUserId, Identity = identity };
                _state.Users.Add(_user);
                Save();
            }
        }
    }

    public JsonObject CreateRequest(string? configurationJson)
    {
        lock (_gate)
        {
            if (_user is not { } user)
            {
                return Fail("No user identity is set");
            }

            JsonObject? configuration;
            try
            {
                configuration = JsonNode.Parse(configurationJson ?? "null", documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject;
            }
            catch (JsonException e)
            {
                return Fail("The request configuration is not JSON: " + e.Message);
            }

            if (configuration is null)
            {
                return Fail("A request needs its configuration");
            }

            var description = Member(configuration, "RequestDescription");
            if (string.IsNullOrWhiteSpace(description) || description.Length > MaxCommentLength)
            {
                return Fail("A request needs a description of at most " + MaxCommentLength + " characters");
            }

            var now = Now();
            var request = new DeskRequest
            {
                Id = (++_state.LastRequestId).ToString(System.Globalization.CultureInfo.InvariantCulture),
                RequesterId = user.Id,
                Subject = Member(configuration, "RequestSubject"),
                Description = description,
                TicketFormId = Member(configuration, "TicketFormId") is { } form && long.TryParse(form, out var formId) ? formId : 0,
                Fields = Field(configuration, "CustomFields")?.ToJsonString(),
                Tags = Field(configuration, "Tags")?.ToJsonString(),
                CreatedAt = now,
                UpdatedAt = now,
            };
            request.Comments.Add(new DeskComment { Id = ++_state.LastCommentId, AuthorId = user.Id, Body = description, CreatedAt = now });
            request.ReadCount = 1;
            _state.Requests.Add(request);
            Save();
            return Ok(RequestJson(request));
        }
    }

    public JsonObject AddComment(string? requestId, string? body)
    {
        lock (_gate)
        {
            if (!TryFind(requestId, out var request, out var failure))
            {
                return failure;
            }

            if (string.IsNullOrWhiteSpace(body) || body.Length > MaxCommentLength)
            {
                return Fail("A comment needs text of at most " + MaxCommentLength + " characters");
            }

            var comment = new DeskComment { Id = ++_state.LastCommentId, AuthorId = _user!.Id, Body = body, CreatedAt = Now() };
            request.Comments.Add(comment);
            request.UpdatedAt = comment.CreatedAt;
            request.ReadCount = request.Comments.Count;
            if (request.Status == 0)
            {
                request.Status = 1;
            }

            Save();
            return Ok(CommentJson(request, comment));
        }
    }

    public JsonObject Request(string? requestId)
    {
        lock (_gate)
        {
            return TryFind(requestId, out var request, out var failure) ? Ok(RequestJson(request)) : failure;
        }
    }

    public JsonObject Comments(string? requestId)
    {
        lock (_gate)
        {
            if (!TryFind(requestId, out var request, out var failure))
            {
                return failure;
            }

            var comments = new JsonArray();
            foreach (var comment in request.Comments)
            {
                comments.Add(CommentJson(request, comment));
            }

            return Ok(new JsonObject { ["Comments"] = comments });
        }
    }

    /// <summary>The current user's requests, all of them or those of one status name ("new" to "none").</summary>
    public JsonObject Requests(string? status)
    {
        lock (_gate)
        {
            if (_user is not { } user)
            {
                return Fail("No user identity is set");
            }

            var wanted = -1;
            if (status is not null)
            {
                wanted = Array.IndexOf(StatusNames, status);
                if (wanted < 0)
                {
                    return Fail("Unknown request status: " + status);
                }
            }

            var requests = new JsonArray();
            foreach (var request in _state.Requests)
            {
                if (request.RequesterId == user.Id && (wanted < 0 || request.Status == wanted))
                {
                    requests.Add(RequestJson(request));
                }
            }

            return Ok(new JsonObject { ["Requests"] = requests });
        }
    }

    /// <summary>Per request of the current user, the comments it has that the user has not read.</summary>
    public JsonObject Updates()
    {
        lock (_gate)
        {
            if (_user is not { } user)
            {
                return Fail("No user identity is set");
            }

            var updates = new JsonObject();
            var requests = new JsonArray();
            foreach (var request in _state.Requests)
            {
                var unread = request.Comments.Count - request.ReadCount;
                if (request.RequesterId == user.Id && unread > 0)
                {
                    updates[request.Id] = unread;
                    requests.Add(RequestJson(request));
                }
            }

            return Ok(new JsonObject { ["Updates"] = updates, ["Requests"] = requests });
        }
    }

    public void MarkRead(string? requestId, int commentCount)
    {
        lock (_gate)
        {
            if (TryFind(requestId, out var request, out _))
            {
                request.ReadCount = Math.Clamp(commentCount, 0, request.Comments.Count);
                Save();
            }
        }
    }

    /// <summary>The request's last comment counts as not read.</summary>
    public void MarkUnread(string? requestId)
    {
        lock (_gate)
        {
            if (TryFind(requestId, out var request, out _))
            {
                request.ReadCount = Math.Max(0, request.Comments.Count - 1);
                Save();
            }
        }
    }

    private static string? Member(JsonObject configuration, string name)
    {
        foreach (var (key, value) in configuration)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase) && value is JsonValue plain)
            {
                return plain.GetValueKind() switch
                {
                    JsonValueKind.String => plain.GetValue<string>(),
                    JsonValueKind.Number => plain.ToJsonString(),
                    _ => null,
                };
            }
        }

        return null;
    }

    private static JsonNode? Field(JsonObject configuration, string name)
    {
        foreach (var (key, value) in configuration)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase) && value is JsonObject or JsonArray)
            {
                return value;
            }
        }

        return null;
    }

    private static DeskState Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                // Set aside, so the next save does not overwrite what it held.
                throw new JsonException($"the file is larger than {MaxFileBytes} bytes");
            }

            using var document = AtomicFile.ReadJson(path, "support desk");
            if (document is null)
            {
                return new DeskState();
            }

            var state = document.Deserialize<DeskState>(FileForm);
            if (state is null || !state.IsConsistent())
            {
                throw new JsonException("the desk's ids or counts do not agree");
            }

            return state;
        }
        catch (JsonException e)
        {
            // A file that parses but does not hold a desk is set aside like one that does not parse.
            File.Move(path, path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + ".corrupt");
            PlayhostLog.LogWarning("The support desk file does not hold a desk (" + e.Message + "); it was moved aside and the desk starts empty.");
            return new DeskState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlayhostLog.LogWarning("The support desk file could not be read: " + e.Message);
            return new DeskState();
        }
    }

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private void Save() => SdkStore.Replace(_dataFolder, FileName, JsonSerializer.SerializeToUtf8Bytes(_state, FileForm));

    private bool TryFind(string? requestId, out DeskRequest request, out JsonObject failure)
    {
        request = null!;
        if (_user is not { } user)
        {
            failure = Fail("No user identity is set");
            return false;
        }

        var found = _state.Requests.Find(r => r.Id == requestId && r.RequesterId == user.Id);
        if (found is null)
        {
            failure = Fail("No request " + requestId);
            return false;
        }

        request = found;
        failure = null!;
        return true;
    }

    private JsonObject UserJson(long id)
    {
        var user = _state.Users.Find(u => u.Id == id);
        return new JsonObject { ["Id"] = id, ["Name"] = user?.Identity, ["IsAgent"] = false };
    }

    private JsonObject CommentJson(DeskRequest request, DeskComment comment) => new()
    {
        ["Id"] = comment.Id,
        ["AuthorId"] = comment.AuthorId,
        ["Author"] = UserJson(comment.AuthorId),
        ["Body"] = comment.Body,
        ["CreatedAt"] = comment.CreatedAt,
        ["HtmlBody"] = System.Net.WebUtility.HtmlEncode(comment.Body),
        ["RequestId"] = request.Id,
        ["Url"] = $"local-desk://requests/{request.Id}/comments/{comment.Id}",
        ["IsPublic"] = true,
    };

    private JsonObject RequestJson(DeskRequest request) => new()
    {
        ["Id"] = request.Id,
        ["CommentCount"] = request.Comments.Count,
        ["CreatedAt"] = request.CreatedAt,
        ["Description"] = request.Description,
        ["Priority"] = null,
        ["PublicUpdatedAt"] = request.UpdatedAt,
        ["RequesterId"] = request.RequesterId,
        ["Subject"] = request.Subject,
        ["Type"] = null,
        ["UpdatedAt"] = request.UpdatedAt,
        ["Status"] = request.Status,
        ["Url"] = "local-desk://requests/" + request.Id,
        ["FirstComment"] = CommentJson(request, request.Comments[0]),
        ["LastComment"] = CommentJson(request, request.Comments[^1]),
        ["LastCommentingAgents"] = new JsonArray(),
    };

    private sealed class DeskState
    {
        public long LastUserId { get; set; }

        public long LastRequestId { get; set; }

        public long LastCommentId { get; set; }

        public List<DeskUser> Users { get; set; } = [];

        public List<DeskRequest> Requests { get; set; } = [];

        public bool IsConsistent()
        {
            if (Users is null || Requests is null || Users.Any(u => u is null || string.IsNullOrEmpty(u.Identity) || u.Id <= 0 || u.Id > LastUserId))
            {
                return false;
            }

            foreach (var request in Requests)
            {
                if (request?.Comments is not { Count: > 0 } comments || string.IsNullOrEmpty(request.Id)
                    || request.Status is < 0 or > 6 || request.ReadCount < 0 || request.ReadCount > comments.Count
                    || comments.Any(c => c is null || c.Id <= 0 || c.Id > LastCommentId || c.Body is null))
                {
                    return false;
                }
            }

            return Requests.Select(r => r.Id).Distinct(StringComparer.Ordinal).Count() == Requests.Count;
        }
    }

    private sealed class DeskUser
    {
        public long Id { get; set; }

        public string Identity { get; set; } = string.Empty;
    }

    private sealed class DeskRequest
    {
        public string Id { get; set; } = string.Empty;

        public long RequesterId { get; set; }

        public string? Subject { get; set; }

        public string? Description { get; set; }

        public long TicketFormId { get; set; }

        /// <summary>The custom fields and tags as their JSON, kept as given.</summary>
        public string? Fields { get; set; }

        public string? Tags { get; set; }

        public int Status { get; set; }

        public long CreatedAt { get; set; }

        public long UpdatedAt { get; set; }

        public int ReadCount { get; set; }

        public List<DeskComment> Comments { get; set; } = [];
    }

    private sealed class DeskComment
    {
        public long Id { get; set; }

        public long AuthorId { get; set; }

        public string Body { get; set; } = string.Empty;

        public long CreatedAt { get; set; }
    }
}
