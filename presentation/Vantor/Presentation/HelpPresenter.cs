using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The support button of a screen or popup and its badge of unread replies. The support desk here keeps no replies
/// and opens no ticket forms, so the badge stays at nought and the view's support events are left unbound.
/// </summary>
public sealed class HelpPresenter : Presenter
{
    public const string CountKey = "help/notification/count";
    public const string ShowKey = "help/show";
    public const string ShowTechKey = "help/show-tech";
    public const string PopupKey = "help/popup";

    public HelpPresenter(ZendeskService support, IPopupService popups, IViewModel viewModel, bool skipStartPopup)
    {
        Support = support ?? throw new ArgumentNullException(nameof(support));
        Popups = popups ?? throw new ArgumentNullException(nameof(popups));
        ArgumentNullException.ThrowIfNull(viewModel);
        SkipStartPopup = skipStartPopup;
        viewModel.GetInteger(NameId.Intern(CountKey), required: true)!.Value = 0;
    }

    public ZendeskService Support { get; }

    public IPopupService Popups { get; }

    public bool SkipStartPopup { get; }
}
