namespace TQ.Common.Net;

public class DataCompletionRecord(byte[]? result, Exception? error, bool cancelled, object? userState)
    : CompletionRecord(error, cancelled, userState)
{
    /// <summary>The response body; null when the request failed.</summary>
    public byte[]? Result { get; } = result;
}
