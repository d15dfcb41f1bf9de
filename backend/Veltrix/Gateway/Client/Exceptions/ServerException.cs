namespace Veltrix.Gateway.Client.Exceptions;

/// <summary>An error answer that no registered failure claims: the server's code and text, and its failure's type when the answer names it.</summary>
public sealed class ServerException : Exception
{
    public ServerException(string message, int errorCode, string? typeName = null)
        : base(message)
    {
        ErrorCode = errorCode;
        TypeName = typeName;
    }

    public int ErrorCode { get; }

    /// <summary>The full name of the server's failure type, as the answer carries it; none when it does not.</summary>
    public string? TypeName { get; }
}
