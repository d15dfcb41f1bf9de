/*
 * Carries a finished request's outcome unchanged to its handlers; derived records add the response
 * body.
 */
namespace TQ.Common.Net;

/// <summary>How an asynchronous request ended.</summary>
public class CompletionRecord(Exception? error, bool cancelled, object? userState)
{
    public Exception? Error { get; } = error;

    public bool Cancelled { get; } = cancelled;

    public object? UserState { get; } = userState;
}
