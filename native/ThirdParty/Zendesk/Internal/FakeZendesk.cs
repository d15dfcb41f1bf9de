/*
 * Keeps the support-desk front usable where the plug-in class cannot be loaded. Zendesk.Initialize
 * creates both classes together, so its initialisation check passes and callers need no platform
 * test. Calls with a callback answer at once with a fixed error, on the calling thread and before
 * they return; calls without one do nothing. No state is kept.
 */
using TQ.NativeServices.Core;

namespace ThirdParty.Zendesk.Internal;

/// <summary>The stand-in where no support-desk plug-in exists: the screens do nothing, the device calls fail.</summary>
public sealed class FakeZendeskImplementation : IZendeskImplementation
{
    public const string NotImplementedText = "Not implemented for current platform";

    /// <summary>
    /// Does nothing, yet Zendesk counts as initialised afterwards, since it tests only that the
    /// pair exists.
    /// </summary>
    public void Initialize(string zendeskUrl, string appId, string clientId)
    {
    }

    public void SetUserLocale(string language)
    {
    }

    /// <summary>
    /// Zendesk itself remembers that an identity was set, so nothing has to be kept here.
    /// </summary>
    public void SetUserIdentity(string userId, bool useJwt)
    {
    }

    public void ShowHelpCenter(string? articleConfiguration, string? hcConfiguration, string? requestConfiguration)
    {
    }

    public void ShowTicketForm(string? requestId, string? requestConfiguration)
    {
    }

    public void ShowTicketList(string? requestConfiguration)
    {
    }

    public void ShowArticle(long articleId, string? articleConfiguration, string? hcConfiguration, string? requestConfiguration)
    {
    }

    /// <summary>
    /// A null callback is skipped; otherwise it gets a new result with only Error set.
    /// </summary>
    public void RegisterDeviceToken(string token, Action<NativeResult?>? callback) => callback?.Invoke(new NativeResult { Error = NotImplementedText });

    public void UnregisterDeviceToken(Action<NativeResult?>? callback) => callback?.Invoke(new NativeResult { Error = NotImplementedText });

    public void GetUpdatesForDevice(Action<NativeResult<ZendeskUpdates>?>? callback) =>
        callback?.Invoke(new NativeResult<ZendeskUpdates> { Error = NotImplementedText });
}

/// <summary>The stand-in request provider: every call with callbacks fails with "Platform not supported".</summary>
public sealed class FakeZendeskRequestProvider : IZendeskRequestProvider
{
    public const string NotSupportedText = "Platform not supported";

    public void AddComment(string requestId, string comment, Action<ZendeskComment?>? onSuccess, Action<Exception>? onError) => Fail(onError);

    public void CreateRequest(RequestConfiguration request, Action<ZendeskRequest?>? onSuccess, Action<Exception>? onError) => Fail(onError);

    public void GetAllRequests(Action<ZendeskRequests?>? onSuccess, Action<Exception>? onError) => Fail(onError);

    public void GetComments(string requestId, Action<ZendeskComments?>? onSuccess, Action<Exception>? onError) => Fail(onError);

    public void GetRequest(string requestId, Action<ZendeskRequest?>? onSuccess, Action<Exception>? onError) => Fail(onError);

    public void GetRequestsByStatus(RequestStatus status, Action<ZendeskRequests?>? onSuccess, Action<Exception>? onError) => Fail(onError);

    public void MarkRequestAsRead(string requestId, int commentCount)
    {
    }

    public void MarkRequestAsUnread(string requestId)
    {
    }

    /// <summary>
    /// Runs onError before returning, so a caller must be ready for the failure while its own call
    /// is still in progress. Without onError nothing is reported.
    /// </summary>
    private static void Fail(Action<Exception>? onError) => onError?.Invoke(new NotSupportedException(NotSupportedText));
}
