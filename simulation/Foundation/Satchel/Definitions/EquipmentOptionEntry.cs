using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>One option of an item or of one of its actions, as the catalog lists it.</summary>
public readonly record struct EquipmentOptionEntry
{
    public EquipmentOption Id { get; init; }

    /// <summary>A <see cref="VariantValue{T}"/> of the option's value type, or none.</summary>
    public IVariantValue? Value { get; init; }

    /// <summary>Level scaling of a Float option, or none.</summary>
    public IUpgradableValue? Script { get; init; }

    public string EquipmentId { get => field ?? string.Empty; init; }

    /// <summary>Empty for an item-level option.</summary>
    public string ActionId { get => field ?? string.Empty; init; }

    public bool TryGetValue<T>(out T value)
    {
        if (Value is VariantValue<T> stored)
        {
            value = stored.Value;
            return true;
        }

        value = default!;
        return false;
    }

    public bool TryGetScaledValue(int level, out float value)
    {
        if (Value is VariantValue<float> stored)
        {
            value = Script.Get(stored.Value, new Grade(1, level));
            return true;
        }

        value = 0;
        return false;
    }
}
