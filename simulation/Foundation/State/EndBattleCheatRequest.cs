using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation;

/// <summary>A debug end of the battle asked for a player: the team result it asks for.</summary>
public struct EndBattleCheatRequest : IComponentData
{
    public int Value;

    public EndBattleCheatRequest(int value) => Value = value;
}
