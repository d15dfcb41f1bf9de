using Vantor.Services;

namespace Vantor.Model.ScreenData;

/// <summary>What opens the battle season screen: its tab (0 none, 1 rewards, 2 quests).</summary>
public sealed class BattleSeasonScreenData : IScreenData
{
    public const int NoTab = 0;
    public const int RewardsTab = 1;
    public const int QuestsTab = 2;

    public BattleSeasonScreenData(int tab = RewardsTab) => Tab = tab;

    public int Tab { get; }
}
