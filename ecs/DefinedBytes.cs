using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lattix;

/// <summary>
/// Which bytes of an unmanaged value its fields own. The bytes between fields (alignment padding) hold whatever the
/// code that wrote the value left there, which differs with how the runtime compiled that code, so a hash of values
/// must skip them.
/// </summary>
internal static class DefinedBytes
{
    /// <summary>One flag per byte of <paramref name="type"/>: true where a field's bytes lie.</summary>
    public static bool[] Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var size = RuntimeHelpers.SizeOf(type.TypeHandle);
        var mask = new bool[size];
        if (type.IsPrimitive || type.IsEnum || type.IsPointer)
        {
            Array.Fill(mask, true);
            return mask;
        }

        if (type.GetCustomAttribute<InlineArrayAttribute>() is { } inline)
        {
            var element = InstanceFields(type)[0].FieldType;
            var inner = Of(element);
            for (var i = 0; i < inline.Length; i++)
            {
                inner.CopyTo(mask, i * inner.Length);
            }

            return mask;
        }

        foreach (var field in InstanceFields(type))
        {
            var fieldSize = field.FieldType.IsPointer ? IntPtr.Size : RuntimeHelpers.SizeOf(field.FieldType.TypeHandle);
            var offset = OffsetOf(type, field);
            // A fixed buffer's elements are of one primitive type and lie end to end.
            var inner = field.GetCustomAttribute<FixedBufferAttribute>() is not null ? Filled(fieldSize) : Of(field.FieldType);
            for (var i = 0; i < inner.Length; i++)
            {
                mask[offset + i] |= inner[i];
            }
        }

        return mask;
    }

    private static FieldInfo[] InstanceFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    private static bool[] Filled(int size)
    {
        var mask = new bool[size];
        Array.Fill(mask, true);
        return mask;
    }

    // Writes a field whose every byte is set into an all-zero value and finds where its bytes landed.
    private static unsafe int OffsetOf(Type owner, FieldInfo field)
    {
        var target = RuntimeHelpers.GetUninitializedObject(owner);
        object value;
        if (field.FieldType.IsPointer)
        {
            value = Pointer.Box((void*)~(nuint)0, field.FieldType);
        }
        else
        {
            value = RuntimeHelpers.GetUninitializedObject(field.FieldType);
            RawData(value, RuntimeHelpers.SizeOf(field.FieldType.TypeHandle)).Fill(0xFF);
        }

        field.SetValue(target, value);
        var bytes = RawData(target, RuntimeHelpers.SizeOf(owner.TypeHandle));
        var offset = bytes.IndexOfAnyExcept((byte)0);
        return offset >= 0 ? offset : throw new InvalidOperationException("Cannot place field " + field.Name + " of " + owner.Name);
    }

    // The bytes of a boxed value, which follow the box's type pointer.
    private static Span<byte> RawData(object box, int size) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<RawBox>(box).Data, size);

    // Never made: a box seen through it gives a reference to its first data byte.
#pragma warning disable CS0649
    private sealed class RawBox
    {
        public byte Data;
    }
#pragma warning restore CS0649
}

/// <summary>The padding of <typeparamref name="T"/>, found once per type.</summary>
internal static class PaddingBytes<T>
    where T : unmanaged
{
    /// <summary>Offsets of the bytes of <typeparamref name="T"/> that no field owns; empty for most types.</summary>
    public static readonly int[] Offsets = Find();

    private static int[] Find()
    {
        var mask = DefinedBytes.Of(typeof(T));
        var padding = new List<int>();
        for (var i = 0; i < mask.Length; i++)
        {
            if (!mask[i])
            {
                padding.Add(i);
            }
        }

        return [.. padding];
    }
}
