using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Support;

/// <summary>
/// A native run of <see cref="Length"/> elements followed by guard elements filled with a fixed byte,
/// so a test can prove that nothing past the run was written.
/// </summary>
public sealed unsafe class Canary<T> : IDisposable
    where T : unmanaged
{
    public const byte Fill = 0xCD;
    private const int Guard = 4;
    private readonly Array<T> _array;

    public Canary(int length)
    {
        Length = length;
        _array = new Array<T>(length + Guard, Allocator.Persistent);
        new Span<byte>(_array.Buffer, (length + Guard) * sizeof(T)).Fill(Fill);
    }

    public int Length { get; }

    public Slice<T> Run => new(_array, 0, Length);

    public T* Buffer => _array.Buffer;

    /// <summary>An element whose bytes are all the fill byte: what an untouched slot holds.</summary>
    public static T Untouched
    {
        get
        {
            T value;
            new Span<byte>(&value, sizeof(T)).Fill(Fill);
            return value;
        }
    }

    /// <summary>Fills the run with random bytes and returns a managed copy.</summary>
    public T[] Randomize(Random random)
    {
        random.NextBytes(new Span<byte>(_array.Buffer, Length * sizeof(T)));
        return Run.ToArray();
    }

    public void AssertGuardIntact() =>
        Assert.True(new Span<byte>(_array.Buffer + Length, Guard * sizeof(T)).IndexOfAnyExcept(Fill) < 0, "bytes past the run were written");

    public void Dispose() => _array.Dispose();
}
