namespace Lattix;

/// <summary>Raised where a list is required to be sorted and unique and is not.</summary>
public class LattixSortingException : LattixException
{
    public LattixSortingException(string message)
        : base(message)
    {
    }
}
