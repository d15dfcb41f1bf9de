namespace NativeMemory.Diagnostics;

/// <summary>Raised by the checking build when native memory is misused.</summary>
public sealed class NativeCheckException : Exception
{
    public NativeCheckException(string message)
        : base(message)
    {
    }
}
