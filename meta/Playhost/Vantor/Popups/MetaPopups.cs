using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>The maintenance notice: it closes when the player confirms it.</summary>
public interface IMaintenancePopup : IPopup;

/// <summary>The notice that the backend cannot be reached: it closes when the player confirms it.</summary>
public interface IMetaDisconnectPopup : IPopup;

/// <summary>
/// The popups the meta start-up makes, one factory slot each, so the code here never sees the classes that draw them.
/// Every slot starts with <see cref="MetaLeastPopup"/> under the popup's id; the game's composition fills them once
/// with the drawn popups, tests with scripted ones.
/// </summary>
public static class MetaPopups
{
    public const string MaintenanceTitle = "Maintenance";
    public const string MaintenanceLine = "The servers are under maintenance. Please try again later.";
    public const string DisconnectTitle = "No connection";
    public const string DisconnectLine = "The game could not reach its servers.";

    private static Func<IMaintenancePopup> _maintenance = DefaultMaintenance;
    private static Func<ZendeskService, IPopupService, IMetaDisconnectPopup> _disconnect = DefaultDisconnect;

    /// <summary>Makes the maintenance popup.</summary>
    public static Func<IMaintenancePopup> Maintenance
    {
        get => Volatile.Read(ref _maintenance);
        set => Volatile.Write(ref _maintenance, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the disconnect popup from the support desk (its support button) and the popup service.</summary>
    public static Func<ZendeskService, IPopupService, IMetaDisconnectPopup> Disconnect
    {
        get => Volatile.Read(ref _disconnect);
        set => Volatile.Write(ref _disconnect, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Puts the least popups back in every slot.</summary>
    public static void Reset()
    {
        Maintenance = DefaultMaintenance;
        Disconnect = DefaultDisconnect;
    }

    private static IMaintenancePopup DefaultMaintenance() => new MetaLeastPopup(PopupId.Maintenance, MaintenanceTitle, MaintenanceLine);

    private static IMetaDisconnectPopup DefaultDisconnect(ZendeskService zendesk, IPopupService popups) =>
        new MetaLeastPopup(PopupId.DisconnectedMeta, DisconnectTitle, DisconnectLine);
}

/// <summary>A popup of a title, one line and an OK that closes it: its show lasts until <see cref="Confirm"/> or the token's end.</summary>
public sealed class MetaLeastPopup(PopupId id, string title, string line) : Popup(id), IMaintenancePopup, IMetaDisconnectPopup
{
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Title { get; } = title ?? throw new ArgumentNullException(nameof(title));

    public string Line { get; } = line ?? throw new ArgumentNullException(nameof(line));

    /// <summary>The OK button.</summary>
    public void Confirm() => _closed.TrySetResult();

    public override Task Show(IViewModel viewModel, CancellationToken token) => _closed.Task.WaitAsync(token);
}
