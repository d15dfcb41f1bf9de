using Deduz;
using Vantor.Analytics;
using Vantor.Context.Definitions;

namespace Vantor;

/// <summary>
/// A part of the client that makes services the bootstraps mount: it registers a maker for each contract or slot it
/// fills. Several modules fill one set; a later module's maker replaces an earlier one's for the same contract, so a
/// module for the real backend can stand beside the local one and take over what it serves.
/// </summary>
public interface IMetaModule
{
    void Register(MetaServiceSet services);
}

/// <summary>
/// The makers the bootstraps take their services from: by contract type where a bootstrap calls the service, by
/// typed slot (<see cref="MetaSlots"/>) where it only mounts it. A slot carries the kind of what fills it, so a maker
/// of another kind, or a read as another kind, does not build. It sits at the bottom of the root kernel, so every
/// bootstrap finds it there; it mounts nothing itself.
/// </summary>
public sealed class MetaServiceSet : SyncStorey
{
    // Each maker is a Func<MetaContext, T> of its key's T: the contract's type, or the slot's kind.
    private readonly Dictionary<object, Delegate> _makers = [];
    private readonly List<Type> _flows = [];

    /// <exception cref="InvalidOperationException">A flow a module registered opens a popup no module registered.</exception>
    public MetaServiceSet(params IEnumerable<IMetaModule> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        foreach (var module in modules)
        {
            ArgumentNullException.ThrowIfNull(module, nameof(modules));
            module.Register(this);
        }

        // A popup that a flow can open but nobody registered ends the composition here, not at the player's press.
        Popups.Require(_flows);
    }

    /// <summary>The popups the modules' features register, by their makers' types.</summary>
    public Popups.PopupMakers Popups { get; } = new();

    /// <summary>The flows the modules compose (scenario handlers, services), each taking the makers of the popups it opens.</summary>
    public IReadOnlyList<Type> Flows => _flows;

    public void AddFlows(params IEnumerable<Type> flows)
    {
        ArgumentNullException.ThrowIfNull(flows);
        _flows.AddRange(flows);
    }

    /// <summary>The contracts and slots that have a maker, for diagnostics.</summary>
    public IEnumerable<string> Registered => _makers.Keys.Select(static k => k is Type t ? t.Name : ((MetaSlot)k).Name);

    public void Add<T>(Func<MetaContext, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        _makers[typeof(T)] = make;
    }

    public void Add<T>(MetaSlot<T> slot, Func<MetaContext, T> make)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(make);
        _makers[slot] = make;
    }

    public bool Has<T>() => _makers.ContainsKey(typeof(T));

    public bool Has(MetaSlot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        return _makers.ContainsKey(slot);
    }

    /// <exception cref="InvalidOperationException">No module registered the contract, or its maker gave nothing.</exception>
    public T Make<T>(MetaContext context) where T : class =>
        Run<T>(typeof(T), typeof(T).Name, context);

    /// <exception cref="InvalidOperationException">No module registered the slot, or its maker gave nothing.</exception>
    public T Make<T>(MetaSlot<T> slot, MetaContext context)
    {
        ArgumentNullException.ThrowIfNull(slot);
        return Run<T>(slot, slot.Name, context);
    }

    /// <summary>The slot's value, or the fallback when no module fills it (settings with a default of their own).</summary>
    public T MakeOr<T>(MetaSlot<T> slot, MetaContext context, T fallback) =>
        Has(slot) ? Make(slot, context) : fallback;

    private T Run<T>(object key, string name, MetaContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!_makers.TryGetValue(key, out var make))
        {
            throw new InvalidOperationException("No meta module registers " + name + ".");
        }

        // The key's type was the maker's when it was added, so this cast holds.
        return ((Func<MetaContext, T>)make)(context) ?? throw new InvalidOperationException("The meta module's maker of " + name + " gave nothing.");
    }
}

/// <summary>A key of the set that is no contract of its own, known by its identity; the name is for messages.</summary>
public abstract class MetaSlot
{
    private protected MetaSlot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>A slot filled with a <typeparamref name="T"/>.</summary>
public sealed class MetaSlot<T>(string name) : MetaSlot(name);

/// <summary>The slots of the set that are no contract of their own.</summary>
public static class MetaSlots
{
    // Root services.
    /// <summary>The storey of the last battle's result, mounted with the root services.</summary>
    public static readonly MetaSlot<IStorey> BattleResults = new("battle results");

    // Start-up scene: settings, each with the bootstrap's default when no module fills it.
    /// <summary>The agreement window; the publisher SDK's by default.</summary>
    public static readonly MetaSlot<Func<Task<bool>>> GdprWindow = new("gdpr window");

    /// <summary>The consent-options window; the consent SDK's by default.</summary>
    public static readonly MetaSlot<Func<Task>> TcfWindow = new("tcf window");

    /// <summary>Makes the client analytics once consent is given.</summary>
    public static readonly MetaSlot<IClientAnalytics> ClientAnalytics = new("client analytics");

    /// <summary>The scene the start-up ends in when nothing sends the player elsewhere.</summary>
    public static readonly MetaSlot<Definitions.SceneId> FirstScene = new("first scene");

    // Start-up scene: storeys it mounts in its order.
    public static readonly MetaSlot<IStorey> BattleOptions = new("battle options");
    public static readonly MetaSlot<IStorey> InAppPurchases = new("in-app purchases");
    public static readonly MetaSlot<IStorey> ProfileDeletion = new("profile deletion");

    /// <summary>What watches the player for the application's lifetime.</summary>
    public static readonly MetaSlot<IReadOnlyList<IDisposable>> ApplicationObservers = new("application observers");

    /// <summary>The scenario handlers of the application's lifetime, from the start-up on (the knock-out notice).</summary>
    public static readonly MetaSlot<IDisposable> SessionScenarios = new("session scenarios");

    // Lobby scene.
    /// <summary>Whether the lobby runs without graphics and so mounts nothing.</summary>
    public static readonly MetaSlot<Func<bool>> BatchMode = new("batch mode");

    public static readonly MetaSlot<IStorey> AttributesMigration = new("attributes migration");
    public static readonly MetaSlot<IStorey> VfxPool = new("vfx pool");
    public static readonly MetaSlot<IStorey> ViewCatalogs = new("view catalogs");
    public static readonly MetaSlot<IStorey> AttributesSync = new("attributes sync");

    /// <summary>The lobby's shop, whose contract lives with the shop above this assembly.</summary>
    public static readonly MetaSlot<IStorey> Shop = new("shop");

    public static readonly MetaSlot<IStorey> Notifications = new("notifications");
    public static readonly MetaSlot<IStorey> Avatar = new("avatar");
    public static readonly MetaSlot<IStorey> Onboarding = new("onboarding");

    /// <summary>The lobby's scenario handlers, ended with the lobby.</summary>
    public static readonly MetaSlot<IDisposable> LobbyScenarios = new("lobby scenarios");

    /// <summary>What watches the squad for the lobby's lifetime.</summary>
    public static readonly MetaSlot<IReadOnlyList<IDisposable>> LobbyObservers = new("lobby observers");

    // Matchmaking and battle scenes.
    /// <summary>The matchmaking scene's scenario handlers, ended with the scene.</summary>
    public static readonly MetaSlot<IDisposable> MatchmakingScenarios = new("matchmaking scenarios");

    /// <summary>A battle scene's scenario handlers, ended with the scene.</summary>
    public static readonly MetaSlot<IDisposable> BattleScenarios = new("battle scenarios");
}

/// <summary>
/// What a maker gets: the kernel, whose storeys mounted so far it may look up, and the start-up's values that live
/// outside it. A value read before the bootstrap has it fails naming it.
/// </summary>
public sealed class MetaContext(IKernel kernel)
{
    private IClientAnalytics? _clientAnalytics;
    private AnalyticsFunnel? _startFunnel;
    private MetaLinkMap? _links;
    private string? _metaLink;

    public IKernel Kernel { get; } = kernel ?? throw new ArgumentNullException(nameof(kernel));

    public IClientAnalytics ClientAnalytics
    {
        get => _clientAnalytics ?? throw NotYet(nameof(ClientAnalytics));
        set => _clientAnalytics = value;
    }

    /// <summary>The start-up funnel "app_start_funnel".</summary>
    public AnalyticsFunnel StartFunnel
    {
        get => _startFunnel ?? throw NotYet(nameof(StartFunnel));
        set => _startFunnel = value;
    }

    /// <summary>The embedded backend environments of the start-up scene.</summary>
    public MetaLinkMap Links
    {
        get => _links ?? throw NotYet(nameof(Links));
        set => _links = value;
    }

    /// <summary>The backend address the manifest gave for the best region.</summary>
    public string MetaLink
    {
        get => _metaLink ?? throw NotYet(nameof(MetaLink));
        set => _metaLink = value;
    }

    private static InvalidOperationException NotYet(string name) => new("The start-up has no " + name + " yet.");
}

/// <summary>Mounts of services known by their contract: the funnel step is named after the service's own type.</summary>
public static class MetaMounts
{
    public static async Task<T> MountModuleService<T>(this MountContext context, T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(context.Kernel);
        ArgumentNullException.ThrowIfNull(context.Funnel);
        var storey = AsStorey(service);
        context.Funnel.TrackServiceOf(storey);
        await context.Kernel.PushStorey(storey, context.Token);
        return service;
    }

    public static T MountModuleSyncService<T>(this MountContext context, T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(context.Kernel);
        ArgumentNullException.ThrowIfNull(context.Funnel);
        var storey = AsStorey(service);
        context.Funnel.TrackServiceOf(storey);
        context.Kernel.SyncPush(storey, context.Token);
        return service;
    }

    /// <exception cref="InvalidOperationException">The service a module made is no storey.</exception>
    public static IStorey AsStorey(object service)
    {
        ArgumentNullException.ThrowIfNull(service);
        return service as IStorey ?? throw new InvalidOperationException("The meta module's " + service.GetType().Name + " is no " + nameof(IStorey)
            + ": the bootstrap cannot mount it.");
    }
}
