using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using ZUNO;

namespace Vantor.Presentation;

/// <summary>
/// The settings' deletion entry: without a pending request it asks through the deletion popup, with one it cancels
/// it; while one is pending it counts down to the deletion date.
/// </summary>
public sealed class ProfileDeleteRequestPresenter : Presenter
{
    public const string ShowKey = "delete-request/show";
    public const string FloatingKey = "floating/request/show";
    public const string VisibleKey = "delete-request/is-visible";
    public const string ActiveKey = "delete-request/active";
    public const string CanCancelKey = "delete-request/can-cancel";
    public const string TimerKey = "delete-request/timer";
    public const string UpdateKey = "on-update";

    private readonly IPopupService _popups;
    private readonly ProfileDeletionModel _deletionModel;
    private readonly ITimeService _timeService;
    private readonly IEvent _floating;
    private readonly IMutableProperty<bool> _visible;
    private readonly IMutableProperty<bool> _active;
    private readonly IMutableProperty<bool> _canCancel;
    private readonly IMutableProperty<float> _timer;
    private DateTimeOffset _date = DateTimeOffset.MinValue;

    public ProfileDeleteRequestPresenter(IViewModel viewModel, IPopupService popups, ProfileDeletionModel deletionModel,
        ProfileCreationSettings settings, ITimeService timeService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _popups = popups ?? throw new ArgumentNullException(nameof(popups));
        _deletionModel = deletionModel ?? throw new ArgumentNullException(nameof(deletionModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        Settings = settings;
        var show = viewModel.GetEvent(NameId.Intern(ShowKey), required: true)!;
        _floating = viewModel.GetEvent(NameId.Intern(FloatingKey), required: true)!;
        _visible = viewModel.GetBoolean(NameId.Intern(VisibleKey), required: true)!;
        _active = viewModel.GetBoolean(NameId.Intern(ActiveKey), required: true)!;
        _canCancel = viewModel.GetBoolean(NameId.Intern(CanCancelKey), required: true)!;
        _timer = viewModel.GetFloat(NameId.Intern(TimerKey), required: true)!;
        var update = viewModel.GetEvent(NameId.Intern(UpdateKey), required: true)!;
        Lifetime.Retain(show, () => Show().Forget(Trace));
        Lifetime.Retain(update, UpdateTimer);
        Lifetime.Retain(_deletionModel, OnDeletionChanged);
        Refresh();
    }

    public ProfileCreationSettings Settings { get; }

    private void OnDeletionChanged()
    {
        // Only the step from none to pending: a later notification of the same request raises nothing.
        if (_deletionModel.HaveDeleteRequest() && !_active.Value)
        {
            _floating.Dispatch();
        }

        Refresh();
    }

    private void Refresh()
    {
        var pending = _deletionModel.HaveDeleteRequest();
        _active.Value = pending;
        _canCancel.Value = pending;
        _visible.Value = Settings.IsDeleteButtonVisible;
        _deletionModel.TryGetDeletionDate(out _date);
        UpdateTimer();
    }

    private void UpdateTimer()
    {
        var now = _timeService.CurrentTime;
        _timer.Value = _date < now ? 0 : (float)(_date - now).TotalSeconds;
    }

    private async Task Show()
    {
        if (_deletionModel.HaveDeleteRequest())
        {
            await _deletionModel.CancelDeleteProfileRequest();
            return;
        }

        await _popups.ShowPopup(new DeleteProfilePopup(_deletionModel, _timeService), Priority.Default, CancellationToken.None);
    }
}

/// <summary>The settings' sound and music switches: a switch is on while its bus is audible, and a flip sets both buses full or silent.</summary>
public sealed class SoundSettingsPresenter : Presenter
{
    public const string SoundKey = "sound/on";
    public const string MusicKey = "music/on";

    public SoundSettingsPresenter(SoundService sound, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(sound);
        ArgumentNullException.ThrowIfNull(viewModel);
        var soundOn = viewModel.GetBoolean(NameId.Intern(SoundKey), required: true)!;
        var musicOn = viewModel.GetBoolean(NameId.Intern(MusicKey), required: true)!;
        soundOn.Value = sound.SoundVolume > 0;
        musicOn.Value = sound.MusicVolume > 0;

        // Both from the switches: a volume set between elsewhere snaps to full or silent with the next flip.
        void Apply()
        {
            sound.SoundVolume = soundOn.Value ? 1 : 0;
            sound.MusicVolume = musicOn.Value ? 1 : 0;
        }

        Lifetime.Retain(soundOn, Apply);
        Lifetime.Retain(musicOn, Apply);
    }
}

/// <summary>The settings' vibration switch; the service keeps the choice in the client preferences.</summary>
public sealed class HapticSettingsPresenter : Presenter
{
    public const string HapticKey = "haptic/on";

    public HapticSettingsPresenter(HapticService haptics, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(haptics);
        ArgumentNullException.ThrowIfNull(viewModel);
        var on = viewModel.GetBoolean(NameId.Intern(HapticKey), required: true)!;
        on.Value = haptics.IsHapticEnabled;
        Lifetime.Retain(on, value => haptics.IsHapticEnabled = value);
    }
}

/// <summary>The settings' sale-of-data choice of the publisher's consent.</summary>
public sealed class CcpaPresenter : Presenter
{
    public const string ShowKey = "ccpa/show";
    public const string OnKey = "ccpa/on";

    public CcpaPresenter(ZunoWrapper publisher, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(publisher);
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetBoolean(NameId.Intern(ShowKey), required: true)!.Value = publisher.ShouldShowCcpaButton;
        if (viewModel.GetBoolean(NameId.Intern(OnKey), required: false) is { } on)
        {
            // Written before the subscription: opening the page sends nothing to the publisher.
            on.Value = publisher.CcpaEnabled;
            Lifetime.Retain(on, value => publisher.CcpaEnabled = value);
        }
    }
}

/// <summary>The settings' privacy choices of the consent module: shown when it needs the player's consent.</summary>
public sealed class TcfPresenter : Presenter
{
    public const string RequiredKey = "tcf-required";

    /// <summary>The sixth letter is the Cyrillic es (U+0441), as the views spell the key.</summary>
    public const string ShowKey = "show-priva\u0441y-settings-popup";

    public TcfPresenter(IViewModel viewModel, DidomiWrapper consent)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(consent);
        viewModel.GetBoolean(NameId.Intern(RequiredKey), required: true)!.Value = DidomiWrapper.CanShowWindow;
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(ShowKey), required: true),
            static () => ZUNODidomi.Instance.ShowPreferences(ZUNODidomi.Views.Purposes));
    }
}

/// <summary>The settings' legal links, as the catalog gives them.</summary>
public sealed class LegalPresenter : Presenter
{
    public const string PrivacyPolicyKey = "legal/privacy-policy";
    public const string TermsOfServiceKey = "legal/terms-of-service";

    public LegalPresenter(LegalDefinition legal, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetString(NameId.Intern(PrivacyPolicyKey), required: true)!.Value = legal.PrivacyPolicy;
        viewModel.GetString(NameId.Intern(TermsOfServiceKey), required: true)!.Value = legal.TermsOfService;
    }
}

/// <summary>The settings' social links: each shown only while the catalog has its address.</summary>
public sealed class SocialButtonsPresenter : Presenter
{
    /// <summary>The networks in the order they are written; catalog key "social-buttons/N", view keys "social-button/is-N" and "social-button/N-url".</summary>
    public static readonly string[] Networks = ["fb", "twitter", "reddit", "discord", "tiktok", "instagram", "youtube"];

    public SocialButtonsPresenter(ISatchelServerCatalog catalog, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(viewModel);
        foreach (var network in Networks)
        {
            var has = catalog.GlobalValues.TryGetValue<string>(CatalogKey(network), out var link);
            viewModel.GetBoolean(NameId.Intern(FlagKey(network)), required: true)!.Value = has;
            viewModel.GetString(NameId.Intern(LinkKey(network)), required: true)!.Value = has ? link : null;
        }
    }

    public static string CatalogKey(string network) => "social-buttons/" + network;

    public static string FlagKey(string network) => "social-button/is-" + network;

    public static string LinkKey(string network) => "social-button/" + network + "-url";
}

/// <summary>The settings' language entry: the current language's id, and a button to the list of languages.</summary>
public sealed class LanguagePresenter : Presenter
{
    public const string SelectedKey = "languages/selected-id";
    public const string ClickKey = "languages/on-click";

    public LanguagePresenter(ILocalizationService localization, IPopupService popups, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(localization);
        ArgumentNullException.ThrowIfNull(popups);
        ArgumentNullException.ThrowIfNull(viewModel);
        if (viewModel.GetString(NameId.Intern(SelectedKey), required: false) is { } selected)
        {
            selected.Value = localization.CurrentLanguageId;
            Lifetime.Retain(localization, () => selected.Value = localization.CurrentLanguageId);
        }

        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(ClickKey), required: true),
            () => popups.ShowPopup(new LanguagePopup(localization), Priority.Default, CancellationToken.None).Forget(Trace));
    }
}
