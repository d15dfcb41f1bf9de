using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>
/// The lost game server's popup: it lasts until the player presses its reload button. It is given the support desk
/// and the popup service because its view also offers the way to support.
/// </summary>
public sealed class GameDisconnectPopup : Popup
{
    public const string ReloadKey = "button/reload";

    public GameDisconnectPopup(ZendeskService support, IPopupService popups)
        : base(PopupId.DisconnectedGame)
    {
        Support = support ?? throw new ArgumentNullException(nameof(support));
        Popups = popups ?? throw new ArgumentNullException(nameof(popups));
    }

    public ZendeskService Support { get; }

    public IPopupService Popups { get; }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var reload = viewModel.GetEvent(ReloadKey, required: true)!;
        var pressed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var subscription = reload.Subscribe(() => pressed.TrySetResult());
        await using var cancel = token.Register(() => pressed.TrySetCanceled(token));
        await pressed.Task;
    }
}
