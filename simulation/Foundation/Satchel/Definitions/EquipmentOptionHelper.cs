/*
 * Looks up options in an item's or action's list and gives the type expected for each. The lookups
 * build on TryGetOptionEntry, which settles on one entry by id; the typed and scaled readers then
 * accept it only if its value is stored in the right type. The OrDefault and GetScaledOption forms
 * turn any failure into the caller's fallback. OptionToType is separate: the methods here do not
 * consult it, so they rely on the stored type.
 */
using System.Collections.Frozen;

namespace Vantor.Foundation.Satchel.Definitions;

public static class EquipmentOptionHelper
{
    /// <summary>The value type of every option; a reader refuses an option missing here.</summary>
    public static readonly FrozenDictionary<EquipmentOption, VariantValueType> OptionToType =
        new Dictionary<EquipmentOption, VariantValueType>
        {
            [EquipmentOption.Cooldown] = VariantValueType.Float,
            [EquipmentOption.StaminaUsage] = VariantValueType.Float,
            [EquipmentOption.MinDamage] = VariantValueType.Float,
            [EquipmentOption.MaxDamage] = VariantValueType.Float,
            [EquipmentOption.IgnoreArmor] = VariantValueType.Boolean,
            [EquipmentOption.Charges] = VariantValueType.Float,
            [EquipmentOption.HealthRecovery] = VariantValueType.Float,
            [EquipmentOption.StaminaRecovery] = VariantValueType.Float,
            [EquipmentOption.ArmorGain] = VariantValueType.Float,
            [EquipmentOption.TriggerThreshold] = VariantValueType.Float,
            [EquipmentOption.Target] = VariantValueType.String,
            [EquipmentOption.StatusEffectId] = VariantValueType.String,
            [EquipmentOption.StatusEffectType] = VariantValueType.String,
            [EquipmentOption.StatusEffectAmount] = VariantValueType.Integer,
            [EquipmentOption.IsRandom] = VariantValueType.Boolean,
            [EquipmentOption.ArmorOnlyDamage] = VariantValueType.Float,
            [EquipmentOption.IgnoreThorns] = VariantValueType.Boolean,
            [EquipmentOption.Chance] = VariantValueType.Float,
            [EquipmentOption.ByStackTarget] = VariantValueType.String,
            [EquipmentOption.ByStackStatusEffectId] = VariantValueType.String,
            [EquipmentOption.ByStackAttackModifier] = VariantValueType.Float,
            [EquipmentOption.ConditionalTarget] = VariantValueType.String,
            [EquipmentOption.ConditionalHealthFraction] = VariantValueType.Float,
            [EquipmentOption.ConditionalHealthRecovery] = VariantValueType.Float,
            [EquipmentOption.ConditionalStaminaRecovery] = VariantValueType.Float,
            [EquipmentOption.ConditionalDamage] = VariantValueType.Float,
            [EquipmentOption.SwapBuffValue] = VariantValueType.Float,
            [EquipmentOption.SwapDebuffValue] = VariantValueType.Float,
            [EquipmentOption.HealthSetter] = VariantValueType.Float,
            [EquipmentOption.UnpackCrystals] = VariantValueType.Float,
            [EquipmentOption.ManaUsage] = VariantValueType.Float,
            [EquipmentOption.EffectStackId] = VariantValueType.String,
            [EquipmentOption.EffectStackAmount] = VariantValueType.Integer,
        }.ToFrozenDictionary();

    /// <summary>The first entry with that id, in listing order.</summary>
    public static bool TryGetOptionEntry(ReadOnlySpan<EquipmentOptionEntry> options, EquipmentOption option, out EquipmentOptionEntry entry)
    {
        // Iterating by readonly reference avoids copying each entry; only the match is copied out.
        foreach (ref readonly var candidate in options)
        {
            // Ids may repeat in the list; the earliest wins and later ones are never looked at.
            if (candidate.Id == option)
            {
                entry = candidate;
                return true;
            }
        }

        entry = default;
        return false;
    }

    /// <summary>Only a value stored as exactly <typeparamref name="T"/> counts.</summary>
    public static bool TryGetOption<T>(ReadOnlySpan<EquipmentOptionEntry> options, EquipmentOption option, out T value)
    {
        if (TryGetOptionEntry(options, option, out var entry))
        {
            // If the first entry holds another type the result is false, even when a later entry
            // with the same id would fit. No conversion takes place: an int is not readable as a
            // float.
            return entry.TryGetValue(out value);
        }

        // For a reference type such as string this is null, so check the result before using the
        // value.
        value = default!;
        return false;
    }

    /// <summary>
    /// The fallback covers both a missing option and one stored as another type, so a caller cannot
    /// tell the two apart here.
    /// </summary>
    public static T GetOptionOrDefault<T>(ReadOnlySpan<EquipmentOptionEntry> options, EquipmentOption option, T fallback) =>
        TryGetOption<T>(options, option, out var value) ? value : fallback;

    public static bool TryGetScaledOption(ReadOnlySpan<EquipmentOptionEntry> options, EquipmentOption option, int level, out float value)
    {
        // Only values stored as float can be scaled. One stored as an int fails here, so even the
        // int form of GetScaledOption returns its fallback for it; read such an option with
        // TryGetOption.
        if (TryGetOptionEntry(options, option, out var entry) && entry.TryGetScaledValue(level, out value))
        {
            return true;
        }

        // Reached when either step failed; the compiler requires value to be set on this path as
        // well.
        value = 0;
        return false;
    }

    /// <summary>
    /// The fallback is returned as it is, without level scaling.
    /// </summary>
    public static float GetScaledOption(ReadOnlySpan<EquipmentOptionEntry> options, EquipmentOption option, int level, float fallback) =>
        TryGetScaledOption(options, option, level, out var value) ? value : fallback;

    /// <summary>The scaled value truncated toward zero.</summary>
    public static int GetScaledOption(ReadOnlySpan<EquipmentOptionEntry> options, EquipmentOption option, int level, int fallback) =>
        TryGetScaledOption(options, option, level, out var value) ? (int)value : fallback;
}
