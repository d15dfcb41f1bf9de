using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>Base of every popup: an id and a style; the plain show lasts until its token is cancelled.</summary>
public class Popup : IPopup
{
    private readonly StyleId _styleId;

    public Popup(PopupId id, StyleId styleId = default)
    {
        Id = id;
        _styleId = styleId;
    }

    /// <summary>Stands for no active popup.</summary>
    public static Popup DefaultPopup { get; } = new(PopupId.Undefined);

    public PopupId Id { get; }

    public StyleId StyleId => _styleId;

    /// <summary>Waits for the token's cancellation; a token that can never be cancelled ends it at once.</summary>
    public virtual Task Show(IViewModel viewModel, CancellationToken token)
    {
        if (!token.CanBeCanceled)
        {
            return Task.CompletedTask;
        }

        var done = new TaskCompletionSource();
        token.Register(static state => ((TaskCompletionSource)state!).TrySetResult(), done);
        return done.Task;
    }
}
