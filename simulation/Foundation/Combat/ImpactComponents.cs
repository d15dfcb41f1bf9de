using System.Runtime.InteropServices;
using Lattix;

namespace Vantor.Foundation;

public enum DamageSourceType
{
    None = 0,
    Equipment = 1,
    StatusEffect = 2,
}

/// <summary>Where a damage number is shown: at the player or at an item of the bag.</summary>
public enum DamageTargetViewType
{
    Player = 0,
    Equipment = 1,
}

/// <summary>Kind and amount, in health, armor or stamina points.</summary>
/// <remarks>Packed: no padding bytes, so rows and buffer items holding it hash alike on every run.</remarks>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Impact
{
    public ImpactType Type;
    public float Value;

    public Impact(ImpactType type, float value)
    {
        Type = type;
        Value = value;
    }
}

/// <summary>An impact on the entity that carries the buffer; the application systems rewrite the value to what was applied.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct InflictedImpactItem : IBufferItemData
{
    public Entity Dealer;
    public Impact Impact;
    public DamageSourceType DamageSourceType;
    public DamageTargetViewType DamageTargetViewType;
    public int SourceTypeBlueprintIndex;
    public Entity ActionSource;
    public Entity DamageNumberTarget;
}

/// <summary>A series of impacts delivered every <see cref="ImpactInterval"/> seconds from <see cref="TickStart"/>.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct PeriodicImpactItem : IBufferItemData
{
    public Impact ImpactData;
    public int TickStart;
    public int ImpactLeftCount;
    public int ImpactCount;
    public float ImpactInterval;
    public Entity Dealer;
}

/// <summary>The entity's impact buffer holds an item this tick.</summary>
public struct ImpactedTag : ITagComponent;

/// <summary>The impact buffer holds a health or armor damage.</summary>
public struct DamagedTag : ITagComponent;

public struct HealedTag : ITagComponent;

public struct StaminaDamagedTag : ITagComponent;

public struct StaminaHealedTag : ITagComponent;
