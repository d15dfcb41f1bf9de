/*
 * Hands out aligned blocks by advancing an offset in the current page. AllocateBlock serves a
 * request from that page when it fits; otherwise it takes a later page or allocates a new one and
 * makes it current. CreateScope captures the index and offset, and Rollback restores them, which
 * releases blocks without freeing pages, so later requests reuse them. Free returns the buffers,
 * the page array and the record to the heap, and needs the allocator kind they were allocated
 * with.
 */
using System.Runtime.CompilerServices;

namespace NativeMemory.Collections;

/// <summary>
/// Pages and position shared by every copy of one arena. Page buffers never move; only the entries of the
/// page array are reordered, so a block stays in place until the position is rolled back behind it.
/// </summary>
internal unsafe struct ArenaData
{
    public Page* Pages;
    public int PagesCount;
    /// <summary>
    /// Pages after this index hold no live blocks, which is why they may be searched and swapped
    /// freely.
    /// </summary>
    public int PageIndex;
    public int PageOffset;

    internal struct Page
    {
        public int Size;
        public byte* Buffer;

        public Page(int size, int align, Allocator allocator)
        {
            Size = size;
            Buffer = (byte*)MemoryUtility.Malloc(size, align, allocator);
        }
    }

    public static ArenaData* Allocate(int minPageSize, Allocator allocator)
    {
        var data = (ArenaData*)MemoryUtility.Malloc(sizeof(ArenaData), MemoryUtility.AlignOf<ArenaData>(), allocator);
        // The nested handlers undo the allocations in reverse, so a failure at either later step
        // leaks neither the record nor the page array.
        try
        {
            var pages = (Page*)MemoryUtility.Malloc(sizeof(Page), MemoryUtility.AlignOf<Page>(), allocator);
            try
            {
                pages[0] = new Page(minPageSize, 1, allocator);
            }
            catch
            {
                MemoryUtility.Free(pages, allocator);
                throw;
            }

            data->Pages = pages;
        }
        catch
        {
            MemoryUtility.Free(data, allocator);
            throw;
        }

        data->PagesCount = 1;
        data->PageIndex = 0;
        data->PageOffset = 0;
        return data;
    }

    public static void Free(ArenaData* data, Allocator allocator)
    {
        if (data == null || data->Pages == null)
        {
            return;
        }

        // Buffers go first because their addresses are read from the page array, which in turn is
        // reached through the record.
        for (var i = data->PagesCount - 1; i >= 0; i--)
        {
            MemoryUtility.Free(data->Pages[i].Buffer, allocator);
        }

        MemoryUtility.Free(data->Pages, allocator);
        data->Pages = null;
        data->PagesCount = 0;
        MemoryUtility.Free(data, allocator);
    }

    public static ArenaScope CreateScope(ArenaData* data) => new(data, data->PageIndex, data->PageOffset);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void* AllocateBlock(int size, int align, int minPageSize, Allocator allocator)
    {
        var current = Pages + PageIndex;
        var address = current->Buffer + PageOffset;
        var pad = GetPadding(address, align);
        // The sum is taken in 64 bits because an offset and a size of 2^30 each would overflow an
        // int. A block ending exactly at the page's end fails the strict test below and takes the
        // slower path.
        var end = (long)PageOffset + pad + size;
        if (end < current->Size)
        {
            PageOffset = (int)end;
            return address + pad;
        }

        return AllocateBlockOnAnotherPage(size, align, minPageSize, allocator);
    }

    public void Rollback(int pageIndex, int pageOffset)
    {
        // Positions compare by page, then offset: from page 1, offset 40, going back to page 0,
        // offset 200 is accepted, but page 1, offset 64 throws. Nested scopes are therefore
        // disposed innermost first.
        if (PageIndex < pageIndex || (PageIndex == pageIndex && PageOffset < pageOffset))
        {
            ThrowRollbackBehind();
        }

        PageIndex = pageIndex;
        PageOffset = pageOffset;
    }

    // The low 32 bits of the address decide the padding for every power-of-two alignment.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int GetPadding(void* pointer, int align)
    {
        var low = (int)(nint)pointer;
        // Yields 0 to align - 1: for low = 13 and align = 8, (20 & -8) - 13 = 3.
        return ((low + align - 1) & -align) - low;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void* AllocateBlockOnAnotherPage(int size, int align, int minPageSize, Allocator allocator)
    {
        var found = FindFreePage(size, align);
        if (found < 0)
        {
            found = AddPage(Math.Max(minPageSize, CollectionUtility.CeilPow2(size)), align, allocator);
        }

        // At offset 0 the current page holds no block, so it can be swapped out; otherwise it must
        // keep its index, since saved positions refer to it.
        var target = PageOffset == 0 ? PageIndex : PageIndex + 1;
        (Pages[found], Pages[target]) = (Pages[target], Pages[found]);

        var buffer = Pages[target].Buffer;
        var pad = GetPadding(buffer, align);
        PageIndex = target;
        PageOffset = pad + size;
        return buffer + pad;
    }

    private readonly int FindFreePage(int size, int align)
    {
        for (var i = PageIndex + 1; i < PagesCount; i++)
        {
            if ((long)GetPadding(Pages[i].Buffer, align) + size <= Pages[i].Size)
            {
                return i;
            }
        }

        return -1;
    }

    // Allocates both the page and the grown page array before the record changes, so a failure leaves
    // every entry below PagesCount describing an allocated page.
    private int AddPage(int pageSize, int align, Allocator allocator)
    {
        var pages = (Page*)MemoryUtility.Malloc((long)(PagesCount + 1) * sizeof(Page), MemoryUtility.AlignOf<Page>(), allocator);
        Page page;
        try
        {
            page = new Page(pageSize, align, allocator);
        }
        catch
        {
            MemoryUtility.Free(pages, allocator);
            throw;
        }

        MemoryUtility.MemCpy(pages, Pages, (long)PagesCount * sizeof(Page));
        MemoryUtility.Free(Pages, allocator);
        Pages = pages;
        pages[PagesCount] = page;
        // Returns the old count, which is the new page's index.
        return PagesCount++;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowRollbackBehind() =>
        throw new InvalidOperationException("Arena rollback position behind actual position");
}
