/*
 * Extends the plain outcome with a result object, which stays default on failure.
 */
namespace TQ.Common.Responses;

public class ObjectResponse<T> : SimpleResponse
{
    public ObjectResponse(T obj) => Object = obj;

    public ObjectResponse(Exception? error) : base(error)
    {
    }

    public T? Object { get; }
}
