using System.Runtime.ExceptionServices;

namespace Lattix;

internal static class DisposeUtility
{
    /// <summary>
    /// Disposes every non-null item, also when one of them fails, so that one failing owner leaks nothing of the
    /// others; the first failure is passed on afterwards.
    /// </summary>
    public static void DisposeAll(IReadOnlyList<IDisposable?> items, bool reverse)
    {
        ExceptionDispatchInfo? failure = null;
        var count = items.Count;
        for (var k = 0; k < count; k++)
        {
            try
            {
                items[reverse ? count - 1 - k : k]?.Dispose();
            }
            catch (Exception exception)
            {
                failure ??= ExceptionDispatchInfo.Capture(exception);
            }
        }

        failure?.Throw();
    }
}
