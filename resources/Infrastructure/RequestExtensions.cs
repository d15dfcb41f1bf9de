using TQ.Common.Responses;

namespace TQ.ResourceSystem.Infrastructure;

/// <summary>Answers a response callback once, on the calling thread.</summary>
public static class RequestExtensions
{
    public static void Call(this OnResponse response) => Required(response)(new SimpleResponse());

    /// <summary>A success exactly when <paramref name="error"/> is null.</summary>
    public static void Call(this OnResponse response, Exception? error) => Required(response)(new SimpleResponse(error));

    public static void Call<T>(this OnResponse<T> response, T resource) => Required(response)(new ObjectResponse<T>(resource));

    /// <summary>A failure, or a success without a resource when <paramref name="error"/> is null.</summary>
    public static void Call<T>(this OnResponse<T> response, Exception? error) => Required(response)(new ObjectResponse<T>(error));

    private static TCallback Required<TCallback>(TCallback callback) where TCallback : Delegate =>
        callback ?? throw new ArgumentNullException(nameof(callback));
}
