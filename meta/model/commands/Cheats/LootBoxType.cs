namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>The usage of a loot box whose open count a cheat sets.</summary>
public enum LootBoxType
{
    None = 0,
    Chest = 1,
    DailyDeal = 2,
    VideoAd = 3,
}
