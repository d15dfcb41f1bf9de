using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Migrations;

/// <summary>
/// The migrations the backend applied to the player, the entity at "migrations". It changes only by playing
/// <see cref="MigrationProcessed"/> and ignores every other event.
/// </summary>
public sealed class ProfileMigrations : IEventsPlayerEntity<ProfileMigrationsSnapshot>
{
    public static readonly EventPath MigrationsPath = new("migrations");

    private readonly IOperationContext _context;
    private readonly List<AppliedMigration> _appliedMigrations;

    private ProfileMigrations(IOperationContext context, EventPath path, ProfileMigrationsSnapshot snapshot)
    {
        _context = context;
        _appliedMigrations = [.. snapshot.AppliedMigrations];
        LastKnownMigrationOnProfileCreate = snapshot.LastKnownMigrationOnProfileCreate;
        Path = path;
    }

    public Option<MigrationId> LastKnownMigrationOnProfileCreate { get; }

    public EventPath Path { get; }

    public IReadOnlyList<IEventsPlayer> Underlying => [];

    /// <summary>A live view of the applied list.</summary>
    public IReadOnlyList<AppliedMigration> AppliedMigrations => _appliedMigrations.AsReadOnly();

    /// <summary>The entity under <paramref name="parentPath"/> combined with "migrations", over a copy of the snapshot's list.</summary>
    public static ProfileMigrations Restore(IOperationContext context, EventPath parentPath, ProfileMigrationsSnapshot snapshot)
    {
        Ensure.NotNull(context, nameof(context));
        Ensure.NotNull(parentPath, nameof(parentPath));
        Ensure.NotNull(snapshot, nameof(snapshot));
        return new ProfileMigrations(context, parentPath.CombineWith(MigrationsPath), snapshot);
    }

    public ProfileMigrationsSnapshot CreateSnapshot() => new(LastKnownMigrationOnProfileCreate, _appliedMigrations);

    /// <summary>Passes <see cref="MigrationProcessed"/> with the id, stamped with the operation time.</summary>
    public void RegisterAppliedMigration(MigrationId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        this.Pass(_context, new MigrationProcessed(id, _context.CreatedAt));
    }

    /// <summary>Appends a processed migration, without order or duplicate checks; any other event is ignored.</summary>
    public void Play(IEvent @event)
    {
        if (@event is MigrationProcessed processed)
            _appliedMigrations.Add(new AppliedMigration(processed.Id, processed.ProcessedAt));
    }
}
