using System.Globalization;
using QorPlay.Catalog.Extraction;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// The numbers a battle rule can use. The battle keeps health, armor, stamina, damage, heals, times and every other
/// amount of a fight in single precision, whose whole steps are exact up to 2^24: past it a point of damage or a
/// tick of time no longer registers, so a fight on such a number is never counted down (and a number past single
/// precision is infinite there). The stacks one action gives are as many messages of one tick. A catalog number of
/// the battle past its bound is refused at its field.
/// </summary>
public static class BattleNumbers
{
    /// <summary>The largest amount, either way, that the battle holds to the whole point.</summary>
    public const double Limit = 16_777_216;

    /// <summary>The most stacks of a status effect one action gives at once.</summary>
    public const int MaxStacks = 1_000;

    /// <summary>Whether the battle can use <paramref name="value"/> as an amount; never a value that is not a number.</summary>
    public static bool Holds(double value) => value is >= -Limit and <= Limit;

    /// <summary>Registers <paramref name="value"/> at <paramref name="path"/> when the battle cannot use it; whether it can.</summary>
    public static bool Validate(CatalogExtractor cursor, BundlePath path, double value)
    {
        if (Holds(value))
            return true;
        cursor.RegisterError(path, string.Format(CultureInfo.InvariantCulture, "Property value is out of range [{0}, {1}]. Actual {2}.", -Limit, Limit, value));
        return false;
    }

    /// <summary>
    /// A required amount of the battle: as the float reader, and a number past <see cref="Limit"/> is registered and
    /// read as 0.
    /// </summary>
    public static void ExtractAmount(this CatalogExtractor cursor, BundlePath path, out float target)
    {
        target = 0;
        if (!cursor.TryExtractNumber(path, out var number))
            cursor.RegisterError(path, CatalogExtractorExtensions.MissingMessage);
        else if (Validate(cursor, path, number))
            target = (float)number;
    }

    /// <summary>An amount of the battle, <paramref name="defaultValue"/> when absent; one past <see cref="Limit"/> is registered and read as the default.</summary>
    public static void ExtractAmount(this CatalogExtractor cursor, BundlePath path, out float target, float defaultValue) =>
        target = cursor.TryExtractNumber(path, out var number) && Validate(cursor, path, number) ? (float)number : defaultValue;

    /// <summary>As <see cref="ExtractAmount(CatalogExtractor, BundlePath, out float, float)"/>, kept in double precision.</summary>
    public static void ExtractAmount(this CatalogExtractor cursor, BundlePath path, out double target, double defaultValue) =>
        target = cursor.TryExtractNumber(path, out var number) && Validate(cursor, path, number) ? number : defaultValue;
}
