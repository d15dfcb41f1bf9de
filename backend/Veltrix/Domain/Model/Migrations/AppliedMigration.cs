using Veltrix.Common;

namespace Veltrix.Domain.Model.Migrations;

/// <summary>One data migration the backend applied to the player, and when.</summary>
public sealed class AppliedMigration
{
    public AppliedMigration(MigrationId id, DateTime processedAt)
    {
        Id = Ensure.NotNull(id, nameof(id));
        ProcessedAt = processedAt;
    }

    public MigrationId Id { get; }

    public DateTime ProcessedAt { get; }
}
