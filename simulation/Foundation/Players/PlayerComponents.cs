using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation;

/// <summary>The entity's stats take modifications.</summary>
public struct ModifiableTag : ITagComponent;

/// <summary>Current health.</summary>
public struct Health : IComponentData
{
    public float Value;

    public Health(float value) => Value = value;
}

/// <summary>Current health maximum, after modifications.</summary>
public struct HealthMax : IComponentData
{
    public float Value;

    public HealthMax(float value) => Value = value;
}

/// <summary>Health maximum before modifications.</summary>
public struct BaseHealthMax : IComponentData
{
    public float Value;

    public BaseHealthMax(float value) => Value = value;
}

/// <summary>Stamina regained per second.</summary>
public struct StaminaRegen : IComponentData
{
    public float Value;

    public StaminaRegen(float value) => Value = value;
}
