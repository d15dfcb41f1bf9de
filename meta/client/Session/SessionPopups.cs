using Vantor.Services;

namespace Vantor.Popups;

/// <summary>The maintenance notice: it closes when the player confirms it.</summary>
public interface IMaintenancePopup : IPopup;

/// <summary>The notice that the backend cannot be reached: it closes when the player confirms it.</summary>
public interface IMetaDisconnectPopup : IPopup;

/// <summary>The notice that the backend has no player for this device's sign-in: a new game starts once it closes.</summary>
public interface INewGamePopup : IPopup;

/// <summary>The notice that this session was knocked out by the backend (another sign-in of the same account).</summary>
public interface ISessionKnockedAttentionPopup : IPopup;

/// <summary>Makes the maintenance notice.</summary>
[PopupMaker]
public delegate IMaintenancePopup MaintenancePopupMaker();

/// <summary>Why the session was given up: the notice says which, since each asks the player for something else.</summary>
public enum GiveUpReason
{
    /// <summary>The backend could not be reached.</summary>
    LinkLost = 0,

    /// <summary>The backend refused the account the sign-in named.</summary>
    SignInRefused = 1,

    /// <summary>The catalog the backend serves cannot be read by this build.</summary>
    CatalogRefused = 2,
}

/// <summary>
/// Makes the disconnect notice from the support desk (its support button) and the popup service; for a session given
/// up for another reason than the link, the notice of that reason.
/// </summary>
[PopupMaker]
public delegate IMetaDisconnectPopup DisconnectPopupMaker(ZendeskService support, IPopupService popups, GiveUpReason reason = GiveUpReason.LinkLost);

/// <summary>Makes the notice shown when the backend has no player for the sign-in.</summary>
[PopupMaker]
public delegate INewGamePopup NewGamePopupMaker();

/// <summary>Makes the notice that the session was knocked out.</summary>
[PopupMaker]
public delegate ISessionKnockedAttentionPopup SessionKnockedAttentionPopupMaker();
