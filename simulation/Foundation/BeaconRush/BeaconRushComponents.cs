using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation.BeaconRush;

/// <summary>The score of a team in the beacon mode; no rule of the bag battle writes one.</summary>
public struct BeaconRushScore : IComponentData
{
    public int Value;

    public BeaconRushScore(int value) => Value = value;
}

/// <summary>The team index a beacon score belongs to.</summary>
public struct BeaconTeam : IComponentData
{
    public int Value;

    public BeaconTeam(int value) => Value = value;
}
