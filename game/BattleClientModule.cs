/*
 * Supplies the battle side of the meta service set as slot-and-factory pairs. Register only hands
 * the factories over and looks nothing up; each factory resolves its dependencies from the kernel
 * when it runs, so those must be mounted by then. ClientComposition lists this module first, so a
 * later module that registers the same slot takes it over.
 */
using Deduz;
using Playhost;
using Vantor.Analytics;
using Vantor.Battle;
using Vantor.Battle.Configs;
using Vantor.Battle.Services;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Game;

/// <summary>
/// The battle client's storeys the bootstraps mount: the last battle's result among the root services, the battle
/// options at start-up, the lobby's effects, view catalogs and tutorial; and the scene the start-up ends in.
/// </summary>
public sealed class BattleClientModule(BattleOptions battleOptions, string onboardingOverlay, SceneId firstScene = SceneId.Meta) : IMetaModule
{
    /// <summary>
    /// Checked at construction, so a null fails where the module is made and not later inside a
    /// factory.
    /// </summary>
    private readonly BattleOptions _battleOptions = battleOptions ?? throw new ArgumentNullException(nameof(battleOptions));
    private readonly string _onboardingOverlay = onboardingOverlay ?? throw new ArgumentNullException(nameof(onboardingOverlay));

    public void Register(MetaServiceSet services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Add(MetaSlots.BattleResults, static _ => new BattleResultService());
        // With ClientComposition's choice, a game to join gives NetworkBattle, even when Battle is
        // also set; Battle or Tutorial alone gives LocalBattle.
        services.Add(MetaSlots.FirstScene, _ => firstScene);
        services.Add(MetaSlots.BattleOptions, _ => new BattleOptionsService(_battleOptions));
        services.Add(MetaSlots.VfxPool, static c => new VfxPoolService(DataAsset.CreateInstance<VfxIdsConfig>(), c.Kernel.Locate<IResourceService>()));
        // Locates the VfxPoolService that the VfxPool slot makes, so that slot has to be mounted
        // before this factory runs.
        services.Add(MetaSlots.ViewCatalogs, static c => new ViewCatalogsService(c.Kernel.Locate<IResourceService>(), c.Kernel.Locate<VfxPoolService>(),
            DataAsset.CreateInstance<ViewCatalogPreset>(), null));
        services.Add(MetaSlots.Onboarding, c =>
        {
            var kernel = c.Kernel;
            var player = kernel.RequireProperty<IPlayerModel>();
            // The tutorial needs a loaded player's catalog; running this factory earlier throws.
            var catalog = player.Player?.Catalog ?? throw new InvalidOperationException("The player model has no player.");
            var application = kernel.Locate<IApplicationServices>();
            // Analytics is the one optional dependency: when none resolves, the service gets null.
            var analytics = kernel.TryResolveProperty<IClientAnalytics>(out var found) ? found : null;
            return new MetaOnboardingService(new MetaOnboardingService.Dependencies(catalog, player, kernel.Locate<IMetaModels>(),
                kernel.RequireProperty<IGameEventsModel>(), kernel.Locate<IResourceService>(), kernel.Locate<IScreenService>(), kernel.Locate<IPopupService>(),
                kernel.Locate<IShopService>(), application.Matchmaking, application.Scenario, analytics),
                new MetaOnboardingService.Parameters { overlayTemplate = _onboardingOverlay });
        });
    }
}
