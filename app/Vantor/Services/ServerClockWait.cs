using System.Collections;
using Playhost;
using TQ.Common.Playhost;

namespace Vantor.Services;

/// <summary>
/// Waits on the frame loop for a moment of the backend's clock. The test runs at each frame's update, against the
/// time service, never against game time: a paused loop or a stalled frame rate cannot make the moment come late by
/// more than one frame once frames run again.
/// </summary>
public static class ServerClockWait
{
    /// <summary>
    /// Completes with true at the first frame whose update finds <see cref="ITimeService.CurrentTime"/> at or past
    /// <paramref name="at"/> (a moment already passed included, at the next update); with false, quietly, as soon as
    /// the token ends first. Any thread; the test itself runs on the main thread.
    /// </summary>
    public static Task<bool> WaitUntil(this ITimeService time, DateTimeOffset at, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(time);
        if (token.IsCancellationRequested)
        {
            return Task.FromResult(false);
        }

        var wait = new Wait(time, at, token);
        if (Application.IsMainThread)
        {
            // Started here, its first test is at the next update the loop runs.
            CoroutineManager.Instance.StartCoroutineRequest(wait);
        }
        else
        {
            CoroutineManager.StartCoroutineInMainThread(wait);
        }

        return wait.Task;
    }

    // One routine per wait; stepping it allocates nothing.
    private sealed class Wait : IEnumerator
    {
        private readonly ITimeService _time;
        private readonly DateTimeOffset _at;
        private readonly CancellationToken _token;
        private readonly TaskCompletionSource<bool> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly CancellationTokenRegistration _registration;
        private bool _started;

        public Wait(ITimeService time, DateTimeOffset at, CancellationToken token)
        {
            _time = time;
            _at = at;
            _token = token;
            _registration = token.Register(static state => ((Wait)state!).End(false), this);
        }

        public Task<bool> Task => _done.Task;

        public object? Current => null;

        public bool MoveNext()
        {
            if (_done.Task.IsCompleted)
            {
                return false;
            }

            if (_token.IsCancellationRequested)
            {
                End(false);
                return false;
            }

            // The first step is the start itself, outside any update: the first test waits for the next one.
            if (!_started)
            {
                _started = true;
                return true;
            }

            bool reached;
            try
            {
                reached = _time.CurrentTime >= _at;
            }
            catch (Exception e)
            {
                // A failing clock fails the wait rather than leaving it pending for ever.
                if (_done.TrySetException(e))
                {
                    _registration.Dispose();
                }

                return false;
            }

            if (!reached)
            {
                return true;
            }

            End(true);
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        private void End(bool reached)
        {
            if (_done.TrySetResult(reached))
            {
                _registration.Dispose();
            }
        }
    }
}
