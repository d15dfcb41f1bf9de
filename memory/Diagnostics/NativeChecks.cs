using System.Diagnostics;

namespace NativeMemory.Diagnostics;

/// <summary>Asserts of the checking build; calls vanish from code built without NATIVE_CHECKS.</summary>
public static class NativeChecks
{
    [Conditional("NATIVE_CHECKS")]
    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            throw new NativeCheckException(message);
        }
    }
}
