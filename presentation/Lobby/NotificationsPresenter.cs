using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>Binds one badge, a count and the name of its most telling notification type, to the notification service.</summary>
public static class NotificationsPresenter
{
    /// <summary>Writes the badge of <paramref name="mask"/> now and on every change of the service; the caller keeps the subscription.</summary>
    public static IDisposable? Present((NotificationService Service, IViewModel ViewModel) target, NotificationMask mask, string countKey, string typeKey)
    {
        ArgumentNullException.ThrowIfNull(target.Service);
        var service = target.Service;
        return Present(service, service.GetNotificationsCount, target.ViewModel, mask, countKey, typeKey);
    }

    /// <summary>The same over any source of changes and counts.</summary>
    internal static IDisposable? Present(IReactive changes, Func<NotificationMask, (NotificationType Type, int Count)> counts, IViewModel viewModel,
        NotificationMask mask, string countKey, string typeKey)
    {
        ArgumentNullException.ThrowIfNull(changes);
        ArgumentNullException.ThrowIfNull(counts);
        ArgumentNullException.ThrowIfNull(viewModel);
        var count = viewModel.GetInteger(NameId.Intern(countKey), required: true)!;
        var type = viewModel.GetString(NameId.Intern(typeKey), required: true)!;
        void Refresh()
        {
            var (flags, n) = counts(mask);
            count.Value = n;
            type.Value = TypeName(flags);
        }

        Refresh();
        return changes.Subscribe(Refresh);
    }

    /// <summary>The one type a badge shows of several: new before unlocked, before a rank-up, before a level-up.</summary>
    public static string TypeName(NotificationType flags) =>
        flags.HasFlag(NotificationType.New) ? nameof(NotificationType.New)
        : flags.HasFlag(NotificationType.Unlocked) ? nameof(NotificationType.Unlocked)
        : flags.HasFlag(NotificationType.RankUp) ? nameof(NotificationType.RankUp)
        : flags.HasFlag(NotificationType.LevelUp) ? nameof(NotificationType.LevelUp)
        : nameof(NotificationType.None);
}

/// <summary>The badges of the collection's three tabs: characters, primary and secondary weapons.</summary>
public sealed class TabsNotificationsPresenter : Presenter
{
    public static readonly (NotificationMask Mask, string CountKey, string TypeKey)[] Tabs =
    [
        (NotificationMask.Robots, "notifications/robots/count", "notifications/robots/type"),
        (NotificationMask.PrimaryWeapons, "notifications/primary/count", "notifications/primary/type"),
        (NotificationMask.SecondaryWeapons, "notifications/secondary/count", "notifications/secondary/type"),
    ];

    public TabsNotificationsPresenter(NotificationService notifications, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(notifications);
        ArgumentNullException.ThrowIfNull(viewModel);
        foreach (var (mask, countKey, typeKey) in Tabs)
        {
            Lifetime.Retain(NotificationsPresenter.Present((notifications, viewModel), mask, countKey, typeKey));
        }
    }
}
