using System.Numerics;
using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation;

/// <summary>The player's input of the current tick.</summary>
public struct SampledPlayerInput : IComponentData
{
    public InputSample Value;
}

/// <summary>The input source had a sample for this player in this tick.</summary>
public struct InputSampledTag : ITagComponent;

/// <summary>A local entity this peer steers.</summary>
public struct LocalControlledTag : ITagComponent;

/// <summary>A robot entity of the local player.</summary>
public struct ProtagonistRobotTag : ITagComponent;

/// <summary>A robot entity of a bot.</summary>
public struct RobotBotTag : ITagComponent;

/// <summary>The tick from which the entity is to be destroyed.</summary>
public struct DestroyByTimeRequest : IComponentData
{
    public Tick DestroyInTick;
}

/// <summary>Marked for destruction in <see cref="Tick"/>.</summary>
public struct DestroyedEntity : IComponentData
{
    public Tick Tick;
}

/// <summary>Damage received in the current tick.</summary>
public struct ReceivedFrameDamage : IComponentData
{
    public float Total;
}

public struct KinematicPosition : IComponentData
{
    public Vector3 Value;
}

public struct KinematicRotation : IComponentData
{
    public Quaternion Value;
}

/// <summary>Speed factor of the current tick; 1 is neutral.</summary>
public struct SpeedFactor : IComponentData
{
    public float Value;
}
