namespace TQ.Common.Responses;

/// <summary>The result handed to a callback-style operation: a success, or a failure with its error.</summary>
public class SimpleResponse
{
    public SimpleResponse()
    {
    }

    public SimpleResponse(Exception? error) => Error = error;

    public Exception? Error { get; }

    public bool Success => Error is null;

    public bool HasErrors => Error is not null;
}
