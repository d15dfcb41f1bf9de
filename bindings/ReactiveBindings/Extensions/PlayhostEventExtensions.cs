/*
 * Wraps an engine event listener in a disposable, so that ending a lifetime also removes the
 * listener. Subscribe creates a subscription whose constructor adds the listener at once, and
 * Dispose removes it. The generic and plain variants differ only in whether the event passes an
 * argument.
 */
using Playhost;

namespace ReactiveBindings.Extensions;

/// <summary>Engine UI events as disposable subscriptions, to be retained in a lifetime.</summary>
public static class PlayhostEventExtensions
{
    public static IDisposable Subscribe(this PlayhostEvent @event, Action action) => new PlayhostEventSubscription(@event, action);

    public static IDisposable Subscribe<T>(this PlayhostEvent<T> @event, Action<T> action) =>
        new PlayhostEventSubscription<T>(@event, action);

    public sealed class PlayhostEventSubscription : IDisposable
    {
        private PlayhostEvent? _event;
        private Action? _action;

        /// <summary>
        /// Both arguments are checked before the listener is added, so a null leaves the event
        /// untouched.
        /// </summary>
        public PlayhostEventSubscription(PlayhostEvent @event, Action action)
        {
            ArgumentNullException.ThrowIfNull(@event);
            ArgumentNullException.ThrowIfNull(action);
            _event = @event;
            _action = action;
            @event.AddListener(action);
        }

        /// <summary>
        /// A null _event marks the subscription as ended, which makes a second call harmless. The
        /// delegate removed is the very one that was added, and clearing both fields lets the event
        /// and the handler's target be collected even if the handle is kept.
        /// </summary>
        public void Dispose()
        {
            if (_event is null)
            {
                return;
            }

            _event.RemoveListener(_action!);
            _event = null;
            _action = null;
        }
    }

    public sealed class PlayhostEventSubscription<T> : IDisposable
    {
        private PlayhostEvent<T>? _event;
        private Action<T>? _action;

        public PlayhostEventSubscription(PlayhostEvent<T> @event, Action<T> action)
        {
            ArgumentNullException.ThrowIfNull(@event);
            ArgumentNullException.ThrowIfNull(action);
            _event = @event;
            _action = action;
            @event.AddListener(action);
        }

        public void Dispose()
        {
            if (_event is null)
            {
                return;
            }

            _event.RemoveListener(_action!);
            _event = null;
            _action = null;
        }
    }
}
