using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>On the battle entity while a round's fight runs: seconds of the regular fight left, 0 once run out.</summary>
public struct RoundBattleTimer : IComponentData
{
    public float Value;
}
