namespace WindowTesting;

/// <summary>
/// The window tests' display session runs here outside a test framework: its checks throw, and the verb that drove it
/// reports the failure and ends non-zero.
/// </summary>
internal static class Assert
{
    public static void True(bool condition, string message)
    {
        if (!condition)
        {
            throw new InvalidOperationException(message);
        }
    }

    public static void Equal(int expected, int actual)
    {
        if (expected != actual)
        {
            throw new InvalidOperationException($"expected {expected}, got {actual}");
        }
    }
}
