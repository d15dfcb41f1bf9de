#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Signals;

namespace Vantor.Services;

/// <summary>Install attribution: nothing to attribute in a local run; it only hears of the player.</summary>
public sealed class AppsFlyerService : SyncStorey
{
    public IPlayerModel? Player { get; private set; }

    public void SubscribePlayer(IPlayerModel playerModel) => Player = playerModel;
}

public sealed class PublicProfileService(IGatewayService gateway) : SyncStorey, IPublicProfileService
{
    public PlayerOnlineLocation Location { get; private set; }

    public void UpdateLocation(PlayerOnlineLocation location) => Location = location;
}

/// <summary>The backend's clock, here the machine's.</summary>
public sealed class TimeService(IMetaService metaService, ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher) : SyncStorey, ITimeService
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>The store's products of a local run: none.</summary>
public sealed class InAppProductsModel
{
}

public sealed class InAppPurchaseService(IMetaService metaService, IPlayerModel playerModel, MetaBusynessModel busyness,
    AnalyticsFunnelService funnelService) : SyncStorey, IPropertyOwner<InAppProductsModel>
{
    public InAppProductsModel Property { get; } = new();
}

/// <summary>No profile deletion is ever pending in a local run, so the attention popup never shows.</summary>
public sealed class ProfileDeletionService(IApplicationServices services, IPlayerModel playerModel) : Storey
{
}

public sealed class AvatarService(IPlayerModel playerModel) : Storey
{
}

/// <summary>The client models of the lobby, offered as properties: a wallet, chests, ads placements and the battle season.</summary>
public sealed class MetaModelsService(IPlayerModel playerModel, InAppProductsModel inAppProducts, IApplicationServices services)
    : SyncStorey, IPropertyOwner<IWalletModel>, IPropertyOwner<ChestsModel>, IPropertyOwner<IBattleSeasonModel>
{
    private readonly LocalWallet _wallet = new();
    private readonly ChestsModel _chests = new();
    private readonly NoBattleSeason _season = new();

    public AdsPlacementsModel AdsPlacementsModel { get; } = new();

    IWalletModel IPropertyOwner<IWalletModel>.Property => _wallet;

    ChestsModel IPropertyOwner<ChestsModel>.Property => _chests;

    IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => _season;

    private sealed class LocalWallet : IWalletModel
    {
    }

    private sealed class NoBattleSeason : IBattleSeasonModel
    {
        public StyleId ActiveSeasonStyleId => StyleId.Default;

        public IReadOnlyList<IBattlePassItem> BattlePassItems => [];
    }
}

public interface IWalletModel
{
}

public sealed class ChestsModel
{
}

public sealed class AdsPlacementsModel
{
}
