using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Utils;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Leaderboards;
using Vantor.Meta.Model.Quests;
using Vantor.Meta.Model.SatchelModel.BattleSeasons;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Leaderboards;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>
/// The meta player: one snapshot of the player's backend state over the server catalog of its version, read
/// through typed views. The client never changes one; the next load or command gives a new one. Over the read-only
/// unions of a snapshot every write of every view fails with the union's read-only error.
/// </summary>
public sealed class Player
{
    public Player(
        ISatchelServerCatalog catalog,
        ProfileUnion profile,
        InventoryUnion inventory,
        WalletUnion wallet,
        ScheduleUnion schedule,
        ExperimentsSnapshot experiments)
    {
        Schedule = schedule ?? throw new ArgumentNullException(nameof(schedule));
        Experiments = experiments ?? throw new ArgumentNullException(nameof(experiments));
        Catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        Profile = new SatchelProfile(this, profile);
        Inventory = new SatchelInventory(inventory, this);
        Wallet = new SatchelWallet(this, wallet);
        CardExchangeModel = new CardExchangeModel(this);
        DeckModel = new DeckModel(this);
        ChestsModel = new SatchelChestsModel(this);
        UpgradeModel = new UpgradeModel(this);
        BattleSeasons = new SatchelBattleSeasons(this);
        RateUsService = new RateUsService(catalog, Profile, schedule);
        AdsPlacements = new AdsPlacements(this);
        Taverns = new Taverns(this);
        Shop = new Shop(this);
        Chests = new Chests(this);
        DailyDeals = new DailyDeals(this);
        Quests = new QuestsCollection(this);
        // A catalog whose leaderboards did not read holds none, and then neither does the player.
        Leaderboards = PlayerLeaderboards.Create(catalog.Leaderboards.Collection ?? LeaderboardsCollection.Empty, inventory, wallet);
    }

    public ISatchelServerCatalog Catalog { get; }

    public SatchelProfile Profile { get; }

    public SatchelInventory Inventory { get; }

    public SatchelWallet Wallet { get; }

    public CardExchangeModel CardExchangeModel { get; }

    public DeckModel DeckModel { get; }

    public SatchelChestsModel ChestsModel { get; }

    public UpgradeModel UpgradeModel { get; }

    public SatchelBattleSeasons BattleSeasons { get; }

    public ExperimentsSnapshot Experiments { get; }

    public Taverns Taverns { get; }

    public Shop Shop { get; }

    public Chests Chests { get; }

    public DailyDeals DailyDeals { get; }

    public QuestsCollection Quests { get; }

    public AdsPlacements AdsPlacements { get; }

    public ScheduleUnion Schedule { get; }

    public RateUsService RateUsService { get; }

    public PlayerLeaderboards Leaderboards { get; }

    /// <summary>
    /// The player's side of a local bag battle: the selected character at its level with the owned equipment that
    /// fits it. Fails without a selected character, when its item is missing or when the item is no character of the
    /// catalog.
    /// </summary>
    public SatchelPlayerParameters GetSatchelPlayerParameters(DateTime utcNow)
    {
        var itemId = ItemId.ValueOf(Profile.CharacterId);
        var item = Inventory.RawInventory.GetItemById(itemId);
        var level = item.Attributes.GetInt(SatchelAttributes.CharacterAttributes.LevelPath, 1);
        Catalog.GetRegistry(out Registry<CharacterBlueprint> characters);
        if (!characters.TryGetBlueprint(item.BlueprintId.Value, out var character))
            throw new KeyNotFoundException("Could not find character blueprint.");
        ref readonly var definition = ref Catalog.GetDefinition(character);
        var equipment = Inventory.RawInventory.GetSuitableEquipment(Catalog, definition.Specialization);
        var setup = new CharacterSetupData(character, level, new ReadOnlyArray<EquipmentData>(equipment.ToArray()));
        // A running leaderboard's rating leads; without one the profile's rating stands.
        var rating = PlayerLeaderboardExtensions.GetFirstLeaderboardRating(Leaderboards, utcNow);
        if (rating <= 0)
            rating = Profile.RatingData.Rating;
        return new SatchelPlayerParameters(Profile.Name, rating, Profile.TavernData.CurrentTavernNumber, setup);
    }
}
