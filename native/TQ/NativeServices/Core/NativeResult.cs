namespace TQ.NativeServices.Core;

/// <summary>
/// A success-or-error answer of the native side, read from JSON with the keys "Success" and "Error". It fails only
/// when <see cref="Success"/> is false and <see cref="Error"/> has text.
/// </summary>
public class NativeResult
{
    public string? Error;
    public bool Success;

    /// <summary>None when successful, else a general exception whose message is <see cref="Error"/>.</summary>
    public Exception? Exception => IsSuccessful() ? null : new Exception(Error);

    public bool IsSuccessful() => Success || string.IsNullOrEmpty(Error);

    /// <summary>An action that calls <paramref name="onSuccess"/> or <paramref name="onError"/> by the result; missing ones are skipped.</summary>
    public static Action<NativeResult?> FromActions(Action? onSuccess, Action<Exception>? onError) => result =>
    {
        if (result is null || result.IsSuccessful())
        {
            onSuccess?.Invoke();
        }
        else
        {
            onError?.Invoke(result.Exception!);
        }
    };
}

/// <summary>A success-or-error answer that carries a result, read from JSON with "Success", "Error" and "Result".</summary>
public class NativeResult<T>
{
    public string? Error;
    public T? Result;
    public bool Success;

    public Exception? Exception => IsSuccessful() ? null : new Exception(Error);

    public bool IsSuccessful() => Success || string.IsNullOrEmpty(Error);

    public static Action<NativeResult<T>?> FromActions(Action<T?>? onSuccess, Action<Exception>? onError) => result =>
    {
        if (result is null || result.IsSuccessful())
        {
            onSuccess?.Invoke(result is null ? default : result.Result);
        }
        else
        {
            onError?.Invoke(result.Exception!);
        }
    };
}

/// <summary>A status answer of the native side: the shape of <see cref="NativeResult"/>, without operations.</summary>
public class StatusData
{
    public bool Success;
    public string? Error;
}
