/*
 * Adapts slices to the pointer-based calls of the bit writer and reader. No length is written, so
 * the reading side must bring a slice of the same length and, for indices, the same width.
 */
using System.Runtime.CompilerServices;
using Corvane.BitStream;
using NativeMemory.Collections;

namespace Lattix.Network;

/// <summary>Runs of values into and out of a bit stream: flags at one bit, indices at a width, anything raw.</summary>
public static unsafe class FormattingExtensions
{
    /// <summary>
    /// A view of the same memory, not a copy: 3 ushort values become 6 bytes, valid only as long as
    /// the slice.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slice<byte> AsBytes<T>(this Slice<T> slice)
        where T : unmanaged => new((byte*)slice.Buffer, slice.Length * sizeof(T));

    public static void Write(this BitWriter writer, Slice<bool> values) => writer.Write(values.Buffer, values.Length);

    public static void Read(this BitReader reader, Slice<bool> values) => reader.Read(values.Buffer, values.Length);

    public static void Write(this BitWriter writer, Slice<ushort> values, byte bits) => writer.Write16(values.Buffer, values.Length, bits);

    public static void Read(this BitReader reader, Slice<ushort> values, byte bits) => reader.Read16(values.Buffer, values.Length, bits);

    /// <summary>
    /// Slices of bool bind to the non-generic overload instead, so 10 flags take 10 bits, not 80.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write<T>(this BitWriter writer, Slice<T> values)
        where T : unmanaged => writer.Write8((byte*)values.Buffer, values.Length * sizeof(T), 8);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Read<T>(this BitReader reader, Slice<T> values)
        where T : unmanaged => reader.Read8((byte*)values.Buffer, values.Length * sizeof(T), 8);
}
