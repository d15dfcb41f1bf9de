using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation;

/// <summary>On the battle entity while the versus screen counts down to the start, from <see cref="StartTick"/> to <see cref="EndTick"/>.</summary>
public struct BattleStartCountdown : IComponentData
{
    public Tick StartTick;
    public Tick EndTick;
}
