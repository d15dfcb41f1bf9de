#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Game.StandIns;

public sealed class InAppPurchaseService(IMetaService metaService, IPlayerModel playerModel, MetaBusynessModel busyness,
    AnalyticsFunnelService funnelService) : SyncStorey, IPropertyOwner<InAppProductsModel>, IPropertyOwner<InAppPurchasesModel>
{
    public InAppProductsModel Property { get; } = new();

    InAppPurchasesModel IPropertyOwner<InAppPurchasesModel>.Property => Purchases;

    public InAppPurchasesModel Purchases { get; } = new(playerModel);

    protected override void Unmount()
    {
        ((IDisposable)Purchases).Dispose();
        ((IDisposable)Property).Dispose();
    }
}

/// <summary>No profile deletion is ever pending in a local run, so the attention popup never shows.</summary>
public sealed class ProfileDeletionService(IApplicationServices services, IPlayerModel playerModel) : Storey
{
}

public sealed class AvatarService(IPlayerModel playerModel) : Storey
{
}

/// <summary>
/// The client models of the lobby, offered as properties: a wallet, chests, ads placements, the battle season, the
/// quests and the leaderboards (both made at mount, over the loaded player); and
/// the owner of the progression (the profile's level) and the collection (the profile's character and that
/// character's preset items).
/// </summary>
public sealed class MetaModelsService(IPlayerModel playerModel, InAppProductsModel inAppProducts, IApplicationServices services,
    IGatewayService gateway)
    : SyncStorey, IPropertyOwner<IWalletModel>, IPropertyOwner<ChestsModel>, IPropertyOwner<IBattleSeasonModel>, IMetaModels,
    IProgressionModel, ICollectionModel, IPropertyOwner<IQuestsModel>, IPropertyOwner<ILeaderboardsModel>
{
    private QuestsModel? _quests;
    private LeaderboardsModel? _leaderboards;

    private readonly WalletModel _wallet = new(playerModel);
    private readonly ChestsModel _chests = new();

    private readonly BattleSeasonModel _season = new(playerModel, inAppProducts, services.Time);

    public AdsPlacementsModel AdsPlacementsModel { get; } = new(playerModel, services.Time);

    IWalletModel IPropertyOwner<IWalletModel>.Property => _wallet;

    ChestsModel IPropertyOwner<ChestsModel>.Property => _chests;

    IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => _season;

    IQuestsModel IPropertyOwner<IQuestsModel>.Property => _quests ?? throw new InvalidOperationException("The models are not mounted.");

    ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property =>
        _leaderboards ?? throw new InvalidOperationException("The models are not mounted.");

    public IProgressionModel Progression => this;

    public ICollectionModel Collection => this;

    public int HighestReachedLevel => playerModel.Player is { } player ? PlayerCharacters.HighestReachedLevel(player) : 1;

    public bool HasCharacter(string id) => playerModel.Player is { } player && PlayerCharacters.SelectedCharacterId(player) is { Length: > 0 } selected && selected == id;

    public bool HasEquipment(string id)
    {
        if (playerModel.Player is not { } player)
        {
            return false;
        }

        foreach (var character in PlayerCharacters.Characters(player.Catalog))
        {
            if (character.Id == PlayerCharacters.SelectedCharacterId(player))
            {
                return character.EquipmentPredefinedPreset.equipment.Any(e => e.id == id);
            }
        }

        return false;
    }

    protected override void Mount()
    {
        // Both read the player as they are made; a lobby without one offers neither.
        if (playerModel.Player is null)
        {
            return;
        }

        _quests = new QuestsModel(playerModel, services.Time);
        _leaderboards = new LeaderboardsModel(playerModel, gateway, services.Time);
    }

    protected override void Unmount()
    {
        ((IDisposable?)_quests)?.Dispose();
        _quests = null;
        _leaderboards?.Dispose();
        _leaderboards = null;
        ((IDisposable)_season).Dispose();
        ((IDisposable)AdsPlacementsModel).Dispose();
        _wallet.Dispose();
    }
}
