using Playhost;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Services;
using Veltrix.Domain.Model;

namespace Vantor.Popups;

/// <summary>A battle or lobby chest: its contents and the player's way to the next one.</summary>
public interface IBattleChestPopup : IPopup;

/// <summary>A quest chest at the quest's price.</summary>
public interface IQuestChestPopup : IPopup;

/// <summary>The information of a currency-like reward (shards included).</summary>
public interface ICurrencyPopup : IPopup;

/// <summary>The information of one reward item and its amount range.</summary>
public interface IItemInfoPopup : IPopup;

/// <summary>The information of a battle mode given as a reward.</summary>
public interface IGameModeInfoPopup : IPopup;

/// <summary>The drop chances of a chest.</summary>
public interface IChestChancesPopup : IPopup;

/// <summary>A temporary chest of the shop, with its buy button.</summary>
public interface ITempChestPopup : IPopup;

/// <summary>A guaranteed (shards or content) chest of the shop, with its buy button.</summary>
public interface IGuaranteedChestPopup : IPopup;

/// <summary>
/// Makes the chest popup from the definition, the type it is shown as, its reward preview, the player and wallet
/// models, the popup and screen services, the drop chances, the info flag and the price shown (0: the definition's).
/// </summary>
[PopupMaker]
public delegate IBattleChestPopup BattleChestPopupMaker(ChestDefinition chest, ChestType type, ReceivedReward reward, IPlayerModel player, IWalletModel wallet,
    IPopupService popups, IScreenService screens, IGachaProbabilitiesModel chances, bool isInfo, int overridePrice);

/// <summary>Makes the quest chest popup from the definition, the quest's currency and price, the reward preview and the info flag.</summary>
[PopupMaker]
public delegate IQuestChestPopup QuestChestPopupMaker(ChestDefinition chest, Currency currency, int price, ReceivedReward reward, IPlayerModel player,
    IPopupService popups, IGachaProbabilitiesModel chances, bool isInfo);

/// <summary>Makes the information popup of a currency-like reward.</summary>
[PopupMaker]
public delegate ICurrencyPopup CurrencyPopupMaker(IAmountableReward reward);

/// <summary>Makes the information popup of a reward item from its id, amount and maximum amount.</summary>
[PopupMaker]
public delegate IItemInfoPopup ItemInfoPopupMaker(string id, int amount, int maxAmount);

/// <summary>Makes the information popup of a battle mode.</summary>
[PopupMaker]
public delegate IGameModeInfoPopup GameModeInfoPopupMaker(Vantor.Foundation.BattleMode mode);

/// <summary>Makes the drop chances of a chest, shown at the chest's place, from its id and the chances model.</summary>
[PopupMaker]
public delegate IChestChancesPopup ChestChancesPopupMaker(string chestId, IGachaProbabilitiesModel chances);

/// <summary>Makes the temporary chest popup from the shop item, its services and the action for a buy without enough currency.</summary>
[PopupMaker]
public delegate ITempChestPopup TempChestPopupMaker(IShopItem item, IShopService shop, IPlayerModel player, IPopupService popups, IScenarioService scenarios,
    IGachaProbabilitiesModel chances, Action<IShopItem>? onNotEnough);

/// <summary>
/// Makes the guaranteed chest popup (shards or content, by the chest's type) from the shop item, its services and the
/// action for a buy without enough currency.
/// </summary>
[PopupMaker]
public delegate IGuaranteedChestPopup GuaranteedChestPopupMaker(GuaranteedChestShopItem item, IShopService shop, IPlayerModel player, IScenarioService scenarios,
    IPopupService popups, IGachaProbabilitiesModel chances, Action<IShopItem>? onNotEnough);

/// <summary>
/// The least chest and information popup: a title, one line and an OK, drawn by the notice view of the other least
/// popups until the chest popups have their own.
/// </summary>
public sealed class MetaLeastChestPopup(PopupId id, string title, string line) : Popup(id), IBattleChestPopup, IQuestChestPopup, ICurrencyPopup,
    IItemInfoPopup, IGameModeInfoPopup, IChestChancesPopup, ITempChestPopup, IGuaranteedChestPopup
{
    private readonly MetaLeastPopup _notice = new(id, title, line);

    public string Title => _notice.Title;

    public string Line => _notice.Line;

    /// <summary>The OK button.</summary>
    public void Confirm() => _notice.Confirm();

    public override Task Show(IViewModel viewModel, CancellationToken token) => _notice.Show(viewModel, token);
}
