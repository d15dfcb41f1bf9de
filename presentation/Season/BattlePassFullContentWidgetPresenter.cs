/*
 * Fills the full-content block of the battle pass card from the active season, once, in the
 * constructor. It looks up the block's optional properties, stops if none exist or no season is
 * active, then writes the active flag and, for a season with full content, the character, shard
 * amount and ownership. Nothing is subscribed, so a later purchase or season change does not reach
 * the view through this instance.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Model;

namespace Vantor.Presentation.BattleSeason;

/// <summary>
/// The battle pass card's block of the season's headline character, written once. Its keys are optional: the purchase
/// popup's view composes it without showing the block.
/// </summary>
public sealed class BattlePassFullContentWidgetPresenter : Presenter
{
    public static readonly NameId ActiveId = NameId.Intern("battle-pass-card/full-content/active");
    public static readonly NameId IsBoughtId = NameId.Intern("battle-pass-card/full-content/is-bought");
    public static readonly NameId RobotIndexId = NameId.Intern("battle-pass-card/full-content/main/robotIndex");
    public static readonly NameId RobotId = NameId.Intern("battle-pass-card/full-content/main/robot-id");
    public static readonly NameId TooltipValueId = NameId.Intern("battle-pass-card/full-content/main/tooltip-value");

    public BattlePassFullContentWidgetPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel, IPlayerModel player)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // Assigned before the season check below, because Season reads the active season through
        // this property.
        BattleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        Player = player ?? throw new ArgumentNullException(nameof(player));
        var active = viewModel.GetBoolean(ActiveId, required: false);
        var isBought = viewModel.GetBoolean(IsBoughtId, required: false);
        var robotIndex = viewModel.GetInteger(RobotIndexId, required: false);
        var robotId = viewModel.GetString(RobotId, required: false);
        var tooltip = viewModel.GetInteger(TooltipValueId, required: false);
        // A view without the block, as the purchase popup's, asks nothing of the season.
        if ((active, isBought, robotIndex, robotId, tooltip) is (null, null, null, null, null) || Season is not { } season)
        {
            return;
        }

        active?.SetValue(season.HasFullContent);
        // A season without full content gets just the false flag; the other properties are left
        // unwritten.
        if (!season.HasFullContent)
        {
            return;
        }

        // The reward types are checked even when the view lacks the matching properties, so
        // unsuitable season data throws on a view that shows just part of the block.
        if (season.FullContentReward is not CharacterItemReward character)
        {
            throw new InvalidOperationException("The season's full content is no character: " + season.FullContentReward);
        }

        if (season.FullContentShardReward is not IAmountableReward shards)
        {
            throw new InvalidOperationException("The season's full-content shard reward has no amount: " + season.FullContentShardReward);
        }

        robotIndex?.SetValue(character.Blueprint.ToIndex());
        robotId?.SetValue(character.Id);
        tooltip?.SetValue(shards.Amount);
        // Ownership is read from the player's inventory at this moment.
        isBought?.SetValue(season.HasFullContentInInventory(player));
    }

    /// <summary>
    /// Season goes through this model at each read, so it can change after construction; the
    /// constructor holds one season in a local and takes the block's values from that.
    /// </summary>
    public IBattleSeasonModel BattleSeasonModel { get; }

    public IPlayerModel Player { get; }

    /// <summary>The active season; none without one.</summary>
    public IBattleSeasonData? Season => BattleSeasonModel.ActiveSeason;
}
