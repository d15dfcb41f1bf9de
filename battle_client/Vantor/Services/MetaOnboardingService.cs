using Deduz;
using Vantor.Analytics;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Model;

namespace Vantor.Services;

/// <summary>
/// The lobby's onboarding: the scripts that lead a new player through the lobby come with the lobby tutorial; here
/// it only mounts with what it will read.
/// </summary>
public sealed class MetaOnboardingService : Storey
{
    public MetaOnboardingService(ISatchelDefinitionCatalog catalog, IPlayerModel playerModel, IResourceService resourceService,
        IScreenService screenService, IPopupService popupService, IMatchmakingService matchmakingService, IScenarioService scenarioService,
        IClientAnalytics? clientAnalytics, Parameters parameters)
    {
        Catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        PlayerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        ArgumentNullException.ThrowIfNull(resourceService);
        ArgumentNullException.ThrowIfNull(screenService);
        ArgumentNullException.ThrowIfNull(popupService);
        ArgumentNullException.ThrowIfNull(matchmakingService);
        ArgumentNullException.ThrowIfNull(scenarioService);
        ClientAnalytics = clientAnalytics;
        Settings = parameters ?? throw new ArgumentNullException(nameof(parameters));
    }

    public ISatchelDefinitionCatalog Catalog { get; }

    public IPlayerModel PlayerModel { get; }

    public IClientAnalytics? ClientAnalytics { get; }

    public Parameters Settings { get; }

    /// <summary>What the scene gives the onboarding: the address of its hint overlay.</summary>
    public sealed class Parameters
    {
        public string overlayAssetPath = string.Empty;
    }

    /// <summary>An anchor's registration under an id; disposing it removes the anchor from its registry, each time.</summary>
    public sealed class AnchorRegistration : IDisposable
    {
        public AnchorRegistration(string id, IOnboardingAnchor anchor, IOnboardingAnchorRegistry registry)
        {
            Id = id ?? throw new ArgumentNullException(nameof(id));
            Anchor = anchor ?? throw new ArgumentNullException(nameof(anchor));
            Registry = registry ?? throw new ArgumentNullException(nameof(registry));
        }

        public string Id { get; }

        public IOnboardingAnchor Anchor { get; }

        public IOnboardingAnchorRegistry Registry { get; }

        public void Dispose() => Registry.RemoveAnchor(Id, Anchor);
    }
}
