namespace ThirdParty.Zendesk;

/// <summary>The support desk's requests: create, read and comment them, mark them read or unread.</summary>
public interface IZendeskRequestProvider
{
    void AddComment(string requestId, string comment, Action<ZendeskComment?>? onSuccess, Action<Exception>? onError);

    void CreateRequest(RequestConfiguration request, Action<ZendeskRequest?>? onSuccess, Action<Exception>? onError);

    void GetAllRequests(Action<ZendeskRequests?>? onSuccess, Action<Exception>? onError);

    void GetComments(string requestId, Action<ZendeskComments?>? onSuccess, Action<Exception>? onError);

    void GetRequest(string requestId, Action<ZendeskRequest?>? onSuccess, Action<Exception>? onError);

    void GetRequestsByStatus(RequestStatus status, Action<ZendeskRequests?>? onSuccess, Action<Exception>? onError);

    /// <summary>
    /// Takes no callbacks, so a caller gets no result or error through one, unlike the calls above.
    /// </summary>
    void MarkRequestAsRead(string requestId, int commentCount);

    void MarkRequestAsUnread(string requestId);
}
