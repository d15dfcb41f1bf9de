#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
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

/// <summary>
/// The owner of the account's deletion model for the process; the attention popup and the reload at the deletion's
/// date are still to come.
/// </summary>
public sealed class ProfileDeletionService : Storey, IPropertyOwner<ProfileDeletionModel>
{
    private readonly ProfileDeletionModel _deletionModel;

    public ProfileDeletionService(IApplicationServices services, IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(services);
        _deletionModel = new ProfileDeletionModel(services.Meta, playerModel, services.Time);
    }

    public ProfileDeletionModel Property => _deletionModel;

    protected override void Unmount() => ((IDisposable)_deletionModel).Dispose();
}

public sealed class AvatarService(IPlayerModel playerModel) : Storey
{
}

/// <summary>
/// The client models of the lobby, offered as properties: a wallet, chests, ads placements and the battle season; and
/// the owner of the progression (the profile's level) and the collection (the profile's character and that
/// character's preset items).
/// </summary>
public sealed class MetaModelsService(IPlayerModel playerModel, InAppProductsModel inAppProducts, IApplicationServices services)
    : SyncStorey, IPropertyOwner<IWalletModel>, IPropertyOwner<ChestsModel>, IPropertyOwner<IBattleSeasonModel>, IPropertyOwner<ProfileConflictModel>,
    IOptionalPropertyOwner<ProfileConflictModel>, IMetaModels, IProgressionModel, ICollectionModel
{
    private readonly WalletModel _wallet = new(playerModel);
    private readonly ChestsModel _chests = new();
    private readonly NoBattleSeason _season = new();
    private ProfileConflictModel? _profileConflict;

    public AdsPlacementsModel AdsPlacementsModel { get; } = new(playerModel, services.Time);

    IWalletModel IPropertyOwner<IWalletModel>.Property => _wallet;

    ChestsModel IPropertyOwner<ChestsModel>.Property => _chests;

    IBattleSeasonModel IPropertyOwner<IBattleSeasonModel>.Property => _season;

    /// <summary>Made at the mount, over the lobby's player.</summary>
    ProfileConflictModel IPropertyOwner<ProfileConflictModel>.Property =>
        _profileConflict ?? throw new InvalidOperationException("The meta models are not mounted.");

    bool IOptionalPropertyOwner<ProfileConflictModel>.HasProperty => _profileConflict is not null;

    public IProgressionModel Progression => this;

    public ICollectionModel Collection => this;

    protected override void Mount() => _profileConflict = new ProfileConflictModel(playerModel, services.Meta, services.Social);

    protected override void Unmount()
    {
        if (_profileConflict is IDisposable conflict)
        {
            conflict.Dispose();
        }

        _profileConflict = null;
        ((IDisposable)AdsPlacementsModel).Dispose();
        _wallet.Dispose();
    }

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

    private sealed class NoBattleSeason : IBattleSeasonModel
    {
        public StyleId ActiveSeasonStyleId => StyleId.Default;

        public IReadOnlyList<IBattlePassItem> BattlePassItems => [];
    }
}
