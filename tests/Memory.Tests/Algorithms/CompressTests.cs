using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Memory.Tests.Algorithms;

public sealed unsafe class CompressTests : LeakCheckedTest
{
    [Theory]
    [InlineData("11111", "abcde", 5, "abcde")]
    [InlineData("0000", "abcd", 0, "d")]
    [InlineData("10110", "abcde", 3, "acde")]
    [InlineData("001011", "abcdef", 3, "cef")]
    [InlineData("0", "a", 0, "a")]
    [InlineData("", "", 0, "")]
    public void Into_a_separate_target_writes_kept_rows_and_at_most_one_slot_more(string filter, string rows, int kept, string written)
    {
        using var source = Bytes(rows);
        using var mask = Filter(filter);
        using var target = new Canary<byte>(rows.Length);

        var count = NativeMemory.Algorithms.Compress(rows.Length, source.Buffer, mask.Buffer, target.Buffer);

        Assert.Equal(kept, count);
        Assert.Equal(written, Text(new Slice<byte>(target.Buffer, written.Length)));
        Assert.All(target.Run.ToArray().Skip(written.Length), b => Assert.Equal(Canary<byte>.Fill, b));
        target.AssertGuardIntact();
    }

    [Fact]
    public void In_place_keeps_the_tail_past_the_extra_slot()
    {
        using var rows = Bytes("abcdef");
        using var mask = Filter("100110");

        var kept = ((Slice<byte>)rows).Compress(mask);

        Assert.True(kept.Buffer == rows.Buffer);
        Assert.Equal("ade", Text(kept));
        Assert.Equal("adefef", Text(rows));
    }

    [Fact]
    public void Slice_form_reads_only_as_many_filter_bytes_as_rows()
    {
        using var rows = Bytes("abc");
        using var mask = Filter("0111111");

        var kept = new Slice<byte>(rows.Buffer, 3).Compress(mask);

        Assert.Equal("bc", Text(kept));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    [InlineData(0.1)]
    [InlineData(0.9)]
    [InlineData(0.99)]
    public void Random_rows_match_a_managed_reference_for_each_element_size(double density)
    {
        Check<byte>(density, 1);
        Check<Flags3>(density, 2);
        Check<Tick>(density, 3);
        Check<int>(density, 4);
        Check<Quantized3>(density, 5);
        Check<long>(density, 6);
        Check<Triple>(density, 7);
        Check<Input164>(density, 8);
    }

    [Fact]
    public void Sixteen_and_thirty_two_bit_forms_compact_in_place()
    {
        using var shorts = new Array<ushort>(Allocator.Temp, [1, 2, 3, 4, 5]);
        using var ints = new Array<int>(Allocator.Temp, [1, 2, 3, 4, 5]);
        using var mask = Filter("10110");

        var keptShorts = ((Slice<ushort>)shorts).Compress(mask);
        var keptInts = ((Slice<int>)ints).Compress(mask);

        Assert.Equal([1, 3, 4], keptShorts.ToArray());
        Assert.Equal([1, 3, 4, 5, 5], ((Slice<int>)ints).ToArray());
        Assert.Equal([1, 3, 4], keptInts.ToArray());
        Assert.Equal(((Slice<bool>)mask).CountTrue(), keptInts.Length);
    }

    // Holes at the first and last rows, at multiples of 64 and in dense or sparse clusters, with the slot past
    // the kept rows, in place and into a target.
    [Theory]
    [InlineData(130, new int[0])]
    [InlineData(130, new[] { 129 })]
    [InlineData(128, new[] { 127 })]
    [InlineData(128, new[] { 0, 63, 64, 127 })]
    [InlineData(128, new[] { 1, 9, 17, 25, 33, 41, 49, 57 })]
    [InlineData(128, new[] { 1, 9, 17, 25, 33, 41, 49, 57, 62, 100 })]
    [InlineData(192, new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11, 70, 130, 131, 132, 133, 134, 135, 136, 137, 138, 191 })]
    [InlineData(64, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 63 })]
    public void Holes_at_edges_and_in_clusters_match_a_managed_reference(int length, int[] holes)
    {
        var keep = Enumerable.Range(0, length).Select(i => !holes.Contains(i)).ToArray();
        using var mask = new Array<bool>(Allocator.Temp, keep);
        using var source = new Canary<Triple>(length);
        var values = source.Randomize(new Random(length + holes.Length));
        var expected = values.Where((_, i) => keep[i]).ToList();
        if (!keep[^1])
        {
            expected.Add(values[^1]);
        }

        using var target = new Canary<Triple>(length);
        Assert.Equal(length - holes.Length, NativeMemory.Algorithms.Compress(length, source.Buffer, mask.Buffer, target.Buffer));
        Assert.Equal(expected.Concat(Enumerable.Repeat(Canary<Triple>.Untouched, length - expected.Count)), target.Run.ToArray());
        target.AssertGuardIntact();

        Assert.Equal(length - holes.Length, source.Run.Compress(mask).Length);
        Assert.Equal(expected.Concat(values.Skip(expected.Count)), source.Run.ToArray());
        source.AssertGuardIntact();
    }

#if NATIVE_CHECKS
    [Fact]
    public void Filter_bytes_other_than_0_and_1_are_refused_by_the_checking_build()
    {
        using var rows = Bytes("abcdefghij");
        using var bytes = new Array<byte>(Allocator.Temp, [1, 0, 1, 1, 0, 1, 1, 1, 1, 2]);
        var filter = new Slice<bool>((bool*)bytes.Buffer, 10);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => ((Slice<byte>)rows).Compress(filter));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => new Slice<byte>(rows.Buffer, 8).Compress(new Slice<bool>(filter, 2, 8)));
    }

    [Fact]
    public void A_bad_filter_byte_among_mostly_kept_rows_is_refused_by_the_checking_build()
    {
        using var rows = new Array<byte>(128, Allocator.Temp);
        using var bytes = new Array<byte>(Allocator.Temp, Enumerable.Repeat((byte)1, 128).ToArray());
        bytes[70] = 3;

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => ((Slice<byte>)rows).Compress(new Slice<bool>((bool*)bytes.Buffer, 128)));
    }
#endif

    private static void Check<T>(double density, int seed)
        where T : unmanaged
    {
        var random = new Random(seed);
        foreach (var length in new[] { 1, 2, 7, 8, 9, 16, 17, 63, 64, 65, 128, 129, 333, 1000 })
        {
            var keep = Enumerable.Range(0, length).Select(_ => random.NextDouble() < density).ToArray();
            using var mask = new Array<bool>(Allocator.Temp, keep);
            var kept = keep.Count(k => k);

            // Into a separate target.
            using var source = new Canary<T>(length);
            var values = source.Randomize(random);
            using var target = new Canary<T>(length);
            Assert.Equal(kept, NativeMemory.Algorithms.Compress(length, source.Buffer, mask.Buffer, target.Buffer));
            var expected = values.Where((_, i) => keep[i]).ToList();
            if (!keep[^1])
            {
                expected.Add(values[^1]);
            }

            Assert.Equal(expected.Concat(Enumerable.Repeat(Canary<T>.Untouched, length - expected.Count)), target.Run.ToArray());
            Assert.Equal(values, source.Run.ToArray());
            target.AssertGuardIntact();

            // In place.
            var view = source.Run.Compress(mask);
            Assert.Equal(kept, view.Length);
            Assert.Equal(expected.Concat(values.Skip(expected.Count)), source.Run.ToArray());
            source.AssertGuardIntact();
        }
    }

    private static Array<byte> Bytes(string text) => new(Allocator.Temp, text.Select(c => (byte)c).ToArray());

    private static Array<bool> Filter(string bits) => new(Allocator.Temp, bits.Select(c => c == '1').ToArray());

    private static string Text(Slice<byte> bytes) => new([.. bytes.ToArray().Select(b => (char)b)]);
}
