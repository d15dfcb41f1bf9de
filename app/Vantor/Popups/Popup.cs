using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>
/// Base of every popup: an id and a style, a lifetime for what the popup subscribes while shown, and the closed flag.
/// One object serves one showing; the caller reads its results after the show ends. Main thread only.
/// </summary>
public class Popup : IPopup
{
    public const string CloseKey = "popup/close";

    /// <summary>A view's boolean, where it has one: the popup's work runs and its buttons take no press.</summary>
    public const string BusyKey = "popup/busy";

    private static readonly NameId CloseId = NameId.Intern(CloseKey);

    private readonly PopupId _id;
    private readonly StyleId _styleId;
    private bool _closed;
    private int _waits;
    private Exception? _closeFailure;
    private IDisposable? _closeButton;

    public Popup(PopupId id)
        : this(id, StyleId.Default)
    {
    }

    public Popup(PopupId id, StyleId styleId)
    {
        Trace = Trace.WithPrefix(GetType().Name);
        Lifetime = new DisposableCollection(1);
        _id = id;
        _styleId = styleId;
    }

    /// <summary>A new popup of no id on every read: the popup service's active popup while none is shown.</summary>
    public static Popup DefaultPopup => new(PopupId.Undefined);

    public virtual PopupId Id => _id;

    public virtual StyleId StyleId => _styleId;

    /// <summary>Whether <see cref="Close"/> ran; the popup never opens again.</summary>
    public bool IsClosed => _closed;

    protected Trace Trace { get; }

    /// <summary>What the popup subscribed while shown; released by <see cref="Close"/> or by the end of the show.</summary>
    protected DisposableCollection Lifetime { get; }

    /// <summary>The view of the running <see cref="WaitForClose"/>, or null.</summary>
    protected IViewModel? View { get; private set; }

    /// <summary>
    /// What a closed popup still waits for before its view goes (a purchase waiting for its answer): until then the
    /// view stays and takes the presses, so none reaches what lies under it. Nothing by default.
    /// </summary>
    protected virtual Task Settling => Task.CompletedTask;

    /// <summary>
    /// Shows nothing of its own: lasts until the token is cancelled, or ends at once for a token that can never be.
    /// </summary>
    public virtual async Task Show(IViewModel viewModel, CancellationToken token)
    {
        if (!token.CanBeCanceled)
        {
            return;
        }

        // Ends on the cancellation itself rather than at a later frame, so a popup queued behind it shows at once.
        var done = new TaskCompletionSource();
        try
        {
            using (token.Register(static state => ((TaskCompletionSource)state!).TrySetResult(), done))
            {
                await done.Task;
            }
        }
        finally
        {
            Lifetime.Release();
        }
    }

    /// <summary>
    /// Lasts until the popup is closed (by the view's "popup/close" when the view has it, or by the popup's own code)
    /// or the token is cancelled; a cancelled token ends it without an error and releases the lifetime too.
    /// </summary>
    protected async Task WaitForClose(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // Ends once, whoever ends it first: this wait or a dismissal.
        var close = viewModel.GetEvent(CloseId, required: false)?.Subscribe(Close) is { } pressed ? ReactiveBindings.Utils.DisposeAction.Create(pressed.Dispose) : null;
        _closeButton = close;
        _waits++;
        View = viewModel;
        try
        {
            while (!_closed && !token.IsCancellationRequested)
            {
                await FrameSynchronizationContext.NextFrame();
            }

            // Nothing the popup subscribed outlives its view, however the show ended.
            if (!_closed)
            {
                Close();
            }

            // Closed, the popup answers no press; its view may go with the next screen before the settling ends.
            EndCloseButton(close);
            while (!Settling.IsCompleted && !token.IsCancellationRequested)
            {
                await FrameSynchronizationContext.NextFrame();
            }
        }
        finally
        {
            _waits--;
            View = null;
            EndCloseButton(close);
        }

        if (_closeFailure is { } failure)
        {
            _closeFailure = null;
            throw failure;
        }
    }

    /// <summary>Closes the popup from outside, as its close button would: the scope that showed it ends.</summary>
    internal void Dismiss()
    {
        Close();
        // Its view goes at once: the close button's subscription goes before it, not a frame later.
        EndCloseButton(_closeButton);
    }

    private void EndCloseButton(IDisposable? close)
    {
        close?.Dispose();
        if (ReferenceEquals(_closeButton, close))
        {
            _closeButton = null;
        }
    }

    /// <summary>
    /// Closes the popup and releases its lifetime, last first. A failing disposal still closes it, so the player is
    /// never left under it; while a wait runs its show task raises the aggregate error, else this call does.
    /// </summary>
    protected void Close()
    {
        try
        {
            Lifetime.Release();
        }
        catch (AggregateException e) when (_waits > 0)
        {
            _closeFailure ??= e;
        }
        finally
        {
            _closed = true;
        }
    }
}
