using TQ.Common.Responses;

namespace TQ.Common.Localization;

/// <summary>Task-returning forms of the provider's language changes.</summary>
public static class LocalizationsAsyncExtensions
{
    /// <summary>An empty default language loads the main language into both slots.</summary>
    public static Task<bool> Initialize(this LocalizationProvider provider, string? language, string? defaultLanguage)
    {
        var completion = NewCompletion();
        provider.Initialize(language, string.IsNullOrEmpty(defaultLanguage) ? language : defaultLanguage,
            response => FinishAsyncOperation(completion, response));
        return completion.Task;
    }

    public static Task<bool> SetLanguage(this LocalizationProvider provider, string? language, bool forceReload)
    {
        var completion = NewCompletion();
        provider.SetLanguage(language, response => FinishAsyncOperation(completion, response), forceReload);
        return completion.Task;
    }

    public static Task<bool> SetDefaultLanguage(this LocalizationProvider provider, string? language, bool forceReload)
    {
        var completion = NewCompletion();
        provider.SetDefaultLanguage(language, response => FinishAsyncOperation(completion, response), forceReload);
        return completion.Task;
    }

    /// <summary>A failure fails the task with its error; a cancellation cancels it.</summary>
    public static void FinishAsyncOperation(TaskCompletionSource<bool> completion, SimpleResponse response)
    {
        switch (response.Error)
        {
            case OperationCanceledException cancelled:
                completion.TrySetCanceled(cancelled.CancellationToken);
                break;
            case { } error:
                completion.TrySetException(error);
                break;
            default:
                completion.TrySetResult(response.Success);
                break;
        }
    }

    private static TaskCompletionSource<bool> NewCompletion() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
