/*
 * Checks which objects ModelBindersContainer injects into handlers and how long those objects
 * live. The Command helper restores a player over a catalog and wraps both in a unit of work;
 * TestCommand.Open hands them to CreateResolverForScope, and the resolver it returns builds the
 * registered types. The private nested classes expose their constructor arguments, so tests can
 * compare by reference which instance arrived. A type has to be registered before the scope that
 * should build it is opened, and the caller disposes that scope.
 */
using Backend.Tests.Support;
using Backend.Tests.Veltrix.Infrastructure;
using Vantor.Content;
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
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;

namespace Backend.Tests.Veltrix.Sandbox;

public sealed class ModelBindersContainerTests
{
    [Fact]
    public void HandlersGetTheWalletAndCatalogOfTheirOwnCommand()
    {
        var binders = new ModelBindersContainer(cacheCatalog: false);
        binders.RegisterHandler(typeof(WalletAndCatalogHandler));
        var first = Command("first", SampleBackendCatalog.Load());
        // Building this catalog from parts gives an instance distinct from the first one, which
        // the last assertion relies on. With a shared catalog, a mix-up between the two scopes
        // would go unnoticed.
        var second = Command("second", Catalog.FromParts(SampleBackendCatalog.LoadParts()));

        using var firstScope = first.Open(binders);
        using var secondScope = second.Open(binders);
        var fromFirst = firstScope.Resolve<WalletAndCatalogHandler>();
        // The second scope uses the overload that takes a Type and returns an untyped object, so
        // both ways of resolving are covered.
        var fromSecond = (WalletAndCatalogHandler)secondScope.Resolve(typeof(WalletAndCatalogHandler));

        Assert.Same(first.Player.Wallet, fromFirst.Wallet);
        Assert.Same(first.Uow.Catalog, fromFirst.Catalog);
        Assert.Same(second.Player.Wallet, fromSecond.Wallet);
        Assert.Same(second.Uow.Catalog, fromSecond.Catalog);
        Assert.NotSame(fromFirst.Catalog, fromSecond.Catalog);
    }

    [Fact]
    public void ScopeObjectsAreSharedWithinAUnitOfWorkAndNotAcross()
    {
        var binders = new ModelBindersContainer(cacheCatalog: false);
        binders.RegisterHandler(typeof(UnionsHandler));
        var command = Command("player", SampleBackendCatalog.Load());

        using var scope = command.Open(binders);
        // Both scopes are opened over the same command, so any difference between their objects
        // comes from the scope and not from the player or the unit of work.
        using var otherScope = command.Open(binders);
        var one = scope.Resolve<UnionsHandler>();
        var two = scope.Resolve<UnionsHandler>();
        var other = otherScope.Resolve<UnionsHandler>();

        // Handlers are made anew on each Resolve, while the objects injected into them are shared
        // within the scope.
        Assert.NotSame(one, two);
        Assert.Same(one.Wallet, two.Wallet);
        Assert.Same(one.Execution, two.Execution);
        Assert.Same(one.Inventory, two.Inventory);
        Assert.Same(one.Profile, two.Profile);
        // The player's wallet is the same in both scopes, so what differs is the union wrapped
        // around it, which belongs to one scope.
        Assert.NotSame(one.Wallet, other.Wallet);
        Assert.Same(command.Data, one.Execution.Data);
        // A settable property the scope can supply is filled as well.
        Assert.Same(command.Player.Profile, one.ProfileProperty);
    }

    /// <summary>
    /// Three resolves run over two scopes that share one catalog version. With caching, the factory
    /// runs once for both scopes. Without it, it runs once per scope, which makes 2 and not 3,
    /// because the two resolves in the first scope share one model.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void ADomainCatalogIsMadeOncePerCatalogVersionOnlyWhereCatalogsAreCached(bool cacheCatalog, int made)
    {
        var binders = new ModelBindersContainer(cacheCatalog);
        var calls = 0;
        // The factory receives the scope's own catalog, and the captured counter shows how often
        // the container really calls it.
        binders.RegisterDomainCatalog(typeof(CatalogName), catalog =>
        {
            calls++;
            return new CatalogName(catalog.Version.Value);
        });
        binders.RegisterDomainModel(typeof(DomainModel));
        binders.RegisterHandler(typeof(DomainModelHandler));
        var catalog = SampleBackendCatalog.Load();

        using var first = Command("first", catalog).Open(binders);
        using var second = Command("second", catalog).Open(binders);
        var one = first.Resolve<DomainModelHandler>();
        var two = first.Resolve<DomainModelHandler>();
        var other = second.Resolve<DomainModelHandler>();

        Assert.Equal(made, calls);
        Assert.Equal(catalog.Version.Value, one.Model.Catalog.Version);
        // One model per unit of work, over that unit of work's own wallet.
        Assert.Same(one.Model, two.Model);
        Assert.NotSame(one.Model, other.Model);
        Assert.NotSame(one.Model.Wallet, other.Model.Wallet);
        // The schedule union in a player's scope must allow writes; the model noted this when it
        // was constructed.
        Assert.True(one.Model.ScheduleWrites);
        // Types added through either registration method count as bound, just as the built-in ones
        // do.
        Assert.True(binders.IsBinded(typeof(CatalogName)) && binders.IsBinded(typeof(DomainModel)));
    }

    [Fact]
    public void ADomainTypeIsRegisteredOnce()
    {
        var binders = new ModelBindersContainer(cacheCatalog: true);
        binders.RegisterDomainModel(typeof(DomainModel));

        Assert.Throws<VeltrixException>(() => binders.RegisterDomainModel(typeof(DomainModel)));
        // Models and domain catalogs share one set of types, so a type registered as a model
        // cannot be registered again as a catalog.
        Assert.Throws<VeltrixException>(() => binders.RegisterDomainCatalog(typeof(DomainModel), static _ => new object()));
    }

    [Fact]
    public void BindersListTheNineBuiltInTypesInOrder()
    {
        var binders = new ModelBindersContainer(cacheCatalog: true);

        // The comparison is by position. The refusal message checked in HandlersTests lists the
        // same types in the same order, so a change here has to be made there too.
        Assert.Equal(
            [
                typeof(IInventory), typeof(IExperiments), typeof(IProfile), typeof(ISchedule), typeof(IWallet),
                typeof(ICatalog), typeof(IAnalytics), typeof(IPendingPushNotifications), typeof(ILeaderboards),
            ],
            binders.Binders);
        Assert.All(binders.Binders, type => Assert.True(binders.IsBinded(type)));
        Assert.False(binders.IsBinded(typeof(WalletAndCatalogHandler)));
    }

    [Fact]
    public void OnlyRegisteredHandlersAreKnownToTheRoot()
    {
        var binders = new ModelBindersContainer(cacheCatalog: false);
        Assert.False(binders.IsRegistered(typeof(WalletAndCatalogHandler)));

        binders.RegisterHandler(typeof(WalletAndCatalogHandler));

        Assert.True(binders.IsRegistered(typeof(WalletAndCatalogHandler)));
        Assert.False(binders.IsRegistered(typeof(UnionsHandler)));
    }

    [Fact]
    public void UnregisteredTypesAreRefusedWithoutBeingBuilt()
    {
        var binders = new ModelBindersContainer(cacheCatalog: false);
        // The handler is registered but its dependency is not. This separates two failures: asking
        // for an unknown type, and asking for a known type that needs an unknown one.
        binders.RegisterHandler(typeof(NeedsUnregistered));
        using var scope = Command("player", SampleBackendCatalog.Load()).Open(binders);

        var untyped = Assert.Throws<VeltrixException>(() => scope.Resolve(typeof(Unregistered)));
        var dependency = Assert.Throws<VeltrixException>(() => scope.Resolve(typeof(NeedsUnregistered)));
        var typed = Assert.Throws<VeltrixException>(() => scope.Resolve<NeedsUnregistered>());

        Assert.Equal("Domain model of type " + typeof(Unregistered).FullName + " or some of its dependencies not registered", untyped.Message);
        // Autofac's own exception is kept as the inner one, so the cause survives the wrapping.
        Assert.IsAssignableFrom<Autofac.Core.DependencyResolutionException>(untyped.InnerException);
        // The message names the type that was asked for, not the dependency that is missing.
        Assert.Equal("Domain model of type " + typeof(NeedsUnregistered).FullName + " or some of its dependencies not registered", dependency.Message);
        Assert.Contains(nameof(Unregistered), typed.Message, StringComparison.Ordinal);
        // The counter is static, so it works without an instance. It can be expected to be zero
        // because no other test builds this private class.
        Assert.Equal(0, Unregistered.Made);
    }

    [Fact]
    public void AnAbsentBuiltInValueFailsWhatNeedsIt()
    {
        var binders = new ModelBindersContainer(cacheCatalog: false);
        // IPendingPushNotifications is one of the built-in types, yet the scope opened here has no
        // value for it. Resolving then fails with the same message as for an unregistered type
        // instead of injecting null.
        binders.RegisterHandler(typeof(NeedsPushNotifications));
        using var scope = Command("player", SampleBackendCatalog.Load()).Open(binders);

        var failure = Assert.Throws<VeltrixException>(() => scope.Resolve(typeof(NeedsPushNotifications)));

        Assert.Equal("Domain model of type " + typeof(NeedsPushNotifications).FullName + " or some of its dependencies not registered", failure.Message);
    }

    [Fact]
    public void HandlersRegisteredAfterAScopeOpenedServeLaterScopes()
    {
        var binders = new ModelBindersContainer(cacheCatalog: false);
        var command = Command("player", SampleBackendCatalog.Load());
        // The first scope is opened and closed before the registration, which shows that using the
        // container does not freeze it.
        using (var early = command.Open(binders))
            Assert.Throws<VeltrixException>(() => early.Resolve(typeof(UnionsHandler)));

        binders.RegisterHandler(typeof(UnionsHandler));

        using var late = command.Open(binders);
        Assert.NotNull(late.Resolve<UnionsHandler>());
    }

    [Fact]
    public void DisposingTheResolverDisposesWhatItMade()
    {
        var binders = new ModelBindersContainer(cacheCatalog: false);
        binders.RegisterHandler(typeof(DisposableHandler));
        // Declared without using, because the test has to dispose the scope itself and look at the
        // handler afterwards.
        var scope = Command("player", SampleBackendCatalog.Load()).Open(binders);
        var handler = scope.Resolve<DisposableHandler>();

        scope.Dispose();

        Assert.True(handler.Disposed);
    }

    /// <summary>
    /// Builds one player with its own unit of work. The order is forced: restoring the player needs
    /// the state's reusable context, and the unit of work needs the restored player's wallet.
    /// </summary>
    private static TestCommand Command(string playerId, ICatalog catalog)
    {
        var state = new PlayerState(new TestSession(playerId));
        var player = Player.Restore(PlayerFixtures.Player(catalog, PlayerShape.Small), state.ReusableContext, EventPath.Root, catalog);
        var uow = new TestUnitOfWork(state, catalog, new WalletUnion(player.Wallet));
        // The unit of work takes the state in its constructor, so the link back from state to unit
        // of work can only be made once both exist.
        state.AttachOperationContext(uow);
        return new TestCommand(player, uow, new UnitOfWorkData());
    }

    private sealed record TestCommand(Player Player, TestUnitOfWork Uow, UnitOfWorkData Data)
    {
        /// <summary>
        /// Every call makes a new resolver with new player and execution scopes over the same
        /// underlying objects. Tests rely on this to tell per-scope objects from per-command ones.
        /// </summary>
        public IDomainModelResolver Open(ModelBindersContainer binders) =>
            binders.CreateResolverForScope(
                Uow,
                new PlayerScope(Player.Profile, Player.Inventory, Player.Wallet, Player.Experiments, Player.Schedule),
                new ExecutionScope(Uow.CreatedAt, Data));
    }

    /// <summary>
    /// Stands for a catalog derived from the raw one. Keeping just the version lets a test see
    /// which catalog it was made from.
    /// </summary>
    private sealed record CatalogName(int Version);

    /// <summary>
    /// Mixes a registered domain catalog with unions supplied by the scope, so building it takes
    /// both sources.
    /// </summary>
    private sealed class DomainModel(CatalogName catalog, WalletUnion wallet, ScheduleUnion schedule)
    {
        public CatalogName Catalog { get; } = catalog;

        public WalletUnion Wallet { get; } = wallet;

        /// <summary>
        /// Read once during construction, so it shows the union's state at that moment.
        /// </summary>
        public bool ScheduleWrites { get; } = !schedule.IsReadonly;
    }

    private sealed class DomainModelHandler(DomainModel model)
    {
        public DomainModel Model { get; } = model;
    }

    private sealed class WalletAndCatalogHandler(IWallet wallet, ICatalog catalog)
    {
        public IWallet Wallet { get; } = wallet;

        public ICatalog Catalog { get; } = catalog;
    }

    private sealed class UnionsHandler(WalletUnion wallet, InventoryUnion inventory, ProfileUnion profile, ExecutionScope execution)
    {
        public WalletUnion Wallet { get; } = wallet;

        public InventoryUnion Inventory { get; } = inventory;

        public ProfileUnion Profile { get; } = profile;

        public ExecutionScope Execution { get; } = execution;

        /// <summary>
        /// Not a constructor argument, so it stays null unless the resolver sets it after building
        /// the handler.
        /// </summary>
        public IProfile? ProfileProperty { get; set; }
    }

    private sealed class Unregistered
    {
        /// <summary>
        /// Counting in the constructor is what lets a test prove that a refused type was never
        /// instantiated.
        /// </summary>
        public Unregistered() => Made++;

        public static int Made { get; private set; }
    }

    private sealed class NeedsUnregistered(Unregistered unregistered)
    {
        public Unregistered Unregistered { get; } = unregistered;
    }

    private sealed class NeedsPushNotifications(IPendingPushNotifications notifications)
    {
        public IPendingPushNotifications Notifications { get; } = notifications;
    }

    /// <summary>
    /// Implements IDisposable only so that a test can see the scope clean up a handler it made.
    /// </summary>
    private sealed class DisposableHandler : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
