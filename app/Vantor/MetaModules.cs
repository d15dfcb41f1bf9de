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
/// slot name (<see cref="MetaSlots"/>) where it only mounts it. It sits at the bottom of the root kernel, so every
/// bootstrap finds it there; it mounts nothing itself.
/// </summary>
public sealed class MetaServiceSet : SyncStorey
{
    private readonly Dictionary<object, Func<MetaContext, object>> _makers = [];

    public MetaServiceSet(params IEnumerable<IMetaModule> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        foreach (var module in modules)
        {
            ArgumentNullException.ThrowIfNull(module, nameof(modules));
            module.Register(this);
        }
    }

    /// <summary>The contracts and slots that have a maker, for diagnostics.</summary>
    public IEnumerable<string> Registered => _makers.Keys.Select(static k => k is Type t ? t.Name : (string)k);

    public void Add<T>(Func<MetaContext, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        _makers[typeof(T)] = make;
    }

    public void Add(string slot, Func<MetaContext, object> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(slot);
        ArgumentNullException.ThrowIfNull(make);
        _makers[slot] = make;
    }

    public bool Has<T>() => _makers.ContainsKey(typeof(T));

    public bool Has(string slot) => _makers.ContainsKey(slot);

    /// <exception cref="InvalidOperationException">No module registered the contract, or its maker gave nothing.</exception>
    public T Make<T>(MetaContext context) where T : class =>
        Run<T>(typeof(T), typeof(T).Name, context);

    /// <exception cref="InvalidOperationException">No module registered the slot, or its maker gave nothing or something else than a <typeparamref name="T"/>.</exception>
    public T Make<T>(string slot, MetaContext context) where T : class =>
        Run<T>(slot, slot, context);

    /// <summary>The slot's value, or the fallback when no module fills it (settings with a default of their own).</summary>
    public T MakeOr<T>(string slot, MetaContext context, T fallback) where T : class =>
        Has(slot) ? Make<T>(slot, context) : fallback;

    private T Run<T>(object key, string name, MetaContext context) where T : class
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!_makers.TryGetValue(key, out var make))
        {
            throw new InvalidOperationException("No meta module registers " + name + ".");
        }

        var made = make(context) ?? throw new InvalidOperationException("The meta module's maker of " + name + " gave nothing.");
        return made as T ?? throw new InvalidOperationException("The meta module's maker of " + name + " gave a " + made.GetType().Name
            + ", not a " + typeof(T).Name + ".");
    }
}

/// <summary>The slots of the set that are no contract of their own.</summary>
public static class MetaSlots
{
    // Root services.
    /// <summary>The storey of the last battle's result (an <see cref="IStorey"/>), mounted with the root services.</summary>
    public const string BattleResults = "battle results";

    // Start-up scene: settings, each with the bootstrap's default when no module fills it.
    /// <summary>The agreement window (a <c>Func&lt;Task&lt;bool&gt;&gt;</c>); the publisher SDK's by default.</summary>
    public const string GdprWindow = "gdpr window";

    /// <summary>The consent-options window (a <c>Func&lt;Task&gt;</c>); the consent SDK's by default.</summary>
    public const string TcfWindow = "tcf window";

    /// <summary>Makes the client analytics once consent is given (an <see cref="IClientAnalytics"/>).</summary>
    public const string ClientAnalytics = "client analytics";

    /// <summary>The scene the start-up ends in when nothing sends the player elsewhere (a <see cref="Definitions.SceneId"/>, boxed).</summary>
    public const string FirstScene = "first scene";

    // Start-up scene: storeys it mounts in its order.
    public const string BattleOptions = "battle options";
    public const string InAppPurchases = "in-app purchases";
    public const string ProfileDeletion = "profile deletion";

    /// <summary>What watches the player for the application's lifetime (an <c>IReadOnlyList&lt;IDisposable&gt;</c>).</summary>
    public const string ApplicationObservers = "application observers";

    // Lobby scene.
    /// <summary>Whether the lobby runs without graphics and so mounts nothing (a <c>Func&lt;bool&gt;</c>).</summary>
    public const string BatchMode = "batch mode";

    public const string AttributesMigration = "attributes migration";
    public const string VfxPool = "vfx pool";
    public const string ViewCatalogs = "view catalogs";
    public const string AttributesSync = "attributes sync";
    public const string Notifications = "notifications";
    public const string Avatar = "avatar";
    public const string Onboarding = "onboarding";

    /// <summary>The lobby's scenario handlers, ended with the lobby (an <see cref="IDisposable"/>).</summary>
    public const string LobbyScenarios = "lobby scenarios";

    /// <summary>What watches the squad for the lobby's lifetime (an <c>IReadOnlyList&lt;IDisposable&gt;</c>).</summary>
    public const string LobbyObservers = "lobby observers";

    // Matchmaking and battle scenes.
    /// <summary>The matchmaking scene's scenario handlers, ended with the scene (an <see cref="IDisposable"/>).</summary>
    public const string MatchmakingScenarios = "matchmaking scenarios";

    /// <summary>A battle scene's scenario handlers, ended with the scene (an <see cref="IDisposable"/>).</summary>
    public const string BattleScenarios = "battle scenarios";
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
        return service as IStorey ?? throw new InvalidOperationException("The meta module's " + service.GetType().Name + " is no storey.");
    }
}
