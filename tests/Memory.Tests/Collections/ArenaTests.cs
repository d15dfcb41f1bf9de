using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Collections;

public unsafe class ArenaTests : LeakCheckedTest
{
    private const string RollbackMessage = "Arena rollback position behind actual position";

    [Fact]
    public void A_block_that_would_end_at_the_page_end_gets_a_new_page_placed_first()
    {
        var arena = new Arena(256, Allocator.Persistent);
        var first = arena.Data->Pages[0].Buffer;

        var block = arena.TakeRaw<byte>(256);

        Assert.Equal(2, arena.Data->PagesCount);
        Assert.Equal(256, arena.Data->Pages[0].Size);
        Assert.True(block == arena.Data->Pages[0].Buffer);
        Assert.True(arena.Data->Pages[1].Buffer == first);
        Assert.Equal((0, 256), Position(arena));

        var next = arena.TakeRaw<byte>(1);

        Assert.True(next == first);
        Assert.Equal((1, 1), Position(arena));
        Assert.Equal(2, arena.Data->PagesCount);
        arena.Dispose();
    }

    [Theory]
    [InlineData(256, 0, 1000, 1024)]
    [InlineData(256, 0, 1024, 1024)]
    [InlineData(256, 0, 1025, 2048)]
    [InlineData(256, 200, 100, 256)]
    [InlineData(256, 0, 256, 256)]
    [InlineData(4096, 4000, 1000, 4096)]
    public void A_new_page_holds_the_block_rounded_up_to_a_power_of_two(int minPageSize, int prefill, int size, int pageSize)
    {
        var arena = new Arena(minPageSize, Allocator.Persistent);
        arena.TakeRaw<byte>(prefill);

        arena.TakeRaw<byte>(size);

        Assert.Equal(2, arena.Data->PagesCount);
        Assert.Equal(pageSize, arena.Data->Pages[arena.Data->PageIndex].Size);
        Assert.Equal(size, arena.Data->PageOffset);
        arena.Dispose();
    }

    [Fact]
    public void A_free_page_exactly_as_large_as_the_block_is_reused()
    {
        var arena = new Arena(256, Allocator.Persistent);
        arena.TakeRaw<byte>(10);
        arena.TakeRaw<byte>(256);
        Assert.Equal((1, 256), Position(arena));

        arena.Clear();
        arena.TakeRaw<byte>(10);
        var block = arena.TakeRaw<byte>(256);

        Assert.Equal(2, arena.Data->PagesCount);
        Assert.Equal((1, 256), Position(arena));
        Assert.True(block == arena.Data->Pages[1].Buffer);
        arena.Dispose();
    }

    [Fact]
    public void Takes_are_padded_to_the_alignment_of_their_type()
    {
        var arena = new Arena(256, Allocator.Persistent);
        var page = arena.Data->Pages[0].Buffer;

        arena.TakeRaw<byte>(3);
        var record = (byte*)arena.TakeRaw<Triple>(1);

        Assert.Equal(0, (long)record % 8);
        Assert.Equal(record - page + sizeof(Triple), arena.Data->PageOffset);
        if ((long)page % 8 == 0)
        {
            Assert.Equal(8, record - page);
        }

        arena.Dispose();
    }

    [Fact]
    public void Typed_takes_follow_each_other_on_one_page()
    {
        var arena = new Arena(256, Allocator.Persistent);
        var page = arena.Data->Pages[0].Buffer;

        var ints = (byte*)arena.TakeRaw<int>(3);
        var offsetAfterInts = arena.Data->PageOffset;
        var record = (byte*)arena.TakeRaw<Triple>(1);

        Assert.True(ints >= page + offsetAfterInts - 12 && ints + 12 == page + offsetAfterInts);
        Assert.True(record >= ints + 12);
        if ((long)page % 8 == 0)
        {
            Assert.Equal(12, offsetAfterInts);
            Assert.Equal(16, record - page);
            Assert.Equal((0, 40), Position(arena));
        }

        arena.Dispose();
    }

    [Fact]
    public void A_block_larger_than_the_first_page_takes_a_page_of_its_own()
    {
        var arena = new Arena(256, Allocator.Persistent);
        var first = arena.Data->Pages[0].Buffer;

        arena.TakeRaw<Input164>(2);

        Assert.Equal(512, arena.Data->Pages[0].Size);
        Assert.True(arena.Data->Pages[1].Buffer == first);
        Assert.Equal((0, 328), Position(arena));
        arena.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void A_take_of_no_items_gives_a_null_buffer_and_takes_nothing(int count)
    {
        var arena = new Arena(Allocator.Persistent);
        arena.TakeRaw<int>(5);
        var before = Position(arena);

        var slice = arena.Take<int>(count);

        Assert.True(slice.Buffer == null);
        Assert.Equal(count, slice.Length);
        Assert.True(arena.TakeRaw<int>(count) == null);
        Assert.Equal(before, Position(arena));
        arena.Dispose();
    }

    [Theory]
    [InlineData(int.MaxValue)] // 32-bit byte size overflows
    [InlineData((1 << 28) + 1)] // just past the largest page
    public void A_take_beyond_the_largest_page_is_refused(int count)
    {
        var arena = new Arena(Allocator.Persistent);
        var before = Position(arena);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => arena.TakeRaw<int>(count));

        Assert.Equal("count", error.ParamName);
        Assert.Equal(before, Position(arena));
        Assert.Equal(1, arena.Data->PagesCount);
        arena.Dispose();
    }

    [Fact]
    public void A_scope_rolls_back_over_several_pages_and_the_free_pages_are_reused()
    {
        var arena = new Arena(256, Allocator.Persistent);
        arena.TakeRaw<byte>(40);
        var scope = arena.EnterScope();
        arena.TakeRaw<byte>(250);
        arena.TakeRaw<byte>(16);
        Assert.Equal((2, 16), Position(arena));

        scope.Dispose();

        Assert.Equal((0, 40), Position(arena));
        var block = arena.TakeRaw<byte>(250);
        Assert.Equal(3, arena.Data->PagesCount);
        Assert.Equal((1, 250), Position(arena));
        Assert.True(block == arena.Data->Pages[1].Buffer);
        arena.Dispose();
    }

    [Fact]
    public void Disposing_the_outer_scope_first_makes_the_inner_one_fail()
    {
        var arena = new Arena(256, Allocator.Persistent);
        arena.TakeRaw<byte>(10);
        var outer = arena.EnterScope();
        arena.TakeRaw<byte>(40);
        var inner = arena.EnterScope();
        arena.TakeRaw<byte>(5);

        outer.Dispose();
        var error = Assert.Throws<InvalidOperationException>(() => inner.Dispose());

        Assert.Equal(RollbackMessage, error.Message);
        Assert.Equal((0, 10), Position(arena));
        arena.Dispose();
    }

    [Fact]
    public void A_scope_disposed_twice_changes_nothing_the_second_time()
    {
        var arena = new Arena(Allocator.Persistent);
        arena.TakeRaw<int>(2);
        var scope = arena.EnterScope();
        arena.TakeRaw<int>(2);

        scope.Dispose();
        var position = Position(arena);
        scope.Dispose();

        Assert.Equal(position, Position(arena));
        default(ArenaScope).Dispose();
        arena.Dispose();
    }

    [Fact]
    public void Clear_keeps_the_pages_and_fails_scopes_saved_after_the_start()
    {
        var arena = new Arena(256, Allocator.Persistent);
        var atStart = arena.EnterScope();
        arena.TakeRaw<byte>(100);
        var later = arena.EnterScope();
        arena.TakeRaw<byte>(500);
        arena.TakeRaw<byte>(300);
        var pages = arena.Data->PagesCount;

        arena.Clear();

        Assert.Equal((0, 0), Position(arena));
        Assert.Equal(pages, arena.Data->PagesCount);
        Assert.Equal(RollbackMessage, Assert.Throws<InvalidOperationException>(() => later.Dispose()).Message);
        atStart.Dispose();
        Assert.Equal((0, 0), Position(arena));
        arena.Dispose();
    }

    [Fact]
    public void Copies_of_an_arena_share_one_position()
    {
        var arena = new Arena(Allocator.Persistent);
        var copy = arena;

        var a = copy.TakeRaw<int>(4);
        var b = arena.TakeRaw<int>(4);

        Assert.True(b >= a + 4);
        Assert.Equal(Position(arena), Position(copy));
        arena.Dispose();
    }

    [Fact]
    public void An_arena_that_was_never_constructed()
    {
        var arena = default(Arena);

        arena.Dispose();

        Assert.Throws<NullReferenceException>(() => arena.EnterScope());
    }

    [Fact]
    public void Dispose_frees_every_page_under_the_arena_kind()
    {
        // The checking build's tracker fails a free under another kind, and the leak check any page left.
        var arena = new Arena(64, Allocator.Temp);
        for (var i = 0; i < 20; i++)
        {
            arena.TakeRaw<long>(i * 5);
        }

        Assert.True(arena.Data->PagesCount > 3);
        arena.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(99)]
    public void Live_blocks_in_nested_scopes_are_aligned_and_never_overlap(int seed)
    {
        var random = new Random(seed);
        var arena = new Arena(random.Next(2) == 0 ? 64 : 256, Allocator.Persistent);
        var live = new List<Block>();
        for (var round = 0; round < 30; round++)
        {
            RunScope(arena, random, live, depth: 0);
            Assert.Empty(live);
        }

        arena.Dispose();
    }

#if NATIVE_CHECKS
    [Fact]
    public void A_warmed_up_scope_cycle_allocates_nothing_from_the_memory_front()
    {
        var arena = new Arena(Allocator.Persistent);
        ScopeCycle(arena);
        var pages = arena.Data->PagesCount;

        using (var scope = NativeMemory.Diagnostics.AllocationTracker.BeginScope())
        {
            for (var i = 0; i < 100; i++)
            {
                ScopeCycle(arena);
            }

            // Pages and page arrays live until the arena is disposed, so any allocation would still count here.
            Assert.Equal(0, scope.LiveBlockCount());
        }

        Assert.Equal(pages, arena.Data->PagesCount);
        arena.Dispose();
    }

    private static void ScopeCycle(Arena arena)
    {
        using var scope = arena.EnterScope();
        arena.TakeRaw<int>(16);
        arena.TakeRaw<Triple>(8);
        arena.TakeRaw<byte>(100);
        arena.TakeRaw<Input164>(2);
        arena.TakeRaw<ushort>(33);
        arena.TakeRaw<long>(64);
        arena.TakeRaw<Flags3>(20);
        arena.TakeRaw<int>(200);
        arena.TakeRaw<byte>(1);
        arena.TakeRaw<Triple>(30);
    }
#endif

    private static void RunScope(Arena arena, Random random, List<Block> live, int depth)
    {
        var saved = Position(arena);
        var firstOfScope = live.Count;
        var scope = arena.EnterScope();
        var steps = random.Next(1, 12);
        for (var step = 0; step < steps; step++)
        {
            if (depth < 4 && random.Next(4) == 0)
            {
                RunScope(arena, random, live, depth + 1);
                continue;
            }

            var count = random.Next(1, 40);
            var block = random.Next(5) switch
            {
                0 => Take<byte>(arena, count, random),
                1 => Take<ushort>(arena, count, random),
                2 => Take<Flags3>(arena, count, random),
                3 => Take<Triple>(arena, count, random),
                _ => Take<Input164>(arena, random.Next(1, 3), random),
            };

            Assert.Equal(0, (long)block.Start % block.Align);
            foreach (var other in live)
            {
                Assert.True(block.Start + block.Size <= other.Start || other.Start + other.Size <= block.Start);
            }

            // A tag per block: a later take that overlapped it would change its bytes.
            new Span<byte>(block.Start, block.Size).Fill(block.Tag);
            live.Add(block);
        }

        foreach (var block in live)
        {
            Assert.True(new Span<byte>(block.Start, block.Size).IndexOfAnyExcept(block.Tag) < 0);
        }

        scope.Dispose();
        Assert.Equal(saved, Position(arena));
        live.RemoveRange(firstOfScope, live.Count - firstOfScope);
    }

    private static Block Take<T>(Arena arena, int count, Random random) where T : unmanaged =>
        new((byte*)arena.TakeRaw<T>(count), count * sizeof(T), MemoryUtility.AlignOf<T>(), (byte)random.Next(256));

    private static (int PageIndex, int PageOffset) Position(Arena arena) => (arena.Data->PageIndex, arena.Data->PageOffset);

    private readonly struct Block(byte* start, int size, int align, byte tag)
    {
        public byte* Start { get; } = start;

        public int Size { get; } = size;

        public int Align { get; } = align;

        public byte Tag { get; } = tag;
    }
}
