using NativeMemory.Diagnostics;

namespace Ecs.Tests.Rows;

internal static class Build
{
#if NATIVE_CHECKS
    public static readonly bool Checked = true;
#else
    public static readonly bool Checked = false;
#endif

    /// <summary>
    /// Runs a call that passes an entity without a row: the checking build must refuse it, true when the caller
    /// can go on to look at the release build's outcome.
    /// </summary>
    public static bool RunWithoutRow(Action call)
    {
        if (Checked)
        {
            var failure = Assert.Throws<NativeCheckException>(call);
            Assert.Equal("Entity without a row in the table", failure.Message);
            return false;
        }

        call();
        return true;
    }
}
