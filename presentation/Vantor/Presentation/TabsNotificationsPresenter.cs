/*
 * Requires a notification service and a view model, and throws ArgumentNullException on the first
 * null, notification service first.
 */
using ReactiveBindings;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>The badges of the collection's tabs.</summary>
public sealed class TabsNotificationsPresenter : Presenter
{
    public TabsNotificationsPresenter(NotificationService notificationService, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(notificationService);
        ArgumentNullException.ThrowIfNull(viewModel);
    }
}
