using Veltrix.Common;
using Veltrix.Domain.Model.LootBoxes;
using Season = Veltrix.Receipts.BattlePass.Model.BattleSeason;

namespace Vantor.Meta.Model.BattleSeason;

/// <summary>What the screens ask of the active season, which may be none.</summary>
public static class BattleSeasonExtensions
{
    public static bool HasActiveSeason(this Option<Season> season) => season.IsExists;

    public static string ActiveSeasonId(this Option<Season> season) =>
        season.TryGetValue(out var active) ? active.Id.Value : string.Empty;

    /// <summary>The 0-based index of the last level reached; 0 without a season or a reached level.</summary>
    public static int Level(this Option<Season> season) =>
        season.TryGetValue(out var active) && active.ReachedLevel.TryGetValue(out var level) ? level : 0;

    /// <summary>The points still missing for the level after the reached one; the last level repeats.</summary>
    public static int NextLevelPointPrice(this Option<Season> season)
    {
        if (!season.TryGetValue(out var active))
            return 0;
        var levels = active.GetLevelsProgress();
        if (levels.Count == 0)
            return 0;
        var level = season.Level();
        var index = level < levels.Count - 1 ? level + 1 : level;
        index = Math.Clamp(index, 0, levels.Count - 1);
        return levels[index].TargetPoints - levels[index].CurrentPoints;
    }

    public static bool HasBattlePass(this Option<Season> season) => season.TryGetValue(out var active) && active.HasBattlePass;

    /// <summary>Whether a regular level reward gives the skin item; premium rewards are not searched.</summary>
    public static bool ContainsSkin(this Option<Season> season, string skinId)
    {
        if (!season.TryGetValue(out var active))
            return false;
        foreach (var level in active.Description.Levels)
        {
            foreach (var group in level.RegularReward.Groups)
            {
                foreach (var entry in group.Entries)
                {
                    if (entry.Thing is LootBoxThingItem item && string.Equals(item.ItemId.Value, skinId, StringComparison.Ordinal))
                        return true;
                }
            }
        }

        return false;
    }
}
