/*
 * Turns a bare value, an error or nothing into a response and hands it to the callback at once, on
 * the caller's thread. Required runs before the response is built, so a null callback gives an
 * ArgumentNullException.
 */
namespace TQ.Common.Responses;

public static class ResponseExtensions
{
    public static void Call(this Action<SimpleResponse> action) => Required(action)(new SimpleResponse());

    /// <summary>
    /// A null error produces a successful response, because Success only tests Error for null.
    /// </summary>
    public static void Call(this Action<SimpleResponse> action, Exception? error) =>
        Required(action)(new SimpleResponse(error));

    // Keeps a derived error type from binding to the object overload through the action's variance.
    public static void Call<TError>(this Action<SimpleResponse> action, TError error) where TError : Exception =>
        Required(action)(new SimpleResponse(error));

    public static void Call<T>(this Action<ObjectResponse<T>> action, T obj) =>
        Required(action)(new ObjectResponse<T>(obj));

    /// <summary>
    /// With a null error the response counts as a success, yet Object is still default.
    /// </summary>
    public static void Call<T>(this Action<ObjectResponse<T>> action, Exception? error) =>
        Required(action)(new ObjectResponse<T>(error));

    private static TAction Required<TAction>(TAction action) where TAction : Delegate =>
        action ?? throw new ArgumentNullException(nameof(action));
}
