using Deduz;
using TQ.NativeServices;
using Vantor.Analytics;
using ZUNO;

namespace Vantor.Services;

/// <summary>
/// The game's contact with the publisher SDK: its initialisation, the data-protection agreement window at start-up,
/// the player's California privacy choice and the signed-in player's id. The application id and secret are build
/// values ("zuno.app_id", "zuno.app_secret").
/// </summary>
public sealed class ZunoWrapper : IZUNOServerDataDelegate
{
    public const string AppIdKey = "zuno.app_id";
    public const string AppSecretKey = "zuno.app_secret";
    public const string DefaultLocalization = "en";
    public const string AgreementFile = "gdpr.html";
    public const string NotInitializedError = "ZunoService is not initialized";

    private static readonly Trace Trace = Trace.ForType<ZunoService>();

    private readonly bool _isDebug;

    public ZunoWrapper(bool isDebug) => _isDebug = isDebug;

    public bool Initialized { get; private set; }

    /// <summary>Initialises the SDK with the game's credentials; the deploy key is not used.</summary>
    public void Init(string? deployKey)
    {
        Trace.Info("ZunoService initializing");
        var parameters = new ZUNOServiceParams(BuildValue(AppIdKey), BuildValue(AppSecretKey))
        {
            Debug = _isDebug,
            TestDevice = false,
            CrashReportEnabled = false,
        };
        parameters.IOSExtraOptions.ResetBadge = false;
        parameters.IOSExtraOptions.PaymentsCheckEnabled = false;
        parameters.IOSExtraOptions.ShowTrackingDialogAtStart = false;
        parameters.AndroidExtraOptions.Platform = ZUNOPlatformAndroid.Android;
        ZUNOService.Instance.Initialize(parameters, null, this);
        Initialized = true;
    }

    /// <summary>Shows the agreement window; true once the player accepted, false when the window reported an error.</summary>
    public static Task<bool> ShowGdprWindow()
    {
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var gdpr = ZUNOGDPR.Instance;
        gdpr.Setup(BuildValue(AppIdKey), BuildValue(AppSecretKey));
        var parameters = new ZUNOGDPRShowParams
        {
            WithAdvertising = false,
            AutomaticCoppaFlow = true,
            BackgroundColor = new Playhost.Color(0, 0, 0, 1),
            InitialAgreementFile = AgreementFile,
        };
        gdpr.OnlyEu = false;
        gdpr.ShowDelegate = new ZunoGdprListener(completion);
        var localizations = gdpr.SupportedLocalizations;
        Trace.Info("Supported ZUNO languages: \n " + string.Join("\n", localizations.Select(static l => l.Language)));
        Trace.Info("Device language " + DefaultLocalization);
        if (FindLocalization(localizations, DefaultLocalization) is { } found)
        {
            parameters.Localization = found;
            Trace.Info($"SetLocalizationLanguage {found.Language} : done");
        }

        ZUNOCOPPA.Instance.Parameters.DisableAccessForUnderagedUsers = true;
        Trace.Info("DisableAccessForUnderagedUsers: done");
        gdpr.ShowAgreement(parameters, null);
        Trace.Info("showAgreementFromFile: done");
        return completion.Task;
    }

    /// <summary>The first of the SDK's localisations whose language is the one asked for, letter case aside.</summary>
    internal static ZUNOGDPRLocalization? FindLocalization(IEnumerable<ZUNOGDPRLocalization> supported, string language) =>
        supported.FirstOrDefault(l => string.Equals(l.Language, language, StringComparison.InvariantCultureIgnoreCase));

    /// <summary>Whether the player chose not to share personal data; false, with an error logged, before <see cref="Init"/>.</summary>
    public bool CcpaEnabled
    {
        get
        {
            if (!Initialized)
            {
                Trace.Error(NotInitializedError);
                return false;
            }

            return ZUNOGDPR.Instance.CurrentCCPAUserPreference == ZUNOGDPR.ZUNOCCPAUserPreference.NotSharing;
        }

        set
        {
            if (!Initialized)
            {
                Trace.Error(NotInitializedError);
                return;
            }

            ZUNOGDPR.Instance.SetUserChangedCCPAPreference(value ? ZUNOGDPR.ZUNOCCPAUserPreference.NotSharing : ZUNOGDPR.ZUNOCCPAUserPreference.Share);
        }
    }

    /// <summary>Whether the settings offer the privacy choice; the module answers without <see cref="Init"/>.</summary>
    public bool ShouldShowCcpaButton
    {
        get
        {
            Trace.Info("Start checking CCPA conditions");
            var show = ZUNOGDPR.Instance.ShouldShowCCPAButton;
            Trace.Info($"Should show CCPA button: {show}");
            return show;
        }
    }

    public void TrackAuthorization(string? playerId)
    {
        if (!Initialized)
        {
            Trace.Error(NotInitializedError);
            return;
        }

        ZUNOUsers.Instance.SetUserId(playerId);
    }

    /// <summary>Asks the SDK to check its integration; the answer is logged when it comes.</summary>
    public void TestIntegration() => ZUNOService.Instance.CheckIntegration(OnServerDataLoaded);

    public void ExposeCheats(IKernel kernel)
    {
    }

    public void UpdateCcpaRestrictions()
    {
    }

    public void OnServerDataLoaded(string? json) => Trace.Info("ZunoService server data received: " + json);

    private static void OnServerDataLoaded(ZUNOIntegrationCheckResult? result) =>
        Trace.Info($"[ZUNOIntegrationCheckResult] Status: '{result?.CheckStatus}'; Result: '{result?.CheckResult}'");

    /// <summary>A build value of the publisher account; empty when the build has none.
    /// A host without the native side (headless runs, test harnesses) has no build values.</summary>
    internal static string BuildValue(string key) =>
        PlatformManagement.UtilsClass is null ? string.Empty : SessionInfo.GetMetaValue(key, string.Empty) ?? string.Empty;

    /// <summary>Ends the window's wait: true for an accepted agreement, false for an error; only the first answer counts.</summary>
    internal sealed class ZunoGdprListener(TaskCompletionSource<bool> completion) : ZUNOGDPR.IOnShowDelegate
    {
        public void OnAgreementAccepted(ZUNOGDPRShowResult? result) => completion.TrySetResult(result is not null);

        public void OnAgreementError(ZUNOError? error) => completion.TrySetResult(false);
    }
}
