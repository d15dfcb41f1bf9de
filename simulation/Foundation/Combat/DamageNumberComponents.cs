using System.Runtime.InteropServices;
using Lattix;
using Lattix.Network;
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation;

/// <summary>A damage number to be shown; the battle entity holds the battle's one buffer of them.</summary>
public struct DamageNumberMessage : IBufferItemData
{
    public DamageNumber Message;

    public DamageNumberMessage(DamageNumber message) => Message = message;
}

/// <summary>One applied impact of the tick, condensed for the battle event log; packed, without padding bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct DamageEventItem : IBufferItemData
{
    public ImpactType ImpactType;
    public NetworkEntity Source;
    public NetworkEntity Target;
    public float Damage;
    public Tick CreatedTick;
}

public static class DamageNumbersExtensions
{
    /// <summary>The status effect the number stems from; for numbers of source type <see cref="DamageSourceType.StatusEffect"/>.</summary>
    public static StatusEffectBlueprint GetStatusEffectBlueprint(this DamageNumber number, ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return catalog.GetBlueprints<StatusEffectBlueprint>()[number.SourceTypeBlueprintIndex];
    }

    /// <summary>The item the number stems from; for numbers of source type <see cref="DamageSourceType.Equipment"/>.</summary>
    public static EquipmentBlueprint GetEquipmentBlueprint(this DamageNumber number, ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return catalog.GetBlueprints<EquipmentBlueprint>()[number.SourceTypeBlueprintIndex];
    }
}
