/*
 * Holds the plain data that passes between the program and the support-desk plug-in:
 * configurations going out, requests, comments and updates coming back, and the event message. The
 * values are public fields, which System.Text.Json skips unless IncludeFields is set, as both
 * option sets in Zendesk do. Field names become the JSON property names, so renaming one changes
 * the text sent.
 */
namespace ThirdParty.Zendesk;

public sealed class HelpCenterConfiguration
{
    public List<long>? ArticlesForCategoryIds;
    public List<long>? ArticlesForSectionIds;
    public List<string>? LabelNames;
    public bool ContactUsButtonVisible = true;
    public bool ShowConversationsMenuButton = true;
}

public sealed class RequestConfiguration
{
    /// <summary>
    /// Zero unless set, and written to the JSON even then.
    /// </summary>
    public long TicketFormId;
    public List<string>? Tags;
    public string? RequestSubject;
    public string? RequestId;
    public string? RequestDescription;
    /// <summary>
    /// JSON has only text keys, so key 5 with value "x" is written as {"5":"x"}.
    /// </summary>
    public Dictionary<long, object?>? CustomFields;
}

public sealed class ArticleConfiguration
{
    public bool ContactUsButtonVisible = true;
}

public enum RequestStatus
{
    New = 0,
    Open = 1,
    Pending = 2,
    Hold = 3,
    Solved = 4,
    Closed = 5,
    None = 6,
}

public enum ZendeskEventName
{
    Unknown = 0,
    RequestCompleted = 1,
    RequestFailed = 2,
    CommentListSuccess = 3,
    CommentListFailed = 4,
}

public sealed class ZendeskUser
{
    public long Id;
    public string? Name;
    public bool IsAgent;
}

public sealed class ZendeskComment
{
    public long Id;
    public long AuthorId;
    public ZendeskUser? Author;
    public string? Body;
    public long CreatedAt;
    public string? HtmlBody;
    public string? RequestId;
    public string? Url;
    public bool IsPublic;
}

public sealed class ZendeskRequest
{
    public string? Id;
    public int CommentCount;
    public long CreatedAt;
    public string? Description;
    public string? Priority;
    public long PublicUpdatedAt;
    public long RequesterId;
    public string? Subject;
    public string? Type;
    public long UpdatedAt;
    /// <summary>
    /// Starts as None because the enum's zero value is New; a request whose status was never filled
    /// in would otherwise read as new.
    /// </summary>
    public RequestStatus Status = RequestStatus.None;
    public string? Url;
    public ZendeskComment? FirstComment;
    public ZendeskComment? LastComment;
    public List<ZendeskUser>? LastCommentingAgents;
}

public sealed class ZendeskRequests
{
    public List<ZendeskRequest>? Requests;
}

public sealed class ZendeskComments
{
    public List<ZendeskComment>? Comments;
}

public sealed class ZendeskUpdates
{
    public Dictionary<string, int>? Updates;
    public List<ZendeskRequest>? Requests;
}

/// <summary>The data of a "Zendesk.Event" message.</summary>
internal sealed class ZendeskEventMessage
{
    /// <summary>
    /// A message without this property leaves Unknown, for which Zendesk raises nothing.
    /// </summary>
    public ZendeskEventName Event;
    public string? Error;
}
