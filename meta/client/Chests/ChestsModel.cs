using ReactiveBindings;
using Vantor.Services;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Shop;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>
/// The lobby's access to chests: their definitions in the current catalog, the cached preview reward of a loot box,
/// and the three chest commands, each answered with the reward it produced. The model schedules no refresh of its own.
/// </summary>
public sealed class ChestsModel : IDisposable, ISubscriber
{
    public const string AdsViewPointCurrency = "ads_view_point";

    private readonly IPlayerModel _playerModel;
    private readonly DisposableCollection _lifetime = new();
    private readonly Dictionary<LootBoxId, ReceivedReward> _rewards = [];

    public ChestsModel(IPlayerModel playerModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _lifetime.Retain(playerModel.Subscribe(this));
    }

    private ISatchelServerCatalog Catalog => (_playerModel.Player ?? throw new InvalidOperationException("The chests need a loaded player.")).Catalog;

    /// <exception cref="Exception">No chest of the configuration has the id.</exception>
    public ChestDefinition GetDefinitionById(string chestId) => Catalog.ChestsConfig.GetChestById(chestId);

    /// <summary>The victory or the battle chest.</summary>
    /// <exception cref="ArgumentException">Any other type, naming "chestType".</exception>
    public ChestDefinition GetBattleDefinitionByType(ChestType chestType) => Catalog.ChestsConfig.GetBattleChestsByType(chestType);

    /// <summary>The temporary chest of the id; the invalid definition when none has it.</summary>
    public TemporaryChestDefinition GetTempChestDefinitionById(string chestId) => Catalog.ChestsConfig.GetTempChestById(chestId);

    /// <summary>The guaranteed (shards, then content) chest of the id; the invalid definition when none has it.</summary>
    public GuaranteedChestDefinition GetGuaranteedDefinitionById(string chestId) => Catalog.ChestsConfig.GetGuaranteedChestById(chestId);

    /// <summary>
    /// The preview of the loot box (currency ranges and chests), built once per id for the model's life; an id no
    /// catalog loot box has keeps an empty reward.
    /// </summary>
    public ReceivedReward GetReward(string lootBoxId)
    {
        ArgumentNullException.ThrowIfNull(lootBoxId);
        var id = LootBoxId.ValueOf(lootBoxId);
        if (!_rewards.TryGetValue(id, out var reward))
        {
            var catalog = Catalog;
            var lootBox = catalog.RawCatalog.FindLootBox(id).TryGetValue(out var found) ? found : null;
            reward = RewardBuilder.FromChest(lootBox, catalog);
            _rewards.Add(id, reward);
        }

        return reward;
    }

    /// <summary>
    /// The content of the chest's next opening as the backend will draw it for this player: its loot box by the open
    /// count and overrides, its things as the opening's resolver decides them. Built anew at each call, since both
    /// change with the player; a chest of no configured kind shows the preview of its own loot box.
    /// </summary>
    public ReceivedReward GetChestReward(in ChestDefinition chest) =>
        FindChestReward(chest.Id) ?? GetReward(chest.LootBoxId ?? string.Empty);

    /// <summary>As <see cref="GetChestReward(in ChestDefinition)"/> for a chest of any kind by its id; empty for an id no chest has.</summary>
    public ReceivedReward GetChestReward(string chestId) => FindChestReward(chestId) ?? new ReceivedReward([], []);

    private ReceivedReward? FindChestReward(string? chestId)
    {
        var player = _playerModel.Player ?? throw new InvalidOperationException("The chests need a loaded player.");
        if (chestId is null || !ChestOpenings.TryNext(player, chestId, out var lootBoxId, out var resolver))
        {
            return null;
        }

        var lootBox = player.Catalog.RawCatalog.FindLootBox(lootBoxId).TryGetValue(out var found) ? found : null;
        return RewardBuilder.FromChest(lootBox, resolver, player.Catalog);
    }

    public Task<ReceivedReward> OpenChest(string chestId, CancellationToken token) => Run(new OpenChestCommand { ChestId = chestId }, token);

    public Task<ReceivedReward> BuyTempChest(string chestId, CancellationToken token) => Run(new BuyTemporaryChestCommand { ChestId = chestId }, token);

    public Task<ReceivedReward> BuyGuaranteedChest(string chestId, CancellationToken token) => Run(new BuyGuaranteedChestCommand { ChestId = chestId }, token);

    /// <summary>The ad views collected against the views the ads chest needs.</summary>
    public (int Collected, int Needed) GetAdsChestProgress()
    {
        var player = _playerModel.Player ?? throw new InvalidOperationException("The chests need a loaded player.");
        return (player.Wallet.GetCurrencyAmount(Currency.ValueOf(AdsViewPointCurrency)), player.Catalog.ChestsConfig.AdsChest.Price.Amount);
    }

    public void OnChanged()
    {
    }

    public void Dispose() => _lifetime.Dispose();

    private async Task<ReceivedReward> Run(ICommand command, CancellationToken token)
    {
        var result = await _playerModel.ExecuteCommandWithResult(command, token);
        token.ThrowIfCancellationRequested();
        if (result is null)
        {
            throw new OperationCanceledException(token);
        }

        return RewardBuilder.FromCommandResult(result, Catalog);
    }
}

/// <summary>The arguments of the loot-box unpacking screen: the reward revealed and what the screen shows around it.</summary>
public readonly record struct LootBoxScreenData : IScreenData
{
    /// <summary>A reward of a command or a purchase without a picture of its own.</summary>
    public LootBoxScreenData(ReceivedReward reward)
        : this(string.Empty, string.Empty, reward, 0, string.Empty, string.Empty, 0, true)
    {
    }

    /// <summary>A new tavern reached.</summary>
    public LootBoxScreenData(ReceivedReward reward, string tavernId, string viewId, int tavernIndex)
        : this(string.Empty, string.Empty, reward, 0, tavernId, viewId, tavernIndex, false)
    {
    }

    /// <summary>An opened chest, or a level's rewards.</summary>
    public LootBoxScreenData(in ChestDefinition chest, ReceivedReward reward, int progressionExp)
        : this(chest.Id ?? string.Empty, chest.ViewId ?? string.Empty, reward, progressionExp, string.Empty, string.Empty, 0, true)
    {
    }

    /// <summary>A bought chest or an offer shown with the picture of that view.</summary>
    public LootBoxScreenData(string viewId, ReceivedReward reward)
        : this(viewId, viewId, reward, 0, string.Empty, string.Empty, 0, true)
    {
    }

    private LootBoxScreenData(string chestId, string chestViewId, ReceivedReward reward, int progressionExp, string tavernId, string tavernViewId,
        int tavernIndex, bool showSummary)
    {
        ChestId = chestId;
        ChestViewId = chestViewId;
        Reward = reward ?? throw new ArgumentNullException(nameof(reward));
        ProgressionExp = progressionExp;
        TavernId = tavernId;
        TavernViewId = tavernViewId;
        TavernIndex = tavernIndex;
        ShowSummary = showSummary;
    }

    public string ChestId { get; }

    public string ChestViewId { get; }

    public ReceivedReward Reward { get; }

    public int ProgressionExp { get; }

    public string TavernId { get; }

    public string TavernViewId { get; }

    public int TavernIndex { get; }

    public bool ShowSummary { get; }
}

/// <summary>The arguments of the lucky-wheel reward screen: every reward the wheel shows and the one the spin won.</summary>
public readonly record struct LuckyWheelRewardScreenData(ReceivedReward PossibleReward, ReceivedReward Reward) : IScreenData;
