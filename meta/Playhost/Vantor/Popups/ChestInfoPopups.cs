using Playhost;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Services;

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
