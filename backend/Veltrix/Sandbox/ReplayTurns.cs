namespace Veltrix.Sandbox;

/// <summary>
/// The order in which a session replays the transactions it is answered. The server runs a session's requests one at
/// a time in the order they were sent and answers them in that order, but each answer resumes its caller on a pool
/// thread of its own, so a later answer may reach the held player first and read as a gap. Each request that returns
/// transactions takes a turn as it is handed to the gateway; its replay waits until every earlier turn has ended.
/// </summary>
internal sealed class ReplayTurns
{
    private readonly Lock _sync = new();
    private Task _last = Task.CompletedTask;

    /// <summary>
    /// Takes the next turn and sends the request under it, so the turns follow the order the gateway was handed the
    /// requests in. A send that throws gives an answer that fails with its exception.
    /// </summary>
    public Turn<T> Send<T>(Func<Task<T>> send)
    {
        ArgumentNullException.ThrowIfNull(send);
        lock (_sync)
        {
            var earlier = _last;
            var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _last = ended.Task;
            Task<T> answer;
            try
            {
                answer = send();
            }
            catch (Exception e)
            {
                answer = Task.FromException<T>(e);
            }

            return new Turn<T>(answer, earlier, ended);
        }
    }

    /// <summary>
    /// One request's turn: its answer, and the end of every earlier turn, after which its replay may run. Disposing
    /// ends the turn (once the earlier ones have ended), whether it replayed or failed.
    /// </summary>
    internal sealed class Turn<T>(Task<T> answer, Task earlier, TaskCompletionSource ended) : IDisposable
    {
        public Task<T> Answer { get; } = answer;

        /// <summary>Completes, never faulted, once every earlier turn has ended.</summary>
        public Task Earlier { get; } = earlier;

        public void Dispose()
        {
            if (Earlier.IsCompleted)
            {
                ended.TrySetResult();
                return;
            }

            // A turn that failed before its replay still ends after the earlier ones, so a later replay waits for them too.
            _ = Earlier.ContinueWith(static (_, state) => ((TaskCompletionSource)state!).TrySetResult(), ended, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
}
