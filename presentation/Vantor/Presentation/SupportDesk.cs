using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The support desk's requests as the presenters and popups make them. The desk service here keeps no requests and
/// opens no forms, so each call is logged; the ticket form ids are the desk's configuration.
/// </summary>
public static class SupportDesk
{
    public const long GeneralForm = 360000231160;
    public const long TechnicalForm = 360000234160;

    private static readonly Trace Trace = Trace.WithPrefix(nameof(SupportDesk));

    /// <summary>Unread replies of the player's requests.</summary>
    public static int UnreadCount(ZendeskService support)
    {
        ArgumentNullException.ThrowIfNull(support);
        return 0;
    }

    /// <summary>Opens the list of the player's requests of the form.</summary>
    public static void StartRequest(ZendeskService support, long ticketForm)
    {
        ArgumentNullException.ThrowIfNull(support);
        Trace.Info("support requests of form " + ticketForm);
    }

    /// <summary>Opens the ticket form.</summary>
    public static void ShowWindowTicketForm(ZendeskService support, long ticketForm)
    {
        ArgumentNullException.ThrowIfNull(support);
        Trace.Info("support ticket form " + ticketForm);
    }
}
