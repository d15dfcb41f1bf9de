namespace Veltrix.Gateway.Client.Exceptions;

/// <summary>An error answer that no registered failure claims: the server's code and text.</summary>
public sealed class ServerException : Exception
{
    public ServerException(string message, int errorCode)
        : base(message) => ErrorCode = errorCode;

    public int ErrorCode { get; }
}
