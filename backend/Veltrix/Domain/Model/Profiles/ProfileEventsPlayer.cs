using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Profiles;

/// <summary>Restores profiles that are only replayed: setting another catalog version fails with "No operation".</summary>
public static class ProfileEventsPlayer
{
    public static IEventsPlayerEntity<ProfileSnapshot> Restore(EventPath parentPath, ProfileSnapshot snapshot) =>
        Profile.Restore(NullOperationContext.Instance, parentPath, snapshot);
}
