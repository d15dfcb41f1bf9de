using System.Globalization;

namespace Vantor.Foundation;

/// <summary>
/// Fills named placeholders from maps: in {0:name} the format text names a key of map 0. A key missing from its map
/// renders as the key's own text; a placeholder without a key renders the argument itself.
/// </summary>
public sealed class StringInterpolator : IFormatProvider, ICustomFormatter
{
    public static readonly StringInterpolator Instance = new();

    private StringInterpolator()
    {
    }

    public static string Format(string format, IReadOnlyDictionary<string, object> map) =>
        string.Format(Instance, format, map);

    public static string Format(string format, IReadOnlyDictionary<string, object> map1, IReadOnlyDictionary<string, object> map2) =>
        string.Format(Instance, format, map1, map2);

    public static string Format(
        string format,
        IReadOnlyDictionary<string, object> map1,
        IReadOnlyDictionary<string, object> map2,
        IReadOnlyDictionary<string, object> map3) =>
        string.Format(Instance, format, map1, map2, map3);

    public static string Format(string format, params IReadOnlyDictionary<string, object>[] args) =>
        string.Format(Instance, format, args);

    public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : null;

    public string Format(string? format, object? arg, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format))
        {
            return Convert.ToString(arg, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        return arg is IReadOnlyDictionary<string, object> map && map.TryGetValue(format, out var value)
            ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty
            : format;
    }
}
