using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NativeMemory.Collections;

namespace Lattix.Network;

/// <summary>
/// Which bytes of <typeparamref name="T"/> belong to a field, found once per type; null when every byte does
/// (or the layout cannot be told), so most types cost nothing. Equal values then give equal bytes.
/// </summary>
internal static unsafe class GapMask<T>
    where T : unmanaged
{
    public static readonly byte[]? Mask = Build();

    /// <summary>Zeroes the gap bytes of every value of <paramref name="values"/>.</summary>
    public static void Clear(Slice<T> values)
    {
        var mask = Mask;
        if (mask == null || values.Length == 0)
        {
            return;
        }

        var size = sizeof(T);
        var bytes = (byte*)values.Buffer;
        fixed (byte* m = mask)
        {
            for (var i = 0; i < values.Length; i++)
            {
                var value = bytes + ((long)i * size);
                for (var b = 0; b < size; b++)
                {
                    value[b] &= m[b];
                }
            }
        }
    }

    private static byte[]? Build()
    {
        var filled = Fill(typeof(T));
        if (filled == null)
        {
            return null;
        }

        var value = (T)filled;
        var bytes = MemoryMarshal.AsBytes(new Span<T>(ref value));
        var mask = new byte[bytes.Length];
        var gaps = false;
        for (var i = 0; i < bytes.Length; i++)
        {
            mask[i] = bytes[i] != 0 ? (byte)0xFF : (byte)0;
            gaps |= bytes[i] == 0;
        }

        return gaps ? mask : null;
    }

    // A boxed value whose field bytes are all non-zero and whose gap bytes stay zero; null for a field kind
    // whose bytes cannot be set that way.
    private static object? Fill(Type type)
    {
        if (type.IsEnum)
        {
            var underlying = Fill(Enum.GetUnderlyingType(type));
            return underlying == null ? null : Enum.ToObject(type, underlying);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return true;
            case TypeCode.Byte: return (byte)0x01;
            case TypeCode.SByte: return (sbyte)0x01;
            case TypeCode.Char: return (char)0x0101;
            case TypeCode.Int16: return (short)0x0101;
            case TypeCode.UInt16: return (ushort)0x0101;
            case TypeCode.Int32: return 0x01010101;
            case TypeCode.UInt32: return 0x01010101u;
            case TypeCode.Int64: return 0x0101010101010101L;
            case TypeCode.UInt64: return 0x0101010101010101UL;
            case TypeCode.Single: return BitConverter.Int32BitsToSingle(0x01010101);
            case TypeCode.Double: return BitConverter.Int64BitsToDouble(0x0101010101010101L);
        }

        if (!type.IsValueType || type.IsPrimitive || type.IsPointer || type.GetCustomAttribute<InlineArrayAttribute>() != null)
        {
            return null;
        }

        var box = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.FieldType.IsPointer || field.GetCustomAttribute<FixedBufferAttribute>() != null)
            {
                return null;
            }

            var part = Fill(field.FieldType);
            if (part == null)
            {
                return null;
            }

            field.SetValue(box, part);
        }

        return box;
    }
}
