#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Ecs.Tests.Support;

/// <summary>
/// Base of tests that touch native memory: in the checking build each test runs in an allocation scope,
/// and a block it leaves alive fails the test when the scope closes.
/// </summary>
public abstract class LeakCheckedTest : IDisposable
{
#if NATIVE_CHECKS
    private readonly AllocationScope _scope = AllocationTracker.BeginScope();
#endif

    public void Dispose()
    {
        Release();
#if NATIVE_CHECKS
        _scope.Dispose();
#endif
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the test class owns, before the leak check runs.</summary>
    protected virtual void Release()
    {
    }
}
