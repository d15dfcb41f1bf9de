using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>The lost game server's popup: it lasts until the player presses its reload button.</summary>
public sealed class GameDisconnectPopup : Popup
{
    public const string ReloadKey = "button/reload";

    public GameDisconnectPopup()
        : base(PopupId.DisconnectedGame)
    {
    }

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
