namespace Lattix;

/// <summary>Base exception of the entity-component library.</summary>
public class LattixException : Exception
{
    public LattixException(string message)
        : base(message)
    {
    }
}
