using Lattix;

namespace Vantor.Foundation.StatusEffects;

/// <summary>How the effect exists on the network.</summary>
public struct StatusEffectNetworking : IComponentData
{
    public StatusEffectNetworkType Type;

    public StatusEffectNetworking(StatusEffectNetworkType type) => Type = type;
}

/// <summary>One target of the effect as an entity of this world, rebuilt from the network targets every tick.</summary>
public struct StatusEffectLocalTarget : IBufferItemData
{
    public Entity Entity;

    public StatusEffectLocalTarget(Entity entity) => Entity = entity;
}

/// <summary>Grade-scaled duration; a lasting effect has none.</summary>
public struct StatusEffectDuration : IComponentData
{
    public float Seconds;

    public StatusEffectDuration(float seconds) => Seconds = seconds;
}

/// <summary>One status tag the effect puts on its targets.</summary>
public struct StatusEffectTagType : IBufferItemData
{
    public StatusTagId TypeId;

    public StatusEffectTagType(StatusTagId typeId) => TypeId = typeId;
}

/// <summary>An effect whose presence on a target keeps this one off it; ascending, no duplicates.</summary>
public struct StatusEffectSuppressor : IBufferItemData
{
    public StatusEffectBlueprint Blueprint;

    public StatusEffectSuppressor(StatusEffectBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>An effect whose presence on a target ends this one; ascending, no duplicates.</summary>
public struct StatusEffectRemover : IBufferItemData
{
    public StatusEffectBlueprint Blueprint;

    public StatusEffectRemover(StatusEffectBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>A modification the effect grants its targets; laid out as a modification item so it is appended as is.</summary>
public struct StatusEffectModification : IBufferItemData
{
    public ModificationBlueprint Blueprint;

    public StatusEffectModification(ModificationBlueprint blueprint) => Blueprint = blueprint;
}

/// <summary>Buff, debuff or neither.</summary>
public struct StatusEffectTypeComp : IComponentData
{
    public StatusEffectType Type;

    public StatusEffectTypeComp(StatusEffectType type) => Type = type;
}

public struct StatusEffectBuffTag : ITagComponent;

public struct StatusEffectDebuffTag : ITagComponent;

/// <summary>Periodic actions per second.</summary>
public struct StatusEffectPeriodicConfig : IComponentData
{
    public float Rate;

    public StatusEffectPeriodicConfig(float rate) => Rate = rate;
}

/// <summary>The impact of each periodic action; a proportional value is a fraction of the target's maximum health.</summary>
public struct StatusEffectPeriodicImpactConfig : IComponentData
{
    public Impact Impact;
    public bool Proportional;

    public StatusEffectPeriodicImpactConfig(Impact impact, bool proportional)
    {
        Impact = impact;
        Proportional = proportional;
    }
}

/// <summary>The impact of the one-time action; a proportional value is a fraction of the target's maximum health.</summary>
public struct StatusEffectSingleImpactConfig : IComponentData
{
    public Impact Impact;
    public bool Proportional;

    public StatusEffectSingleImpactConfig(Impact impact, bool proportional)
    {
        Impact = impact;
        Proportional = proportional;
    }
}

/// <summary>The effect has a one-time action.</summary>
public struct StatusEffectSingleActionTag : ITagComponent;

public struct StatusEffectOnHitActionTag : ITagComponent;

public struct StatusEffectRevengeActionTag : ITagComponent;

/// <summary>One-time removal of stacks of one effect from the target.</summary>
public struct StatusEffectStacksRemover : IComponentData
{
    public StatusEffectBlueprint Blueprint;
    public int Amount;

    public StatusEffectStacksRemover(StatusEffectBlueprint blueprint, int amount)
    {
        Blueprint = blueprint;
        Amount = amount;
    }
}

/// <summary>One-time removal of stacks of all buffs or all debuffs from the target.</summary>
public struct StatusEffectTypeStacksRemover : IComponentData
{
    public StatusEffectType Type;
    public int Amount;

    public StatusEffectTypeStacksRemover(StatusEffectType type, int amount)
    {
        Type = type;
        Amount = amount;
    }
}

/// <summary>Actions due in this tick; lives one tick.</summary>
public struct StatusEffectFrameActions : IComponentData
{
    public int Count;

    public StatusEffectFrameActions(int count) => Count = count;
}

/// <summary>The one-time action has run.</summary>
public struct StatusEffectAppliedTag : ITagComponent;

public struct StealthStatusTag : ITagComponent;

public struct ImmobilizedStatusTag : ITagComponent;

public struct DisabilityStatusTag : ITagComponent;

public struct AtBeaconStatusTag : ITagComponent;
