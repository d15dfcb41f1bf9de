using Lattix;

namespace Vantor.Battle;

/// <summary>On a player: whether it is on the local player's side; kept by the presentation, never sent.</summary>
public struct TeamFlag : IComponentData
{
    public bool IsAlly;

    public TeamFlag(bool isAlly) => IsAlly = isAlly;
}
