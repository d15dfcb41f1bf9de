#if NATIVE_CHECKS
using System.Globalization;
using System.Text;

namespace NativeMemory.Diagnostics;

/// <summary>
/// Checking-build record of every block behind <see cref="MemoryUtility"/>: its size and allocator kind.
/// A double free, a free under another kind and a free of a pointer the front never handed out throw
/// <see cref="NativeCheckException"/> before anything is released; leaks show in the live counts.
/// </summary>
public static unsafe class AllocationTracker
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<nint, Block> Live = [];

    // Addresses freed and not handed out again, so a second free is told apart from a foreign pointer.
    private static readonly HashSet<nint> Freed = [];
    private static readonly AsyncLocal<AllocationScope?> CurrentScope = new();

    /// <summary>Blocks alive in the whole process under <paramref name="allocator"/>.</summary>
    public static int LiveBlockCount(Allocator allocator)
    {
        lock (Gate)
        {
            return Live.Values.Count(block => block.Allocator == allocator);
        }
    }

    /// <summary>Blocks alive in the whole process, of every kind.</summary>
    public static int LiveBlockCount()
    {
        lock (Gate)
        {
            return Live.Count;
        }
    }

    /// <summary>Bytes alive in the whole process under <paramref name="allocator"/>.</summary>
    public static long LiveBytes(Allocator allocator)
    {
        lock (Gate)
        {
            return Live.Values.Where(block => block.Allocator == allocator).Sum(block => block.Size);
        }
    }

    /// <summary>Whether <paramref name="memory"/> is the start of a live block.</summary>
    public static bool IsLive(void* memory)
    {
        lock (Gate)
        {
            return Live.ContainsKey((nint)memory);
        }
    }

    /// <summary>
    /// Opens a scope on the current flow of execution: blocks allocated while it is innermost (on this flow and
    /// on tasks and threads started from it) count as its own, whoever frees them. Disposing it fails when any
    /// of them is still alive, so a test wraps its body in one to prove that it leaks nothing.
    /// </summary>
    public static AllocationScope BeginScope()
    {
        var scope = new AllocationScope(CurrentScope.Value);
        CurrentScope.Value = scope;
        return scope;
    }

    internal static void EndScope(AllocationScope scope)
    {
        if (CurrentScope.Value == scope)
        {
            CurrentScope.Value = scope.Parent;
        }
    }

    internal static void OnAllocated(void* memory, long size, Allocator allocator)
    {
        var scope = CurrentScope.Value;
        lock (Gate)
        {
            Live.Add((nint)memory, new Block(size, allocator, scope));
            Freed.Remove((nint)memory);
            for (var s = scope; s is not null; s = s.Parent)
            {
                s.Count(allocator, +1);
            }
        }
    }

    internal static void OnFreeing(void* memory, Allocator allocator)
    {
        if (memory is null)
        {
            return;
        }

        lock (Gate)
        {
            var address = (nint)memory;
            if (!Live.TryGetValue(address, out var block))
            {
                throw new NativeCheckException(Freed.Contains(address)
                    ? string.Create(CultureInfo.InvariantCulture, $"Double free of native block 0x{address:x} under {allocator}")
                    : string.Create(CultureInfo.InvariantCulture, $"Free of 0x{address:x} under {allocator}: not a block from MemoryUtility.Malloc"));
            }

            if (block.Allocator != allocator)
            {
                throw new NativeCheckException(string.Create(CultureInfo.InvariantCulture,
                    $"Native block 0x{address:x} of {block.Size} bytes was allocated under {block.Allocator} but freed under {allocator}"));
            }

            Live.Remove(address);
            Freed.Add(address);
            for (var s = block.Scope; s is not null; s = s.Parent)
            {
                s.Count(allocator, -1);
            }
        }
    }

    internal static string Describe(AllocationScope scope)
    {
        lock (Gate)
        {
            var text = new StringBuilder();
            foreach (var group in Live.Where(pair => Owns(scope, pair.Value.Scope)).GroupBy(pair => pair.Value.Allocator).OrderBy(g => g.Key))
            {
                text.Append(CultureInfo.InvariantCulture,
                    $"{(text.Length == 0 ? string.Empty : ", ")}{group.Key}: {group.Count()} block(s), {group.Sum(pair => pair.Value.Size)} bytes");
            }

            return text.ToString();
        }
    }

    private static bool Owns(AllocationScope scope, AllocationScope? owner)
    {
        for (var s = owner; s is not null; s = s.Parent)
        {
            if (s == scope)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct Block(long Size, Allocator Allocator, AllocationScope? Scope);
}
#endif
