/*
 * Separates the Zendesk front from the platform: the front checks its state, turns records into
 * JSON and calls whichever implementation Zendesk.Initialize chose.
 */
using TQ.NativeServices.Core;

namespace ThirdParty.Zendesk.Internal;

/// <summary>The support-desk SDK's operations, with the configurations as JSON texts.</summary>
public interface IZendeskImplementation
{
    /// <summary>
    /// Has to come before the other calls; the implementations do not check this, Zendesk does.
    /// </summary>
    void Initialize(string zendeskUrl, string appId, string clientId);

    void SetUserLocale(string language);

    void SetUserIdentity(string userId, bool useJwt);

    void ShowHelpCenter(string? articleConfiguration, string? hcConfiguration, string? requestConfiguration);

    void ShowTicketForm(string? requestId, string? requestConfiguration);

    void ShowTicketList(string? requestConfiguration);

    void ShowArticle(long articleId, string? articleConfiguration, string? hcConfiguration, string? requestConfiguration);

    void RegisterDeviceToken(string token, Action<NativeResult?>? callback);

    void UnregisterDeviceToken(Action<NativeResult?>? callback);

    void GetUpdatesForDevice(Action<NativeResult<ZendeskUpdates>?>? callback);
}
