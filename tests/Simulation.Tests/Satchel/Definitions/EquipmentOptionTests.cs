/*
 * Checks how typed equipment options are read and how character stats grow with level. Entry
 * stores one value under an option id, and the helper's lookups return it only when the requested
 * type fits the stored one; otherwise the caller gets the fallback or false. A script on the entry
 * turns the stored base value into the value for a level, and PerLevel stands in as a linear
 * script whose results can be worked out by hand.
 */
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel.Definitions;

public class EquipmentOptionTests
{
    /// <summary>
    /// Adds one step per level above the first, so level 1 gives back the base value unchanged;
    /// only Level enters the result.
    /// </summary>
    private sealed class PerLevel(float step) : IUpgradableValue
    {
        public float Evaluate(float baseValue, Grade grade) => baseValue + (step * (grade.Level - 1));
    }

    /// <summary>
    /// The type of the literal decides the stored type: 10f is kept as a float and 3 as an int,
    /// which the type checks below depend on.
    /// </summary>
    private static EquipmentOptionEntry Entry<T>(EquipmentOption id, T value, IUpgradableValue? script = null) =>
        new() { Id = id, Value = new VariantValue<T>(id.ToString(), value), Script = script };

    [Theory]
    [InlineData(7.9f, 7)]
    [InlineData(-7.9f, -7)]
    [InlineData(2.0f, 2)]
    public void Integer_reads_truncate_toward_zero(float stored, int expected)
    {
        var item = new EquipmentDefinition { EquipmentOptions = [Entry(EquipmentOption.Cooldown, stored)] };
        // The int fallback selects the integer read. It cuts the fraction off, so -7.9 gives -7,
        // where rounding down would give -8.
        Assert.Equal(expected, item.GetScaledOption(EquipmentOption.Cooldown, 1, 99));
        Assert.Equal(stored, item.GetScaledOption(EquipmentOption.Cooldown, 1, 99f));
        // Charges is not in the item's list, so the fallback comes back unchanged.
        Assert.Equal(99, item.GetScaledOption(EquipmentOption.Charges, 1, 99));
    }

    [Fact]
    public void Scaled_reads_evaluate_the_script_at_rank_one_and_the_level()
    {
        // Two entries share one id and the first one wins; the second has no script and would give
        // 99.
        var options = new[] { Entry(EquipmentOption.MinDamage, 10f, new PerLevel(2.5f)), Entry(EquipmentOption.MinDamage, 99f) };
        Assert.True(EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.MinDamage, 3, out var value));
        // 10 + 2.5 * (3 - 1) = 15.
        Assert.Equal(15f, value);
        Assert.Equal(10f, EquipmentOptionHelper.GetScaledOption(options, EquipmentOption.MinDamage, 1, 0f));
    }

    [Fact]
    public void A_value_of_another_type_counts_as_missing()
    {
        var options = new[]
        {
            Entry(EquipmentOption.Charges, 3),
            Entry(EquipmentOption.IsRandom, true),
            Entry(EquipmentOption.Target, "Enemy"),
            new EquipmentOptionEntry { Id = EquipmentOption.Chance },
        };

        // Charges is stored as an int while the scaled read wants a float, so it fails and leaves
        // 0 in the out value. The typed read below finds the same entry.
        Assert.False(EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.Charges, 1, out var charges));
        Assert.Equal(0f, charges);
        Assert.True(EquipmentOptionHelper.TryGetOption<int>(options, EquipmentOption.Charges, out var count));
        Assert.Equal(3, count);
        Assert.False(EquipmentOptionHelper.TryGetOption<bool>(options, EquipmentOption.Target, out _));
        Assert.True(EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.IsRandom, false));
        Assert.Equal("Enemy", EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.Target, "Self"));
        Assert.Equal("Self", EquipmentOptionHelper.GetOptionOrDefault(options, EquipmentOption.StatusEffectId, "Self"));
        // The Chance entry has an id but no value: looking up the entry succeeds, scaling it does
        // not.
        Assert.True(EquipmentOptionHelper.TryGetOptionEntry(options, EquipmentOption.Chance, out _));
        Assert.False(EquipmentOptionHelper.TryGetScaledOption(options, EquipmentOption.Chance, 1, out _));
        Assert.False(EquipmentOptionHelper.TryGetOptionEntry(options, EquipmentOption.ManaUsage, out var missing));
        Assert.Equal(default, missing);
    }

    [Fact]
    public void Every_option_has_a_value_type()
    {
        // Walking the whole enum makes a new option fail here, with its name in the message, until
        // OptionToType maps it.
        foreach (var option in Enum.GetValues<EquipmentOption>())
        {
            Assert.True(EquipmentOptionHelper.OptionToType.ContainsKey(option), option.ToString());
        }

        Assert.Equal(VariantValueType.Integer, EquipmentOptionHelper.OptionToType[EquipmentOption.StatusEffectAmount]);
        Assert.Equal(VariantValueType.String, EquipmentOptionHelper.OptionToType[EquipmentOption.EffectStackId]);
        Assert.Equal(VariantValueType.Boolean, EquipmentOptionHelper.OptionToType[EquipmentOption.IgnoreThorns]);
    }

    [Fact]
    public void Character_stats_without_a_curve_stay_at_the_base_value()
    {
        // Health alone gets a curve, so the other stats must return their base value at whatever
        // level is asked.
        var knight = new CharacterDefinition { Health = 120, Stamina = 5, Armor = 2, StaminaRegen = 1.5f, HealthWrapper = new PerLevel(10) };
        foreach (var level in new[] { 1, 2, 255 })
        {
            Assert.Equal(5f, knight.GetStamina(level));
            Assert.Equal(2f, knight.GetArmor(level));
            Assert.Equal(1.5f, knight.GetStaminaRegen(level));
        }

        Assert.Equal(120f, knight.GetHealth(1));
        Assert.Equal(140f, knight.GetHealth(3));
    }
}
