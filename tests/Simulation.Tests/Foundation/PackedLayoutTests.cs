/*
 * Checks that the listed structs occupy exactly as many bytes as their fields need. Each row pairs
 * the runtime size from Unsafe.SizeOf with a payload total written by hand, and the theory
 * compares the two.
 */
using System.Runtime.CompilerServices;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Foundation;

public class PackedLayoutTests
{
    // Padding bytes are whatever the copy left there, so rows holding them hash apart from run to run; these carry none.
    public static TheoryData<string, int, int> Layouts => new()
    {
        { nameof(Impact), Unsafe.SizeOf<Impact>(), 5 },
        { nameof(InflictedImpactItem), Unsafe.SizeOf<InflictedImpactItem>(), 29 },
        { nameof(PeriodicImpactItem), Unsafe.SizeOf<PeriodicImpactItem>(), 25 },
        { nameof(DamageEventItem), Unsafe.SizeOf<DamageEventItem>(), 11 },
        { nameof(PooledNetworkEntity), Unsafe.SizeOf<PooledNetworkEntity>(), 3 },
        { nameof(Damage), Unsafe.SizeOf<Damage>(), 14 },
        { nameof(ByStacksTarget), Unsafe.SizeOf<ByStacksTarget>(), 5 },
        { nameof(EquipmentStatusEffectAction), Unsafe.SizeOf<EquipmentStatusEffectAction>(), 11 },
        { nameof(EquipmentTriggerWhenEffectStack), Unsafe.SizeOf<EquipmentTriggerWhenEffectStack>(), 5 },
    };

    /// <summary>
    /// Changing a struct's fields means updating its payload number too. Alignment shows up as a
    /// larger size: a byte followed by an int normally takes 8 bytes for 5 of payload.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Per_tick_rows_of_the_fight_have_no_padding(string name, int size, int payload) => Assert.True(size == payload, name + " is " + size + " bytes");
}
