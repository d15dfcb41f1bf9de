using Veltrix.Common;

namespace Veltrix.Domain.Model.Migrations;

/// <summary>An immutable copy of the applied migrations, in the order they were applied.</summary>
public sealed class ProfileMigrationsSnapshot
{
    public static readonly ProfileMigrationsSnapshot Empty = new(Option<MigrationId>.None, []);

    public ProfileMigrationsSnapshot(Option<MigrationId> lastKnownMigrationOnProfileCreate, IEnumerable<AppliedMigration> appliedMigrations)
    {
        LastKnownMigrationOnProfileCreate = lastKnownMigrationOnProfileCreate;
        AppliedMigrations = [.. Ensure.NotNull(appliedMigrations, nameof(appliedMigrations))];
    }

    /// <summary>The last migration that existed when the profile was made; none at or below it is ever due.</summary>
    public Option<MigrationId> LastKnownMigrationOnProfileCreate { get; }

    public IReadOnlyList<AppliedMigration> AppliedMigrations { get; }
}
