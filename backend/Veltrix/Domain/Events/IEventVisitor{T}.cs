/*
 * Gives each concrete event its own overload, which that event's Accept calls, so callers handle
 * events without type tests. A new overload must be implemented by every visitor class before it
 * compiles.
 */
namespace Veltrix.Domain.Events;

/// <summary>One answer per kind of domain event.</summary>
public interface IEventVisitor<out T>
{
    T Visit(BundleValueChanged @event);

    T Visit(BundleValueRemoved @event);

    T Visit(ItemGranted @event);

    T Visit(ItemRemoved @event);

    /// <summary>
    /// Spent and received money have separate overloads and none takes their MoneyMoved base, so
    /// each sealed class implements Accept itself.
    /// </summary>
    T Visit(MoneySpent @event);

    T Visit(MoneyReceived @event);

    T Visit(ExperimentGroupResolved @event);

    T Visit(ExperimentEnded @event);

    T Visit(TaskAdded @event);

    T Visit(TaskRemoved @event);

    T Visit(TaskUpdated @event);

    T Visit(LootBoxGranted @event);

    T Visit(LootBoxOpened @event);

    T Visit(NameChanged @event);

    T Visit(StackableItemsReceived @event);

    T Visit(StackableItemsSpent @event);

    T Visit(LastUsedCatalogUpdated @event);

    T Visit(PushTokenAdded @event);

    T Visit(PushTokenRemoved @event);

    T Visit(LocaleChanged @event);

    T Visit(NewLogin @event);

    T Visit(MigrationProcessed @event);
}
