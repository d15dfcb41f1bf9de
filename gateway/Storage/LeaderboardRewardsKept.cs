using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Keys = Veltrix.Receipts.Leaderboards.Constants.Inventory;

namespace Vantor.Gateway.Storage;

/// <summary>What a command's save keeps of the player's leaderboard entries' rewards (see <see cref="LeaderboardTaken"/>).</summary>
public static class LeaderboardRewardsKept
{
    /// <summary>
    /// What every leaderboard entry of the player took, when the command's events collected a milestone or a place
    /// reward; null otherwise, which is nearly every command.
    /// </summary>
    public static IReadOnlyList<LeaderboardTaken>? Of(IReadOnlyCollection<EventEnvelope> events, Player player)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(player);
        if (!events.Any(static e => Collects(e.Event)))
            return null;
        var taken = new List<LeaderboardTaken>();
        foreach (var item in player.Inventory.FindAllItems())
        {
            var attributes = item.Attributes;
            if (!attributes.GetOptional(Keys.TypeAttr).TryGetValue(out var type) || type is not BundleStringValue
                || !string.Equals(type.AsString(), Keys.TypeName, StringComparison.OrdinalIgnoreCase))
                continue;
            // Read as the backend reads them; an entry it cannot read paid nothing.
            int[] milestones;
            bool placeTaken;
            int place;
            try
            {
                (milestones, placeTaken, place) = (attributes.GetIntArray(Keys.CollectedMilestones, []),
                    attributes.GetBool(Keys.PositionCollected, false), attributes.GetInt(Keys.ReachedPosition, -1));
            }
            catch (VeltrixException)
            {
                continue;
            }

            if (milestones.Length > 0 || placeTaken)
                taken.Add(new LeaderboardTaken(item.BlueprintId.Value, milestones, placeTaken, place));
        }

        return taken;
    }

    // A reward's mark set, alone or folded into the grant of the item that holds it.
    private static bool Collects(IEvent @event) => @event switch
    {
        BundleValueChanged changed => IsRewardMark(changed.Path),
        ItemGranted granted => granted.Attributes.GetOptional(Keys.CollectedMilestones).IsExists || granted.Attributes.GetOptional(Keys.PositionCollected).IsExists,
        _ => false,
    };

    private static bool IsRewardMark(BundlePath path) => path.Equals(Keys.CollectedMilestones) || path.Equals(Keys.PositionCollected);
}
