/*
 * Keeps a fighter's stamina, its limits, armor and last sampled action id in separate one-field
 * components, so a system can require or change one without the others.
 */
using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation.Satchel;

public struct Stamina : IComponentData
{
    public float Value;

    /// <summary>
    /// Stores the value as given; no range against StaminaMax is applied here.
    /// </summary>
    public Stamina(float value) => Value = value;
}

public struct StaminaMax : IComponentData
{
    public float Value;

    public StaminaMax(float value) => Value = value;
}

public struct BaseStaminaMax : IComponentData
{
    public float Value;

    public BaseStaminaMax(float value) => Value = value;
}

/// <summary>Armor points.</summary>
public struct Armor : IComponentData
{
    public float Value;

    public Armor(float value) => Value = value;
}

/// <summary>The id of the last player action taken from the input.</summary>
public struct LastInputActionSampledId : IComponentData
{
    public byte Id;
}
