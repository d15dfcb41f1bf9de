using System.Collections.Frozen;
using System.Runtime.CompilerServices;

namespace Vantor.Foundation;

/// <summary>
/// Tables of an enumeration built once per type: declared values in the platform's order (ascending by unsigned value,
/// a value declared twice listed twice), their names, descriptive names ("Type.Member"), hash codes and an index map.
/// Declared values convert to text without formatting or allocation.
/// </summary>
public static class EnumTraits<T>
    where T : struct, Enum
{
    public static readonly EnumComparer<T> Comparer;
    public static readonly ReadOnlyArray<T> Values;
    public static readonly int ValuesCount;

    /// <summary>The largest declared value as a signed 64-bit integer, never below 0.</summary>
    public static readonly long MaxValue;

    public static readonly bool IsFlagsEnum;

    /// <summary>Value to index into the other tables; for a value declared twice the last index wins.</summary>
    public static readonly FrozenDictionary<T, int> IndexMap;

    public static readonly ReadOnlyArray<string> Names;
    public static readonly ReadOnlyArray<string> DescriptiveNames;
    public static readonly ReadOnlyArray<int> HashCodes;
    public static readonly Func<string, string> DescriptiveNameConverter;

    // One constructor fills the tables in a fixed order, each step feeding the next.
    static EnumTraits()
    {
        Comparer = new EnumComparer<T>();
        var typeName = typeof(T).Name;
        DescriptiveNameConverter = name => typeName + "." + name;

        var values = Enum.GetValues<T>();
        Values = values;
        ValuesCount = values.Length;
        IsFlagsEnum = typeof(T).IsDefined(typeof(FlagsAttribute), inherit: false);

        var indexMap = new Dictionary<T, int>(ValuesCount);
        var hashCodes = new int[ValuesCount];
        for (var index = 0; index < ValuesCount; index++)
        {
            var value = values[index];
            indexMap[value] = index;
            MaxValue = Math.Max(MaxValue, ToInt64(value));
            hashCodes[index] = UnderlyingHashCode(value);
        }

        IndexMap = indexMap.ToFrozenDictionary();
        HashCodes = hashCodes;

        var names = Enum.GetNames<T>();
        Names = names;
        DescriptiveNames = Array.ConvertAll(names, name => DescriptiveNameConverter(name));
    }

    /// <summary>Whether the value is declared; combinations of flags are not.</summary>
    public static bool IsValid(T value) => IndexMap.ContainsKey(value);

    /// <summary>The declared name, else the platform's text (the number, or the flag names joined by ", ").</summary>
    public static string ToString(T value) => IndexMap.TryGetValue(value, out var index) ? Names[index] : value.ToString();

    /// <summary>"Type.Member" for a declared value, else the same text as <see cref="ToString(T)"/>.</summary>
    public static string ToDescriptiveString(T value) =>
        IndexMap.TryGetValue(value, out var index) ? DescriptiveNames[index] : value.ToString();

    public static int GetHashCode(T value) =>
        IndexMap.TryGetValue(value, out var index) ? HashCodes[index] : UnderlyingHashCode(value);

    /// <summary>Byte-for-byte equality over the width of the underlying integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Equals(T a, T b) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref a) == Unsafe.As<T, byte>(ref b),
        2 => Unsafe.As<T, ushort>(ref a) == Unsafe.As<T, ushort>(ref b),
        4 => Unsafe.As<T, uint>(ref a) == Unsafe.As<T, uint>(ref b),
        _ => Unsafe.As<T, ulong>(ref a) == Unsafe.As<T, ulong>(ref b),
    };

    /// <summary>
    /// A member name (case-insensitive when asked), names joined by commas (OR-ed), or a decimal number, declared or not.
    /// </summary>
    public static T Parse(string value, bool ignoreCase)
    {
        if (!Enum.TryParse<T>(value, ignoreCase, out var result))
        {
            throw new ArgumentException("Unable to parse string '" + value + "' as " + typeof(T).Name + " enum value");
        }

        return result;
    }

    // The enumeration's own comparer hashes the underlying integer without boxing.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int UnderlyingHashCode(T value) => EqualityComparer<T>.Default.GetHashCode(value);

    private static long ToInt64(T value) => Type.GetTypeCode(typeof(T)) switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
        TypeCode.Byte => Unsafe.As<T, byte>(ref value),
        TypeCode.Int16 => Unsafe.As<T, short>(ref value),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
        TypeCode.Int32 => Unsafe.As<T, int>(ref value),
        TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
        TypeCode.Int64 => Unsafe.As<T, long>(ref value),
        _ => unchecked((long)Unsafe.As<T, ulong>(ref value)),
    };
}
