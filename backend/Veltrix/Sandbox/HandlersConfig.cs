using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Sandbox.Migration;

namespace Veltrix.Sandbox;

/// <summary>The fluent registration of handlers into one registry; every operation returns the configuration.</summary>
public sealed class HandlersConfig
{
    private readonly ModelBindersContainer _modelBinders;
    private readonly Handlers _handlers;

    public HandlersConfig(ModelBindersContainer modelBinders, Handlers handlers)
    {
        _modelBinders = modelBinders ?? throw new ArgumentNullException(nameof(modelBinders));
        _handlers = handlers ?? throw new ArgumentNullException(nameof(handlers));
    }

    /// <summary>The command type registered is the one the handle operation declares.</summary>
    public HandlersConfig RegisterCommandHandler<THandler, TCommand>()
        where THandler : ICommandHandler<TCommand>
        where TCommand : ICommand
    {
        _handlers.RegisterCommandHandler(HandlerDescriptionFactory.CreateCommandHandlerDescription(typeof(THandler), _modelBinders));
        return this;
    }

    /// <summary>
    /// Handlers, hooks and models of every unit of work receive the value the factory made from the unit of work's
    /// catalog; with the engine's catalog cache on it is made once per catalog version.
    /// </summary>
    public HandlersConfig RegisterDomainCatalog<TCatalog>(Func<ICatalog, TCatalog> factory)
        where TCatalog : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        _modelBinders.RegisterDomainCatalog(typeof(TCatalog), catalog => factory(catalog));
        return this;
    }

    /// <summary>
    /// Handlers of every unit of work receive one model of the type, built once per unit of work from its
    /// constructor's dependencies.
    /// </summary>
    public HandlersConfig RegisterDomainModel<TModel>()
        where TModel : class
    {
        _modelBinders.RegisterDomainModel(typeof(TModel));
        return this;
    }

    public HandlersConfig RegisterPlayerNameGenerator<TGenerator>()
        where TGenerator : IPlayerNameGenerator
    {
        _handlers.RegisterPlayerNameGenerator<TGenerator>();
        _modelBinders.RegisterHandler(typeof(TGenerator));
        return this;
    }

    /// <summary>
    /// The hook runs, made in the unit of work's scope, for every custom thing a handler's loot-box opening adds to the
    /// inventory.
    /// </summary>
    public HandlersConfig RegisterCustomThingHook<THook>()
        where THook : ICustomThingAddsToInventoryHook
    {
        _handlers.RegisterCustomThingHook(typeof(THook));
        _modelBinders.RegisterHandler(typeof(THook));
        return this;
    }

    /// <summary>The hook runs, made in the unit of work's scope, before every command's handler, after the due tasks.</summary>
    public HandlersConfig RegisterBeforeCommandHook<THook>()
        where THook : IBeforeCommandExecuteHook
    {
        _handlers.RegisterBeforeCommandHook(typeof(THook));
        _modelBinders.RegisterHandler(typeof(THook));
        return this;
    }

    /// <summary>The handler runs for each due task of the id.</summary>
    public HandlersConfig RegisterTaskHandler<THandler>(TaskId taskId)
        where THandler : ITaskHandler
    {
        ArgumentNullException.ThrowIfNull(taskId);
        _handlers.RegisterTaskHandler(taskId, HandlerDescriptionFactory.CreateInterfaceHandlerDescription<ITaskHandler>(typeof(THandler), _modelBinders));
        return this;
    }

    /// <summary>The handler runs once for every existing player that has not applied the migration yet.</summary>
    public HandlersConfig RegisterMigrationHandler<THandler>(MigrationId migrationId)
        where THandler : IMigrationHandler
    {
        ArgumentNullException.ThrowIfNull(migrationId);
        var description = HandlerDescriptionFactory.CreateInterfaceHandlerDescription<IMigrationHandler>(typeof(THandler), _modelBinders);
        _handlers.RegisterMigrationHandler(new MigrationDescription(description.HandlerType, description.HandleMethod, description.Factory, migrationId));
        return this;
    }
}
