using System.Globalization;
using System.Text.Json;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>A value's curve over the grades, given as a script text.</summary>
public static class UpgradableValueExtractor
{
    /// <summary>
    /// A scripted value when the attribute is a text, none when absent. The text is compiled here, so a script that
    /// does not compile is a catalog error at its key instead of a failure inside every client's battle.
    /// </summary>
    public static void Extract(CatalogExtractor cursor, BundlePath key, out IUpgradableValue? value)
    {
        value = null;
        if (cursor.GetProperty<BundleStringValue>(key, required: false) is not { } script)
            return;
        try
        {
            LuaScriptedValue.Compile(script);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            cursor.RegisterError(key, string.IsNullOrWhiteSpace(e.Message) ? "Script does not compile." : e.Message);
            return;
        }

        value = new LuaScriptedValue(script);
    }

    /// <summary>
    /// As <see cref="Extract(CatalogExtractor, BundlePath, out IUpgradableValue?)"/>, and the script is run once for
    /// every level from 1 to the catalog's maximum of <paramref name="maxLevelSetting"/> on
    /// <paramref name="baseValue"/>: a script that fails or gives anything but a number the battle can use
    /// (<see cref="BattleNumbers"/>) at any level is a catalog error at its key, not a failure in the battle that
    /// first reaches that level.
    /// </summary>
    public static void Extract(CatalogExtractor cursor, BundlePath key, out IUpgradableValue? value, float baseValue, BundlePath maxLevelSetting)
    {
        Extract(cursor, key, out value);
        if (value is null)
            return;
        var maxLevel = cursor.Catalog.Settings.GetOptional(maxLevelSetting).TryGetValue(out var setting) && setting is BundleIntValue
            ? Math.Clamp(setting.AsInt(), 1, byte.MaxValue)
            : 1;
        for (var level = 1; level <= maxLevel; level++)
        {
            float result;
            try
            {
                result = value.Evaluate(baseValue, new Grade(1, level));
            }
            catch (InvalidOperationException e)
            {
                cursor.RegisterError(key, e.Message + " (level " + level.ToString(CultureInfo.InvariantCulture) + ")");
                value = null;
                return;
            }

            if (!float.IsFinite(result))
            {
                cursor.RegisterError(key, "Script gave " + result.ToString(CultureInfo.InvariantCulture) + " at level " + level.ToString(CultureInfo.InvariantCulture) + ", not a finite number.");
                value = null;
                return;
            }

            if (!BattleNumbers.Holds(result))
            {
                cursor.RegisterError(key, string.Format(CultureInfo.InvariantCulture, "Script gave {0} at level {1}, out of range [{2}, {3}].",
                    result, level, -BattleNumbers.Limit, BattleNumbers.Limit));
                value = null;
                return;
            }
        }
    }
}

/// <summary>Typed values: equipment options and the catalog's global values.</summary>
public static class VariantValueExtractor
{
    public static readonly BundlePath TypeAttr = "Type";
    public static readonly BundlePath ValueAttr = "Value";

    /// <summary>The attribute read as <paramref name="kind"/> and named <paramref name="id"/>; none for an unsupported kind.</summary>
    public static void Extract(CatalogExtractor cursor, string id, VariantValueType kind, BundlePath key, out IVariantValue? value)
    {
        switch (kind)
        {
            case VariantValueType.Boolean:
                cursor.Extract(key, out bool flag);
                value = new VariantValue<bool>(id, flag);
                break;
            case VariantValueType.Integer:
                cursor.Extract(key, out int number);
                value = new VariantValue<int>(id, number);
                break;
            case VariantValueType.Float:
                cursor.ExtractAmount(key, out float single);
                value = new VariantValue<float>(id, single);
                break;
            case VariantValueType.String:
                cursor.Extract(key, out string? text);
                value = new VariantValue<string>(id, text!);
                break;
            case VariantValueType.DateTime:
                cursor.Extract(key, out DateTime time);
                value = new VariantValue<DateTime>(id, time);
                break;
            case VariantValueType.StringArray:
                cursor.Extract(key, out string[] texts);
                value = new VariantValue<string[]>(id, texts);
                break;
            case VariantValueType.FloatArray:
                cursor.Extract(key, out float[] numbers);
                foreach (var element in numbers)
                {
                    if (!BattleNumbers.Validate(cursor, key, element))
                        break;
                }

                value = new VariantValue<float[]>(id, numbers);
                break;
            default:
                cursor.RegisterError(key, string.Format(CultureInfo.InvariantCulture, "Unsupported variant value type {0}", (int)kind));
                value = null;
                break;
        }
    }

    /// <summary>A global value item: its "Type", then its "Value" of that kind, named by the item's id; none after a bad type.</summary>
    public static void Extract(CatalogExtractor cursor, out IVariantValue? value)
    {
        var pin = cursor.Pin<IVariantValue>();
        cursor.Extract(TypeAttr, out VariantValueType kind);
        if (cursor.HasErrors(pin))
        {
            value = null;
            return;
        }

        Extract(cursor, cursor.Id, kind, ValueAttr, out value);
    }
}

public static class GradeExtractor
{
    public static void Extract(CatalogExtractor cursor, BundlePath rankKey, BundlePath levelKey, out Grade grade)
    {
        cursor.Extract(rankKey, out byte rank);
        cursor.Extract(levelKey, out byte level);
        grade = new Grade(rank, level);
    }
}

/// <summary>A predefined bag layout, the JSON text the bag export writes.</summary>
public static class EquipmentPredefinedPresetExtractor
{
    private static readonly JsonSerializerOptions PresetOptions = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// The layout at <paramref name="key"/>. A missing or unreadable text is registered and gives an empty layout,
    /// so the rest of the catalog is still checked.
    /// </summary>
    public static void Extract(CatalogExtractor cursor, BundlePath key, out EquipmentPredefinedPreset preset)
    {
        preset = default;
        var pin = cursor.Pin<EquipmentPredefinedPreset>();
        cursor.Extract(key, out string? text);
        if (text is null)
        {
            if (!cursor.HasErrors(pin))
                cursor.RegisterError(key, CatalogExtractorExtensions.MissingMessage);
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("expected a preset object, found " + document.RootElement.ValueKind + ".");
            preset = document.RootElement.Deserialize<EquipmentPredefinedPreset>(PresetOptions);
        }
        catch (JsonException e)
        {
            cursor.RegisterError(key, "Predefined items do not parse: " + e.Message);
        }
    }
}
