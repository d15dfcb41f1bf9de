using Lattix;
using Vantor.Foundation.Components;

namespace Vantor.Foundation;

/// <summary>An effect applied to the carrier in the current tick.</summary>
public struct ActiveStatusEffectItem : IBufferItemData
{
    public StatusEffectBlueprint Blueprint;
    public Entity Entity;
}

/// <summary>A request to start an effect on <see cref="Target"/>.</summary>
public struct StatusEffectMessage : IBufferItemData
{
    public StatusEffectNetworkType NetworkType;
    public StatusEffectBlueprint Blueprint;
    public Entity Source;
    public Entity Target;
    public Grade GradeOverride;
}

/// <summary>A request to remove one stack of <see cref="StatusEffect"/> from the carrier.</summary>
public struct StatusEffectRemovalMessage : IBufferItemData
{
    public StatusEffectBlueprint StatusEffect;

    public StatusEffectRemovalMessage(StatusEffectBlueprint statusEffect) => StatusEffect = statusEffect;
}

/// <summary>How many stacks of one effect the carrier shows; filled by the presentation.</summary>
public struct ActiveStatusEffectAmount : IBufferItemData
{
    public StatusEffectBlueprint Blueprint;
    public int Amount;
}
