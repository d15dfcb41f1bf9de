using Autofac;
using Autofac.Builder;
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
    // Custom binders and service types: nothing registers them yet, but every scope serves them.
    private readonly OrderedDictionary<Type, Func<ModelBindingContext, object>> _binders = new();
    private readonly HashSet<Type> _domainModelTypes = [];
    private readonly OrderedDictionary<Type, Type> _domainTypesMap = new();
    private readonly HashSet<Type> _domainCatalogTypes = [];
    private readonly OrderedDictionary<Type, Func<ICatalog, object>> _domainCatalogFactories = new();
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
                return _container ??= BuildRoot();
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

    /// <summary>
    /// A type every scope builds once, from the unit of work's values, and hands to whatever it makes after it; a type
    /// registered twice is refused.
    /// </summary>
    public void RegisterDomainModel(Type modelType)
    {
        Ensure.NotNull(modelType, nameof(modelType));
        lock (_lock)
        {
            EnsureNew(modelType);
            _domainModelTypes.Add(modelType);
            _container = null;
        }
    }

    /// <summary>
    /// A type made from the unit of work's catalog: with the catalog cache on, once per catalog version (a newer
    /// version replaces the value kept), otherwise once per unit of work. A type registered twice is refused.
    /// </summary>
    public void RegisterDomainCatalog(Type catalogType, Func<ICatalog, object> factory)
    {
        Ensure.NotNull(catalogType, nameof(catalogType));
        Ensure.NotNull(factory, nameof(factory));
        lock (_lock)
        {
            EnsureNew(catalogType);
            _domainCatalogTypes.Add(catalogType);
            _domainCatalogFactories.Add(catalogType, factory);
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
        var scope = Root.BeginLifetimeScope();
        scope.Resolve<ScopeValues>().Fill(uow, playerScope, executionScope);
        return new DomainModelResolver(scope);
    }

    /// <summary>
    /// The root: the registered handler types, and every once-per-scope type as a registration that reads the values
    /// of the scope it is resolved in. A child scope with registrations of its own would cost a registry per unit of
    /// work; a plain child over these registrations gives each unit of work its own objects just the same.
    /// </summary>
    private IContainer BuildRoot()
    {
        var builder = new ContainerBuilder();
        foreach (var type in _rootTypes)
            builder.RegisterType(type);
        builder.RegisterType<ScopeValues>().InstancePerLifetimeScope();
        builder.RegisterType<ModelBindingContext>().InstancePerLifetimeScope();
        foreach (var (type, binder) in _binders)
            RegisterPerScope(builder, type, context => binder(context.Resolve<ModelBindingContext>()), ownedByScope: true);
        foreach (var (type, factory) in _domainCatalogFactories)
            RegisterPerScope(builder, type, context => GetDomainCatalog(type, factory, context.Resolve<ICatalog>()), ownedByScope: false);
        foreach (var type in _domainModelTypes)
            builder.RegisterType(type).InstancePerLifetimeScope();
        foreach (var (service, implementation) in _domainTypesMap)
            builder.RegisterType(implementation).As(service).InstancePerLifetimeScope();
        foreach (var (type, extract) in DependencyExtractors)
        {
            // An absent value fails whatever needs it, as an unregistered type would.
            RegisterPerScope(
                builder,
                type,
                context => context.Resolve<ScopeValues>().Extract(extract) ?? throw new DependencyResolutionException(
                    "No value of type " + type.FullName + " in this unit of work"),
                ownedByScope: false);
        }

        builder.Register(static context => new WalletUnion(context.Resolve<ScopeValues>().Player.Wallet)).InstancePerLifetimeScope();
        builder.Register(static context => new ProfileUnion(context.Resolve<ScopeValues>().Player.Profile)).InstancePerLifetimeScope();
        builder.Register(static context => new InventoryUnion(context.Resolve<ScopeValues>().Player.Inventory)).InstancePerLifetimeScope();
        builder.Register(static context => new ScheduleUnion(context.Resolve<ScopeValues>().Player.Schedule)).InstancePerLifetimeScope();
        builder.Register(static context => context.Resolve<ScopeValues>().Player.Experiments is Experiments experiments
            ? experiments.CreateSnapshot()
            : ExperimentsSnapshot.Empty).InstancePerLifetimeScope();
        builder.Register(static context => context.Resolve<ScopeValues>().Execution).InstancePerLifetimeScope().ExternallyOwned();
        return builder.Build();
    }

    private object GetDomainCatalog(Type type, Func<ICatalog, object> factory, ICatalog catalog)
    {
        if (_cachedDomainCatalog is null)
            return factory(catalog);
        // One lock for the cache: a catalog is made rarely, and two units of work must not make it twice.
        lock (_cachedDomainCatalog)
        {
            if (_cachedDomainCatalog.TryGetValue(type, out var cached) && cached.Version.Equals(catalog.Version))
                return cached.Value;
            var value = factory(catalog) ?? throw new VeltrixException(
                "The domain catalog factory of " + type.FullName + " made nothing", untracked: false);
            _cachedDomainCatalog[type] = (catalog.Version, value);
            return value;
        }
    }

    private void EnsureNew(Type type)
    {
        if (_domainCatalogTypes.Contains(type) || _domainModelTypes.Contains(type) || _domainTypesMap.ContainsKey(type) || _binders.ContainsKey(type))
            throw new VeltrixException("Domain type " + type.FullName + " is already registered", untracked: false);
    }

    private static void RegisterPerScope(ContainerBuilder builder, Type type, Func<IComponentContext, object> factory, bool ownedByScope)
    {
        var registration = RegistrationBuilder.ForDelegate(type, (context, _) => factory(context)).As(type).InstancePerLifetimeScope();
        if (!ownedByScope)
            registration.ExternallyOwned();
        builder.RegisterComponent(RegistrationBuilder.CreateRegistration(registration));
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

    /// <summary>The values of one unit of work, filled once as its scope opens.</summary>
    private sealed class ScopeValues
    {
        private IUnitOfWork? _uow;
        private PlayerScope? _player;
        private ExecutionScope? _execution;

        public PlayerScope Player => _player ?? throw NotFilled();

        public ExecutionScope Execution => _execution ?? throw NotFilled();

        public void Fill(IUnitOfWork uow, PlayerScope player, ExecutionScope execution)
        {
            _uow = uow;
            _player = player;
            _execution = execution;
        }

        public object? Extract(Func<PlayerScope, IUnitOfWork, object?> extract) => extract(Player, _uow ?? throw NotFilled());

        private static InvalidOperationException NotFilled() => new("The scope's values are read before the scope is filled");
    }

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
