using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Reactive;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>
/// The backend cannot be reached: reload closes it, and the way to support stays open meanwhile. With
/// <paramref name="clockWrong"/> (the backend's certificate refused for this machine's clock alone) it says the clock
/// is wrong instead, and for a session given up for another <paramref name="reason"/> than the link, that reason.
/// </summary>
public sealed class MetaDisconnectPopup(ZendeskService support, IPopupService popups, bool clockWrong = false, GiveUpReason reason = GiveUpReason.LinkLost)
    : SupportedNoticePopup(reason switch
    {
        GiveUpReason.SignInRefused => PopupId.SignInRefused,
        GiveUpReason.CatalogRefused => PopupId.CatalogRefused,
        _ => clockWrong ? PopupId.ClockWrong : PopupId.DisconnectedMeta,
    }, support, popups), IMetaDisconnectPopup;

/// <summary>The battle's server is out of reach: reload closes it, and the way to support stays open meanwhile.</summary>
public sealed class GameDisconnectPopup(ZendeskService support, IPopupService popups)
    : SupportedNoticePopup(PopupId.DisconnectedGame, support, popups)
{
    /// <summary>The view's string that names, in the language table, the line it shows instead of its own.</summary>
    public const string LineKey = "text/line";

    /// <summary>The language table's key of the line that tells why; none keeps the view's own.</summary>
    public string? Line { get; init; }

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        if (Line is { Length: > 0 } line)
        {
            viewModel.SetOptional(NameId.Intern(LineKey), line);
        }

        return base.Show(viewModel, token);
    }
}

/// <summary>A notice whose reload button closes it while its view also offers the support desk.</summary>
public abstract class SupportedNoticePopup : Popup
{
    public const string ReloadKey = "button/reload";

    protected SupportedNoticePopup(PopupId id, ZendeskService support, IPopupService popups)
        : base(id)
    {
        Support = support ?? throw new ArgumentNullException(nameof(support));
        Popups = popups ?? throw new ArgumentNullException(nameof(popups));
    }

    public ZendeskService Support { get; }

    public IPopupService Popups { get; }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        IDisposable help = new HelpPresenter(Support, Popups, viewModel, skipStartPopup: false);
        try
        {
            using var reload = viewModel.GetEvent(NameId.Intern(ReloadKey), required: true)!.Subscribe(Close);
            await WaitForClose(viewModel, token);
        }
        finally
        {
            help.Dispose();
        }
    }
}

/// <summary>The backend is under maintenance; its caller checks again once it closes.</summary>
public sealed class MaintenancePopup() : ButtonNoticePopup(PopupId.Maintenance, RetryKey), IMaintenancePopup
{
    /// <summary>The retry button's event, which the popup waits for and its view raises.</summary>
    public const string RetryKey = "button/reload";
}

/// <summary>The backend knows no player for this device; a new game starts once it closes.</summary>
public sealed class NewGamePopup() : ButtonNoticePopup(PopupId.StartNewGame, StartKey), INewGamePopup
{
    /// <summary>The start button's event, which the popup waits for and its view raises.</summary>
    public const string StartKey = "create-new";
}

/// <summary>A notice closed by its one button.</summary>
public abstract class ButtonNoticePopup(PopupId id, string buttonKey) : Popup(id)
{
    public string ButtonKey { get; } = buttonKey;

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        using var button = viewModel.GetEvent(NameId.Intern(ButtonKey), required: true)!.Subscribe(Close);
        await WaitForClose(viewModel, token);
    }
}

/// <summary>A notice of a migration under the caller's popup id; it lasts until the view closes it.</summary>
public sealed class MigrationAnnouncementPopup(PopupId id) : Popup(id)
{
    public override Task Show(IViewModel viewModel, CancellationToken token) => WaitForClose(viewModel, token);
}
