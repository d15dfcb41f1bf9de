using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The support button of a screen or popup with its badge of unread replies, and its two ticket-form buttons; each
/// button the view lacks stays unbound.
/// </summary>
public sealed class HelpPresenter : Presenter
{
    public const string CountKey = "help/notification/count";
    public const string ShowKey = "help/show";
    public const string ShowTechKey = "help/show-tech";
    public const string PopupKey = "help/popup";

    private readonly ZendeskService _support;
    private readonly IPopupService _popups;
    private readonly bool _skipStartPopup;

    public HelpPresenter(ZendeskService support, IPopupService popups, IViewModel viewModel, bool skipStartPopup)
    {
        _support = support ?? throw new ArgumentNullException(nameof(support));
        _popups = popups ?? throw new ArgumentNullException(nameof(popups));
        ArgumentNullException.ThrowIfNull(viewModel);
        _skipStartPopup = skipStartPopup;
        var count = viewModel.GetInteger(NameId.Intern(CountKey), required: true)!;
        count.Value = _support.UnreadCount;
        Lifetime.Retain(_support, () => count.Value = _support.UnreadCount);
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(ShowKey), required: false), () => _support.StartRequest(ZendeskService.DefaultTicketFormId));
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(ShowTechKey), required: false), () => _support.StartRequest(ZendeskService.TechnicalIssueFormId));
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(PopupKey), required: false), ShowPopup);
    }

    private void ShowPopup()
    {
        // Not awaited and not closed with the presenter: the support popup outlives the button that opened it.
        IPopup popup = _skipStartPopup ? new SupportCategoriesPopup(_support) : new SupportStartPopup(_support, _popups);
        _ = _popups.ShowPopup(popup, Priority.Highest, CancellationToken.None);
    }
}

/// <summary>
/// The request categories, each opening its ticket form; where the desk has no windows of its own (a desktop), a tap
/// also writes the key of the text saying so into the popup's optional "help/notice".
/// </summary>
public sealed class SupportCategoriesCollectionPresenter : Presenter
{
    public const string CategoriesKey = "help/categories";
    public const string IdKey = "category/id";
    public const string ClickKey = "category/on-click";
    public const string NoticeKey = "help/notice";
    public const string NoFormText = "popup.support.no-form";

    public static readonly (string Id, long Form)[] Categories =
    [
        ("account", ZendeskService.AccountRelatedFormId), ("payment", ZendeskService.PaymentRelatedFormId),
        ("technical", ZendeskService.TechnicalIssueFormId), ("gameplay", ZendeskService.GameplayRelatedFormId),
        ("report", ZendeskService.AbuseFormId), ("feedback", ZendeskService.FeedbackAndSuggestionsFormId),
    ];

    public SupportCategoriesCollectionPresenter(ZendeskService support, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(support);
        ArgumentNullException.ThrowIfNull(viewModel);
        if (viewModel.GetMutableCollection(NameId.Intern(CategoriesKey), required: false) is not { } list)
        {
            return;
        }

        var notice = viewModel.GetString(NameId.Intern(NoticeKey), required: false);
        Action? opened = notice is null ? null : () =>
        {
            if (!ZendeskService.HasDeskWindows)
            {
                notice.Value = NoFormText;
            }
        };
        list.Remove(0, list.Length);
        list.Insert(0, Categories.Length);
        for (var i = 0; i < Categories.Length; i++)
        {
            var (id, form) = Categories[i];
            Lifetime.Retain(new CategoryItemPresenter(support, id, form, list.GetItem(i), opened));
        }

        list.Notify();
    }
}

/// <summary>One request category of the list: its id, and a tap opening its ticket form.</summary>
public sealed class CategoryItemPresenter : Presenter
{
    public CategoryItemPresenter(ZendeskService support, string categoryId, long ticketFormId, IViewModel viewModel, Action? opened = null)
    {
        ArgumentNullException.ThrowIfNull(support);
        ArgumentNullException.ThrowIfNull(categoryId);
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetString(NameId.Intern(SupportCategoriesCollectionPresenter.IdKey), required: true)!.Value = categoryId;
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(SupportCategoriesCollectionPresenter.ClickKey), required: true), () =>
        {
            support.ShowWindowTicketForm(ticketFormId);
            opened?.Invoke();
        });
    }
}
