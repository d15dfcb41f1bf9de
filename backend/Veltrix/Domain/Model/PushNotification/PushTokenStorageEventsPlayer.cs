/*
 * Restores the storage with the null operation context, which is enough because playing token
 * events only edits the list.
 */
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.PushNotification;

/// <summary>Restores push-token storages that are only replayed.</summary>
public static class PushTokenStorageEventsPlayer
{
    public static IEventsPlayerEntity<PushTokenStorageSnapshot> Restore(EventPath parentPath, PushTokenStorageSnapshot snapshot) =>
        PushTokenStorage.Restore(NullOperationContext.Instance, parentPath, snapshot);
}
