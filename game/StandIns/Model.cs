#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Game.StandIns;

public sealed class ShopService(MetaModelsService modelsService, IPlayerModel playerModel, IScenarioService scenarioService,
    ChestsModel chests, InAppProductsModel inAppProducts, ITimeService timeService, AdsPlacementsModel adsPlacements,
    AnalyticsFunnelService funnelService) : Storey, IShopService
{
}

public sealed class NotificationService(MetaModelsService modelsService, IPlayerModel playerModel, IGameEventsService gameEvents,
    ITimeService timeService, PlayerAttributesSyncService attributesSync, ShopService shopService) : Storey
{
}
