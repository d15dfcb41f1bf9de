using Lattix;

namespace Vantor.Foundation;

/// <summary>On the battle entity from the start of the battle; <see cref="Tick"/> is when it started.</summary>
public struct BattleStarted : IComponentData
{
    public Tick Tick;
}
