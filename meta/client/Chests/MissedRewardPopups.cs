using ReactiveBindings;
using Vantor.Services;
using Vantor.Definitions;
using Vantor.Model;

namespace Vantor.Popups;

/// <summary>The rewards an ended battle season still held, granted on the way into the lobby: it closes when the player confirms it.</summary>
public interface IBattleSeasonMissedRewardsPopup : IPopup
{
    ReceivedReward Reward { get; }
}

/// <summary>Missed quest-progression rewards, granted on the way into the lobby: it closes when the player confirms it.</summary>
public interface IMissedRewardsPopup : IPopup
{
    ReceivedReward Reward { get; }
}

/// <summary>Makes the popup of an ended season's uncollected rewards from the reward and the player model.</summary>
[PopupMaker]
public delegate IBattleSeasonMissedRewardsPopup BattleSeasonMissedRewardsPopupMaker(ReceivedReward reward, IPlayerModel player);

/// <summary>Makes the popup of missed quest-progression rewards from the reward and the player model.</summary>
[PopupMaker]
public delegate IMissedRewardsPopup MissedRewardsPopupMaker(ReceivedReward reward, IPlayerModel player);

/// <summary>
/// The least popup of a missed reward: it lists nothing itself, it says how many entries were granted and closes as
/// a least notice does, until the reward screens fill the slots with their own popups.
/// </summary>
public sealed class MetaLeastMissedRewardsPopup : Popup, IBattleSeasonMissedRewardsPopup, IMissedRewardsPopup
{
    private readonly MetaLeastPopup _notice;

    public MetaLeastMissedRewardsPopup(PopupId id, string title, string line, ReceivedReward reward)
        : base(id)
    {
        Reward = reward ?? throw new ArgumentNullException(nameof(reward));
        _notice = new MetaLeastPopup(id, title, string.Format(System.Globalization.CultureInfo.InvariantCulture, line, reward.Items.Count));
    }

    public ReceivedReward Reward { get; }

    public string Line => _notice.Line;

    /// <summary>The OK button.</summary>
    public void Confirm() => _notice.Confirm();

    public override Task Show(IViewModel viewModel, CancellationToken token) => _notice.Show(viewModel, token);
}
