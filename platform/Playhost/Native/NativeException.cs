namespace Playhost.Native;

/// <summary>A failure of the native side, as the client sees it: a class or member not found, or a call that threw.</summary>
public sealed class NativeException : Exception
{
    public NativeException()
    {
    }

    public NativeException(string message) : base(message)
    {
    }

    public NativeException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
