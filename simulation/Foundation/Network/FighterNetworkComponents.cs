using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation;

// Fighter state that the snapshot modules carry for every battle mode; the bag battle writes few of them.

/// <summary>Whether the fighter may shoot while aiming; travels as one bit.</summary>
public struct AimingShotAllowedFlag : IComponentData
{
    public bool Value;
}

/// <summary>Whether the fighter has spawned; travels as one bit.</summary>
public struct SpawnedFlag : IComponentData
{
    public bool Value;
}

/// <summary>Where the fighter aims.</summary>
public struct AimingDirection : IComponentData
{
    public QuantizedAngle Angle;
}

/// <summary>Where the fighter faces.</summary>
public struct Direction : IComponentData
{
    public QuantizedAngle Angle;
}

/// <summary>Direction of the fighter's last shot.</summary>
public struct LastShotDirection : IComponentData
{
    public QuantizedAngle Value;
}

/// <summary>Tick of the fighter's last shot.</summary>
public struct LastShotTime : IComponentData
{
    public Tick Tick;
}

/// <summary>Goal points the player has collected.</summary>
public struct CollectedGoalPoints : IComponentData
{
    public float Value;
}

/// <summary>Opponents the player has knocked out.</summary>
public struct PlayerKillCounter : IComponentData
{
    public byte Value;
}

/// <summary>Objectives the player has completed.</summary>
public struct PlayerObjectiveCounter : IComponentData
{
    public byte Value;
}

/// <summary>Damage the player has dealt to other players in total.</summary>
public struct InflictedTotalDamage : IComponentData
{
    public float ToPlayers;
}

/// <summary>Health the player has restored in total.</summary>
public struct InflictedTotalHeal : IComponentData
{
    public float Total;
}
