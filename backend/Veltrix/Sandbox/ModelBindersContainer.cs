using Autofac;
using Autofac.Core;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Domain.PushNotification;
using Veltrix.Infrastructure;

namespace Veltrix.Sandbox;

/// <summary>
/// Decides what handlers, hooks and task handlers can receive through their constructors, and builds for every unit
/// of work a resolver whose scope supplies the player's entities, the catalog, the command's collectors and its
/// execution scope. Handler types live in the root; each scope is a child of it with the unit of work's own values.
/// </summary>
public sealed class ModelBindersContainer
{
    /// <summary>The built-in dependencies of every scope, in the order they are registered.</summary>
    public static readonly IReadOnlyDictionary<Type, Func<PlayerScope, IUnitOfWork, object?>> DependencyExtractors = CreateExtractors();

    private readonly bool _cacheCatalog;
    private readonly List<Type> _rootTypes = [];
    private readonly OrderedDictionary<Type, Func<ModelBindingContext, object>> _binders = new();
    private readonly HashSet<Type> _domainModelTypes = [];
    private readonly OrderedDictionary<Type, Type> _domainTypesMap = new();
    private readonly HashSet<Type> _domainCatalogTypes = [];
    private readonly object _lock = new();
    private readonly Dictionary<Type, (CatalogVersion Version, object Value)>? _cachedDomainCatalog;
    // Built on first use and again after a registration: an Autofac container takes no registrations once built.
    private IContainer? _container;

    public ModelBindersContainer(bool cacheCatalog)
    {
        _cacheCatalog = cacheCatalog;
        if (cacheCatalog)
            _cachedDomainCatalog = [];
    }

    /// <summary>
    /// The domain model types, the service types, the custom-binder types, then the built-in dependency types: every
    /// type a scope supplies besides the registered handlers.
    /// </summary>
    public IEnumerable<Type> Binders =>
        _domainModelTypes.Concat(_domainTypesMap.Keys).Concat(_binders.Keys).Concat(DependencyExtractors.Keys);

    private IContainer Root
    {
        get
        {
            lock (_lock)
            {
                if (_container is null)
                {
                    var builder = new ContainerBuilder();
                    foreach (var type in _rootTypes)
                        builder.RegisterType(type);
                    _container = builder.Build();
                }

                return _container;
            }
        }
    }

    /// <summary>Registers a type in the root; resolving it through a scope makes a new object from that scope's values.</summary>
    public void RegisterHandler(Type handlerType)
    {
        Ensure.NotNull(handlerType, nameof(handlerType));
        lock (_lock)
        {
            if (_rootTypes.Contains(handlerType))
                return;
            _rootTypes.Add(handlerType);
            // Scopes already open keep the container they were opened from, so it is left to them, not disposed.
            _container = null;
        }
    }

    /// <summary>Whether a scope supplies the type by itself, without a root registration.</summary>
    public bool IsBinded(Type modelType)
    {
        Ensure.NotNull(modelType, nameof(modelType));
        return _domainCatalogTypes.Contains(modelType)
            || _domainModelTypes.Contains(modelType)
            || _domainTypesMap.ContainsKey(modelType)
            || _binders.ContainsKey(modelType)
            || DependencyExtractors.ContainsKey(modelType);
    }

    /// <summary>Whether the root can resolve the type.</summary>
    public bool IsRegistered(Type modelType)
    {
        Ensure.NotNull(modelType, nameof(modelType));
        return Root.IsRegistered(modelType);
    }

    /// <summary>A resolver over a new child scope of the root holding this unit of work's values; its owner disposes it.</summary>
    public IDomainModelResolver CreateResolverForScope(IUnitOfWork uow, PlayerScope playerScope, ExecutionScope executionScope)
    {
        Ensure.NotNull(uow, nameof(uow));
        Ensure.NotNull(playerScope, nameof(playerScope));
        Ensure.NotNull(executionScope, nameof(executionScope));
        var scope = Root.BeginLifetimeScope(builder =>
        {
            if (_binders.Count > 0)
                builder.RegisterInstance(new ModelBindingContext());
            foreach (var (type, binder) in _binders)
                builder.Register(context => binder(context.Resolve<ModelBindingContext>())).As(type).InstancePerLifetimeScope();
            foreach (var type in _domainModelTypes)
                builder.RegisterType(type).InstancePerLifetimeScope();
            foreach (var (service, implementation) in _domainTypesMap)
                builder.RegisterType(implementation).As(service).InstancePerLifetimeScope();
            foreach (var (type, extract) in DependencyExtractors)
            {
                // An absent value stays unregistered, so an optional parameter of its type takes its default.
                if (extract(playerScope, uow) is { } value)
                    builder.RegisterInstance(value).As(type).ExternallyOwned();
            }

            builder.RegisterInstance(new WalletUnion(playerScope.Wallet));
            builder.RegisterInstance(new ProfileUnion(playerScope.Profile));
            builder.RegisterInstance(new InventoryUnion(playerScope.Inventory));
            builder.RegisterInstance(executionScope).ExternallyOwned();
        });
        return new DomainModelResolver(scope);
    }

    private static OrderedDictionary<Type, Func<PlayerScope, IUnitOfWork, object?>> CreateExtractors()
    {
        var extractors = new OrderedDictionary<Type, Func<PlayerScope, IUnitOfWork, object?>>();
        CreateExtractor<IInventory>(extractors, static (scope, _) => scope.Inventory);
        CreateExtractor<IExperiments>(extractors, static (scope, _) => scope.Experiments);
        CreateExtractor<IProfile>(extractors, static (scope, _) => scope.Profile);
        CreateExtractor<ISchedule>(extractors, static (scope, _) => scope.Schedule);
        CreateExtractor<IWallet>(extractors, static (scope, _) => scope.Wallet);
        CreateExtractor<ICatalog>(extractors, static (_, uow) => uow.Catalog);
        CreateExtractor<IAnalytics>(extractors, static (_, uow) => uow.Analytics);
        CreateExtractor<IPendingPushNotifications>(extractors, static (_, uow) => uow.PushNotification);
        CreateExtractor<ILeaderboards>(extractors, static (_, uow) => uow.Leaderboards);
        return extractors;
    }

    /// <summary>Adds a typed extractor under its type; a type added twice fails as a duplicate key.</summary>
    private static void CreateExtractor<T>(
        OrderedDictionary<Type, Func<PlayerScope, IUnitOfWork, object?>> extractors,
        Func<PlayerScope, IUnitOfWork, T?> extractor)
        where T : class =>
        extractors.Add(typeof(T), (scope, uow) => extractor(scope, uow));

    /// <summary>Resolves from one unit of work's scope; disposing it disposes the scope and what it made.</summary>
    public sealed class DomainModelResolver : IDomainModelResolver
    {
        private readonly ILifetimeScope _container;

        internal DomainModelResolver(ILifetimeScope container) => _container = container;

        public object Resolve(Type modelType)
        {
            Ensure.NotNull(modelType, nameof(modelType));
            try
            {
                return Build(modelType);
            }
            catch (DependencyResolutionException e)
            {
                throw new VeltrixException(
                    string.Format(
                        System.Globalization.CultureInfo.InvariantCulture,
                        "Domain model of type {0} or some of its dependencies not registered",
                        modelType.FullName),
                    e,
                    untracked: false);
            }
        }

        public T Resolve<T>()
            where T : notnull
        {
            try
            {
                return (T)Build(typeof(T));
            }
            catch (DependencyResolutionException e)
            {
                throw e.InnerException is { } inner
                    ? new VeltrixException(e.Message, inner, untracked: false)
                    : new VeltrixException(e.Message, untracked: false);
            }
        }

        public void Dispose() => _container.Dispose();

        private object Build(Type modelType)
        {
            var model = _container.Resolve(modelType);
            return _container.InjectUnsetProperties(model);
        }
    }
}
