namespace TQ.Common.Net;

public class TextCompletionRecord(string? result, Exception? error, bool cancelled, object? userState)
    : CompletionRecord(error, cancelled, userState)
{
    /// <summary>The decoded response body; null when the request failed.</summary>
    public string? Result { get; } = result;
}
