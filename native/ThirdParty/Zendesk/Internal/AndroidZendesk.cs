/*
 * Forwards the support-desk operations to static methods of two Java classes, one for the SDK and
 * its screens, one for requests. Zendesk.Initialize makes both objects once it has found the
 * plug-in class. Records travel as JSON texts, and results come back through JavaCallback objects
 * built from the caller's actions. Java methods are named by string, so a misspelt name shows only
 * at run time.
 */
using Playhost.Native;
using TQ.NativeServices.Core;

namespace ThirdParty.Zendesk.Internal;

/// <summary>The support-desk plug-in's SDK class, called on the calling thread.</summary>
public sealed class AndroidZendeskImplementation : IZendeskImplementation
{
    public const string PluginClassName = "com.zendesk.playhost.ZendeskPlugin";

    private readonly NativeClass _plugin = new(PluginClassName);

    public void Initialize(string zendeskUrl, string appId, string clientId) => _plugin.CallStatic("initialize", zendeskUrl, appId, clientId);

    public void SetUserLocale(string language) => _plugin.CallStatic("setUserLocale", language);

    public void SetUserIdentity(string userId, bool useJwt) => _plugin.CallStatic("setUserIdentity", userId, useJwt);

    public void ShowHelpCenter(string? articleConfiguration, string? hcConfiguration, string? requestConfiguration) =>
        _plugin.CallStatic("showHelpCenter", articleConfiguration, hcConfiguration, requestConfiguration);

    /// <summary>
    /// The request id travels beside the JSON that also holds it; Zendesk.ShowTicketForm passes
    /// null for both when there is no configuration.
    /// </summary>
    public void ShowTicketForm(string? requestId, string? requestConfiguration) => _plugin.CallStatic("showTicketForm", requestId, requestConfiguration);

    public void ShowTicketList(string? requestConfiguration) => _plugin.CallStatic("showTicketList", requestConfiguration);

    public void ShowArticle(long articleId, string? articleConfiguration, string? hcConfiguration, string? requestConfiguration) =>
        _plugin.CallStatic("showArticle", articleId, articleConfiguration, hcConfiguration, requestConfiguration);

    public void RegisterDeviceToken(string token, Action<NativeResult?>? callback) =>
        _plugin.CallStatic("registerDeviceToken", token, JavaCallback.FromAction(callback));

    public void UnregisterDeviceToken(Action<NativeResult?>? callback) => _plugin.CallStatic("unregisterDeviceToken", JavaCallback.FromAction(callback));

    public void GetUpdatesForDevice(Action<NativeResult<ZendeskUpdates>?>? callback) =>
        _plugin.CallStatic("getUpdatesForDevice", JavaCallback.FromAction(callback));
}

/// <summary>The support-desk plug-in's request provider class, called on the calling thread.</summary>
public sealed class AndroidZendeskRequestProvider : IZendeskRequestProvider
{
    /// <summary>
    /// Only the plug-in class is probed before this provider is chosen, so the two Java classes
    /// have to be present together.
    /// </summary>
    public const string ProviderClassName = "com.zendesk.playhost.ZendeskRequestProvider";

    private readonly NativeClass _provider = new(ProviderClassName);

    /// <summary>The typed result callback of a provider call; none when both actions are missing.</summary>
    public static JavaCallback<NativeResult<T>>? MakeCallback<T>(Action<T?>? onSuccess, Action<Exception>? onError) =>
        onSuccess is null && onError is null ? null : JavaCallback.FromAction(NativeResult<T>.FromActions(onSuccess, onError));

    /// <summary>
    /// The callback's result type is inferred from onSuccess, here ZendeskComment, so changing the
    /// action's type changes the callback handed to Java.
    /// </summary>
    public void AddComment(string requestId, string comment, Action<ZendeskComment?>? onSuccess, Action<Exception>? onError) =>
        _provider.CallStatic("addComment", requestId, comment, MakeCallback(onSuccess, onError));

    /// <summary>
    /// The request crosses as JSON text written by Zendesk.ToJson, so its field names are part of
    /// the contract with the plug-in.
    /// </summary>
    public void CreateRequest(RequestConfiguration request, Action<ZendeskRequest?>? onSuccess, Action<Exception>? onError) =>
        _provider.CallStatic("createRequest", Zendesk.ToJson(request), MakeCallback(onSuccess, onError));

    public void GetAllRequests(Action<ZendeskRequests?>? onSuccess, Action<Exception>? onError) =>
        _provider.CallStatic("getAllRequests", MakeCallback(onSuccess, onError));

    public void GetComments(string requestId, Action<ZendeskComments?>? onSuccess, Action<Exception>? onError) =>
        _provider.CallStatic("getComments", requestId, MakeCallback(onSuccess, onError));

    public void GetRequest(string requestId, Action<ZendeskRequest?>? onSuccess, Action<Exception>? onError) =>
        _provider.CallStatic("getRequest", requestId, MakeCallback(onSuccess, onError));

    /// <summary>
    /// The status is turned into text first, so an undefined value throws to the caller here and
    /// never reaches onError.
    /// </summary>
    public void GetRequestsByStatus(RequestStatus status, Action<ZendeskRequests?>? onSuccess, Action<Exception>? onError) =>
        _provider.CallStatic("getRequestsByStatus", StatusName(status), MakeCallback(onSuccess, onError));

    public void MarkRequestAsRead(string requestId, int commentCount) => _provider.CallStatic("markRequestAsRead", requestId, commentCount);

    public void MarkRequestAsUnread(string requestId) => _provider.CallStatic("markRequestAsUnread", requestId);

    /// <summary>
    /// Spells out the texts so that renaming an enum member does not change what Java receives.
    /// None is sent as "none", while a value outside the enum, such as 7, throws.
    /// </summary>
    internal static string StatusName(RequestStatus status) => status switch
    {
        RequestStatus.New => "new",
        RequestStatus.Open => "open",
        RequestStatus.Pending => "pending",
        RequestStatus.Hold => "hold",
        RequestStatus.Solved => "solved",
        RequestStatus.Closed => "closed",
        RequestStatus.None => "none",
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "Unknown request status"),
    };
}
