namespace QorFrame.Travel;

/// <summary>A battle address that could not be reached.</summary>
public sealed class TravelException : Exception
{
    public TravelException()
    {
    }

    public TravelException(string message)
        : base(message)
    {
    }

    public TravelException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
