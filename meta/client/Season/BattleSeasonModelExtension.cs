using Vantor.Model;

namespace Vantor.Context.Model;

/// <summary>What the battle-pass popups and widgets ask of the active season.</summary>
public static class BattleSeasonModelExtension
{
    /// <summary>
    /// How many levels the active season's progress would rise with the bonus points: the reached level is the
    /// highest (at most the last) whose target points from the second level on fit into the season's points plus the
    /// bonus; 0 without a held season. The one reading of levels from bonus points.
    /// </summary>
    public static int ResolveBonus(this IBattleSeasonModel model, int bonus)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.ActiveSeason is not { } season)
        {
            return 0;
        }

        var total = (long)season.SeasonPoints + bonus;
        var reached = -1;
        if (total >= 0)
        {
            var levels = season.Levels;
            var sum = 0L;
            reached = 0;
            while (reached < levels.Count - 1)
            {
                sum += levels[reached + 1].TargetPoints;
                if (sum > total)
                {
                    break;
                }

                reached++;
            }
        }

        return reached - season.CurrentLevelIndex;
    }

    /// <summary>Whether any level's premium reward grants a skin among its items; false without a held season.</summary>
    public static bool HasSkins(this IBattleSeasonModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.ActiveSeason is not { } season)
        {
            return false;
        }

        foreach (var level in season.Levels)
        {
            if (level.PremiumReward is not { } premium)
            {
                continue;
            }

            foreach (var item in premium.Items)
            {
                if (item.Type == RewardItemType.Skin)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
