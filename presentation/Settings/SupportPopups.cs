using System.Globalization;
using Playhost;
using Reactive.Commands;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>The way into support: a new request by category, or the list of the player's requests.</summary>
public sealed class SupportStartPopup : Popup
{
    public const string CategoriesKey = "categories/show";
    public const string ReportsKey = "reports/show";

    private readonly ZendeskService _helpService;
    private readonly IPopupService _popupService;

    public SupportStartPopup(ZendeskService helpService, IPopupService popupService)
        : base(PopupId.SupportStartPopup)
    {
        _helpService = helpService ?? throw new ArgumentNullException(nameof(helpService));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    }

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(CategoriesKey), required: false), () =>
        {
            Close();
            _ = _popupService.ShowPopup(new SupportCategoriesPopup(_helpService), Priority.Highest, CancellationToken.None);
        });
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(ReportsKey), required: false), () =>
        {
            Close();
            _helpService.StartRequest(ZendeskService.DefaultTicketFormId);
        });
        return WaitForClose(viewModel, token);
    }
}

/// <summary>The request categories, each opening its ticket form.</summary>
public sealed class SupportCategoriesPopup : Popup
{
    private readonly ZendeskService _helpService;

    public SupportCategoriesPopup(ZendeskService helpService)
        : base(PopupId.SupportCategories) =>
        _helpService = helpService ?? throw new ArgumentNullException(nameof(helpService));

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        Lifetime.Retain(new SupportCategoriesCollectionPresenter(_helpService, viewModel));
        return WaitForClose(viewModel, token);
    }
}

public enum SurveyPopupType
{
    Simple = 0,
    RateUs = 1,
}

/// <summary>A survey page with the player's id in its address, and the way to support beside it.</summary>
public sealed class SurveyPopup : Popup
{
    public const string TypeKey = "survey/type";
    public const string ShowKey = "survey/show";

    private readonly SurveyPopupType _type;
    private readonly ZendeskService _zendeskService;
    private readonly IPopupService _popupService;

    /// <exception cref="FormatException">The template holds a placeholder other than "{0}".</exception>
    public SurveyPopup(ZendeskService zendeskService, IPopupService popupService, string survey, string playerId, SurveyPopupType type)
        : base(PopupId.Survey)
    {
        _zendeskService = zendeskService ?? throw new ArgumentNullException(nameof(zendeskService));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        ArgumentNullException.ThrowIfNull(survey);
        ArgumentNullException.ThrowIfNull(playerId);
        _type = type;
        Url = string.Format(CultureInfo.InvariantCulture, survey, Uri.EscapeDataString(playerId));
    }

    /// <summary>The address the survey button opens.</summary>
    public string Url { get; }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetString(NameId.Intern(TypeKey), required: true)!.Value = _type.ToString();
        IDisposable help = new HelpPresenter(_zendeskService, _popupService, viewModel, skipStartPopup: _type == SurveyPopupType.RateUs);
        try
        {
            // After the help presenter's own subscription: the support popup opens first, then this one closes.
            using var helpButton = viewModel.GetEvent(NameId.Intern(HelpPresenter.PopupKey), required: true)!.Subscribe(Close);
            using var open = viewModel.GetEvent(NameId.Intern(ShowKey), required: true)!.Subscribe(() =>
            {
                Trace.Error("[TMP] " + Url);
                WebAddresses.Open(Url, Trace);
            });
            await WaitForClose(viewModel, token);
        }
        finally
        {
            help.Dispose();
        }
    }
}

/// <summary>Whether the player likes the game; a like opens the store's page of the game.</summary>
public sealed class RateUsPopup() : Popup(PopupId.RateUs), IRateUsPopup
{
    public const string LikeKey = "rate-us/like";
    public const string DontLikeKey = "rate-us/dont-like";
    public const string DetailsPath = "/store/apps/details";

    private static readonly Trace StoreTrace = Trace.WithPrefix(nameof(RateUsPopup));

    /// <summary>
    /// The store's address (scheme and host) and the game's package id there, set by the game; empty, the store page
    /// opens nothing.
    /// </summary>
    public static (string Store, string PackageId) StoreListing { get; set; } = (string.Empty, string.Empty);

    /// <summary>None when closed without an answer, true for a like, false for a don't-like.</summary>
    public bool? Result { get; set; }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        using var close = viewModel.GetEvent(NameId.Intern(CloseKey), required: true)!.Subscribe(() => Answer(null));
        using var like = viewModel.GetEvent(NameId.Intern(LikeKey), required: true)!.Subscribe(() => Answer(true));
        using var dontLike = viewModel.GetEvent(NameId.Intern(DontLikeKey), required: true)!.Subscribe(() => Answer(false));
        await WaitForClose(viewModel, token);
    }

    public void Answer(bool? answer)
    {
        Result = answer;
        Close();
        if (answer == true)
        {
            ReviewRequest();
        }
    }

    /// <summary>Opens the game's page in the store.</summary>
    public static void ReviewRequest()
    {
        var (store, packageId) = StoreListing;
        if (string.IsNullOrEmpty(store) || string.IsNullOrEmpty(packageId))
        {
            StoreTrace.Info("No store is set: the store page is not opened");
            return;
        }

        WebAddresses.Open(store.TrimEnd('/') + DetailsPath + "?id=" + Uri.EscapeDataString(packageId), StoreTrace);
    }
}

/// <summary>Outside addresses open in the system's handler only when they are http or https.</summary>
public static class WebAddresses
{
    public static bool Open(string address, Trace trace)
    {
        if (!OpenUrlButtonCommand.IsWebAddress(address))
        {
            trace.Warning("Refused to open an address that is not http or https: " + address);
            return false;
        }

        trace.Info("opening " + address);
        Application.OpenURL(address);
        return true;
    }
}
