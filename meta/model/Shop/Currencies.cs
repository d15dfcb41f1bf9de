/*
 * Gives the meta model one shared instance per currency id, so other code can name a currency
 * without repeating its text. Static initializers run from top to bottom, so the All list must
 * stay below the fields it holds, or it would capture nulls. A new currency is not listed there
 * until it is added by hand.
 */
using Veltrix.Domain.Model;

namespace Vantor.Meta.Model;

/// <summary>The currencies the meta model names, interned once in this order.</summary>
public static class Currencies
{
    public static readonly Currency Undefined = Currency.ValueOf("undefined");
    public static readonly Currency Hard = Currency.ValueOf("hard");
    public static readonly Currency Soft = Currency.ValueOf("soft");
    public static readonly Currency DailyQuestPoint = Currency.ValueOf("daily_quest_point");
    public static readonly Currency WeeklyQuestPoint = Currency.ValueOf("weekly_quest_point");
    public static readonly Currency EventQuestPoint = Currency.ValueOf("event_quest_point");
    public static readonly Currency BattleSeasonPoint = Currency.ValueOf("battle_season_points");
    public static readonly Currency AdsViewPoint = Currency.ValueOf("ads_view_point");
    public static readonly Currency Shard = Currency.ValueOf("shard");
    public static readonly Currency TalentPoint = Currency.ValueOf("talent_point");
    /// <summary>
    /// The random-shard ids use hyphens where the other compound ids use underscores; the exact
    /// text identifies the currency.
    /// </summary>
    public static readonly Currency RobotRandomShard = Currency.ValueOf("robot-random-shard");
    public static readonly Currency WeaponRandomShard = Currency.ValueOf("weapon-random-shard");

    /// <summary>The currencies shown to the player, in the order they are shown.</summary>
    public static readonly IReadOnlyList<Currency> All =
        [Hard, Soft, DailyQuestPoint, WeeklyQuestPoint, EventQuestPoint, BattleSeasonPoint, AdsViewPoint];
}
