namespace Lattix;

/// <summary>A buffer pool refused to release a handle that is not live.</summary>
public class LattixBufferOperationException : LattixException
{
    public LattixBufferOperationException(string message)
        : base(message)
    {
    }
}
