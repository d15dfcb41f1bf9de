using Veltrix.Domain.Model.Migrations;

namespace Veltrix.Sandbox.Migration;

/// <summary>A migration handler's description and the id of the migration it applies.</summary>
public sealed class MigrationDescription : HandlerDescription
{
    public MigrationDescription(Type handlerType, HandleMethod handleMethod, Func<Infrastructure.IUnitOfWork, object> factory, MigrationId migrationId)
        : base(handlerType, handleMethod, factory) =>
        MigrationId = migrationId ?? throw new ArgumentNullException(nameof(migrationId));

    public MigrationId MigrationId { get; }
}
