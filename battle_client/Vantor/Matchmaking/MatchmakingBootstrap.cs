using Deduz;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using Vantor.Services.Styles;

namespace Vantor.Matchmaking;

/// <summary>
/// The bootstrap of the matchmaking scene: it holds the squad's polling off and tells friends the player is in
/// matchmaking while the scene lives, registers its scenario handlers for that time, and shows the default screen of the scene's screen map, which runs the search.
/// </summary>
public sealed class MatchmakingBootstrap : Bootstrap
{
    // Set in the scene.
    public ScreenMapAsset? screenMap;

    public ScreenReskinMapAsset? reskinMapAsset;

    protected override async Task OnStart(CancellationToken token)
    {
        var screens = screenMap ?? throw new InvalidOperationException("The matchmaking bootstrap has no screen map.");
        Lifetime.Retain(Kernel.GrabScope());
        Lifetime.Retain(Kernel.Locate<MetaServiceSet>().Make(MetaSlots.MatchmakingScenarios, new MetaContext(Kernel)));
        Lifetime.Retain(Kernel.Locate<ISquadService>().LockService());
        Kernel.Locate<IPublicProfileService>().UpdateLocation(LocationOnlineStatus.Matchmaking);
        var resources = Kernel.Locate<IResourceService>();
        var popups = Kernel.Locate<IPopupService>();
        var analytics = Kernel.RequireProperty<IClientAnalytics>();
        var screenService = await Kernel.PushStorey(new ScreenService(screens, reskinMapAsset, resources, analytics, new DefaultScreenStyleProvider(), popups, null), token);
        await screenService.ShowScreen(ScreenId.Default, token, saveInHistory: true);
    }
}
