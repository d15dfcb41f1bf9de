/*
 * Carries a load with no resource through the base class's finish, so flags are set and Completed
 * handlers have run before either completion calls the response.
 */
namespace TQ.ResourceSystem.Infrastructure;

/// <summary>A request for work that yields no resource: its completion answers <see cref="Response"/>.</summary>
public class SimpleRequest : ResourceRequest
{
    public SimpleRequest(OnResponse response, OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium)
        : base(onProgress, priority) =>
        Response = response ?? throw new ArgumentNullException(nameof(response));

    public OnResponse Response { get; }

    internal override void Complete()
    {
        base.Complete();
        Response.Call();
    }

    internal override void Complete(Exception? error)
    {
        // Stores the error before finishing, so Completed handlers already see it in Error.
        base.Complete(error);
        Response.Call(error);
    }
}
