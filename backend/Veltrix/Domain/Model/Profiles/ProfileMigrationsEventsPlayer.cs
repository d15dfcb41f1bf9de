using Veltrix.Domain.Model.Migrations;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Profiles;

/// <summary>Restores applied migrations that are only replayed: registering one fails with "No operation".</summary>
public static class ProfileMigrationsEventsPlayer
{
    public static IEventsPlayerEntity<ProfileMigrationsSnapshot> Restore(EventPath parentPath, ProfileMigrationsSnapshot snapshot) =>
        ProfileMigrations.Restore(NullOperationContext.Instance, parentPath, snapshot);
}
