using Lattix;

namespace Vantor.Foundation;

/// <summary>On the battle entity once the match is over: why, and since when.</summary>
public struct BattleFinished : IComponentData
{
    public BattleFinishReason Reason;
    public Tick Tick;
}
