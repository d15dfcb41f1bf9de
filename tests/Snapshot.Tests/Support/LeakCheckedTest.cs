#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Snapshot.Tests.Support;

/// <summary>In the checking build each test runs in an allocation scope; a block left alive fails the test.</summary>
public abstract class LeakCheckedTest : IDisposable
{
#if NATIVE_CHECKS
    private readonly AllocationScope _scope = AllocationTracker.BeginScope();
#endif

    public virtual void Dispose()
    {
#if NATIVE_CHECKS
        _scope.Dispose();
#endif
        GC.SuppressFinalize(this);
    }
}
