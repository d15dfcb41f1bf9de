using NativeMemory.Collections;

namespace Ecs.Tests.Worlds;

public static unsafe class ArenaAssert
{
    /// <summary>
    /// Passes when the arena's next small block starts where it would after a clear, so nothing taken since the
    /// last rollback is held. Leaves the arena cleared.
    /// </summary>
    public static void IsRolledBack(Arena arena)
    {
        var next = (nint)arena.TakeRaw<long>(1);
        arena.Clear();
        var start = (nint)arena.TakeRaw<long>(1);
        arena.Clear();
        Assert.Equal(start, next);
    }
}
