/*
 * Views a slice's own memory as a span, or gives its start as a number, without copying any
 * element.
 */
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Ecs.Tests.Support;

public static unsafe class SliceSpans
{
    public static Span<T> AsSpan<T>(this Slice<T> slice)
        where T : unmanaged => new(slice.GetPointer(), slice.Length);

    public static nint GetPointerAddress<T>(this Slice<T> slice)
        where T : unmanaged => (nint)slice.GetPointer();
}
