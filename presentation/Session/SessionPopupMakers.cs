/*
 * Ties each session notice's maker type to a lambda that builds a new popup whenever it runs.
 */
namespace Vantor.Popups;

/// <summary>The popups of the session's notices, registered by their makers' types.</summary>
public static class SessionPopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Add<MaintenancePopupMaker>(static () => new MaintenancePopup());
        // RefusedForTime is read when the maker runs, not at registration, so the popup follows
        // its value at that moment.
        popups.Add<DisconnectPopupMaker>(static (support, popups, reason) =>
            new MetaDisconnectPopup(support, popups, TQ.Common.Net.TlsTrust.RefusedForTime, reason));
        popups.Add<NewGamePopupMaker>(static () => new NewGamePopup());
        popups.Add<SessionKnockedAttentionPopupMaker>(static () => new SessionKnockedAttentionPopup());
    }
}
