using Lattix;

namespace Vantor.Foundation.StatusEffects;

/// <summary>Which status effect definition the entity is.</summary>
public struct StatusEffect : IComponentData
{
    public StatusEffectBlueprint Blueprint;

    public StatusEffect(StatusEffectBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>Stacks of an effect; a reader that finds none uses <see cref="Default"/>.</summary>
public struct StatusEffectStack : IComponentData
{
    public static readonly StatusEffectStack Default = new(1);

    public int Amount;

    public StatusEffectStack(int amount) => Amount = amount;
}

/// <summary>The impact per stack an effect adds to its owner's attacks.</summary>
public struct StatusEffectOnHitImpactConfig : IComponentData
{
    public Impact Impact;

    public StatusEffectOnHitImpactConfig(Impact impact) => Impact = impact;
}

/// <summary>The impact per stack an effect sends back at whoever attacks its owner.</summary>
public struct StatusEffectOnHitRevengeImpactConfig : IComponentData
{
    public Impact Impact;

    public StatusEffectOnHitRevengeImpactConfig(Impact impact) => Impact = impact;
}
