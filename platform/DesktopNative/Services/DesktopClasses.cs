/*
 * Pairs the Java-style class names that the client's bridge uses with the C# types that stand for
 * them on a desktop. The string constants hold the full names, most of them built from a shared
 * package prefix, and the list at the end ties each full name to its type. A name and its type are
 * joined only by that list, since the two often differ in spelling. The class holds no changing
 * state and needs no call before use.
 */
namespace Playhost.Native.Services;

/// <summary>The native names of the desktop classes, as the client's bridge asks for them.</summary>
public static class DesktopClasses
{
    /// <summary>
    /// Ends in a dot because the names below are made by plain concatenation: Package +
    /// "core.CoreUtils" gives "com.corvane.nativeservices.core.CoreUtils". Without the dot, every
    /// name built on it would change. It is a prefix only and has no entry in the list.
    /// </summary>
    public const string Package = "com.corvane.nativeservices.";
    public const string CoreUtils = Package + "core.CoreUtils";
    public const string Utils = Package + "Utils";
    /// <summary>
    /// The native name writes "ANRController" while the C# type is AnrController, so the string
    /// can't be derived from the type with nameof.
    /// </summary>
    public const string AnrController = Package + "anr.ANRController";
    public const string DeepLinking = Package + "DeepLinking";
    public const string PerformanceMonitor = Package + "PerformanceMonitor";
    public const string VulkanCheck = Package + "glcheck.VulkanCheck";
    public const string SettingsInitializer = Package + "internal.PlayhostSettingsInitializer";
    public const string Exceptions = Package + "tools.Exceptions";
    public const string NativeDialog = Package + "NativeDialog";
    public const string NotificationManager = Package + "NotificationManager";
    public const string Vibrations = Package + "vibrations.Vibrations";
    public const string ShareApi = Package + "tools.ShareApi";

    public const string AuthPlatformUtils = "com.corvane.auth.PlatformUtils";
    public const string AuthInstallId = "com.corvane.auth.InstallId";

    /// <summary>
    /// A second prefix with its own closing dot, likewise absent from the list.
    /// </summary>
    public const string PublisherPackage = "quenmoor.zuno.";
    public const string PublisherService = PublisherPackage + "ZUNOService";
    public const string PublisherServiceParams = PublisherPackage + "ZUNOServiceParams";
    public const string PublisherPlatform = PublisherPackage + "ZUNOPlatform";
    public const string PublisherUsers = PublisherPackage + "ZUNOUsers";
    public const string PublisherMetrics = PublisherPackage + "ZUNOMetrics";
    public const string PublisherPurchaseEvent = PublisherPackage + "ZUNOPurchaseEvent";
    public const string AgreementModule = PublisherPackage + "gdpr.ZUNOGDPR";
    public const string AgreementShowParams = PublisherPackage + "gdpr.ZUNOGDPRShowParams";
    public const string AgreementLocalization = PublisherPackage + "gdpr.ZUNOGDPRLocalization";
    public const string ChildPrivacyModule = PublisherPackage + "coppa.ZUNOCOPPA";
    public const string ConsentModule = PublisherPackage + "didomi.ZUNODidomi";
    /// <summary>
    /// A dollar sign joins a nested Java class to its outer class in the binary name, so this
    /// yields "quenmoor.zuno.didomi.ZUNODidomi$Views"; a dot there would name a different class.
    /// </summary>
    public const string ConsentViews = ConsentModule + "$Views";
    /// <summary>
    /// Written out in full because it lies outside PublisherPackage, although it belongs with the
    /// consent names above.
    /// </summary>
    public const string ConsentInitializeParameters = "io.didomi.sdk.DidomiInitializeParameters";

    public const string LocalStore = "com.corvane.iap.LocalStore";

    public const string ZendeskPlugin = "com.zendesk.playhost.ZendeskPlugin";
    public const string ZendeskRequestProvider = "com.zendesk.playhost.ZendeskRequestProvider";

    /// <summary>The engine's player class: its static field "currentActivity" is the running activity.</summary>
    public const string Player = "com.playhost.player.PlayhostPlayer";

    public const string FirebaseApp = "com.google.firebase.FirebaseApp";
    public const string Crashlytics = "com.google.firebase.crashlytics.FirebaseCrashlytics";
    public const string Analytics = "com.google.firebase.analytics.FirebaseAnalytics";
    /// <summary>
    /// Built on the Analytics class name, not on a package, so a change to Analytics also changes
    /// this name and the next.
    /// </summary>
    public const string ConsentType = Analytics + "$ConsentType";
    public const string ConsentStatus = Analytics + "$ConsentStatus";
    public const string HashMap = "java.util.HashMap";

    /// <summary>
    /// In each pair the first item is the constant's string and the second the C# type, even where
    /// both are spelled alike: CoreUtils is the string as a value but the class inside typeof. The
    /// list is built once, when the class is initialized. A new name constant has no type paired
    /// with it until it gets an entry here.
    /// </summary>
    public static IReadOnlyList<(string Name, Type Type)> All { get; } =
    [
        (CoreUtils, typeof(CoreUtils)),
        (Utils, typeof(Utils)),
        (AnrController, typeof(AnrController)),
        (DeepLinking, typeof(DeepLinking)),
        (PerformanceMonitor, typeof(PerformanceMonitor)),
        (VulkanCheck, typeof(VulkanCheck)),
        (SettingsInitializer, typeof(PlayhostSettingsInitializer)),
        (Exceptions, typeof(Exceptions)),
        (Player, typeof(PlayhostPlayer)),
        (FirebaseApp, typeof(FirebaseApp)),
        (Crashlytics, typeof(CrashReporter)),
        (Analytics, typeof(AnalyticsRecorder)),
        (ConsentType, typeof(ConsentTypeConstant)),
        (ConsentStatus, typeof(ConsentStatusConstant)),
        (HashMap, typeof(HashMap)),
        (NativeDialog, typeof(NativeDialog)),
        (NotificationManager, typeof(NotificationManager)),
        (Vibrations, typeof(Vibrations)),
        (ShareApi, typeof(ShareApi)),
        (AuthPlatformUtils, typeof(PlatformUtils)),
        (AuthInstallId, typeof(InstallId)),
        (PublisherService, typeof(PublisherService)),
        (PublisherServiceParams, typeof(PublisherServiceParams)),
        (PublisherPlatform, typeof(PublisherPlatform)),
        (PublisherUsers, typeof(PublisherUsers)),
        (PublisherMetrics, typeof(PublisherMetrics)),
        (PublisherPurchaseEvent, typeof(PublisherPurchaseEvent)),
        (AgreementModule, typeof(AgreementModule)),
        (AgreementShowParams, typeof(AgreementShowParams)),
        (AgreementLocalization, typeof(AgreementLocalization)),
        (ChildPrivacyModule, typeof(ChildPrivacyModule)),
        (ConsentModule, typeof(ConsentModule)),
        (ConsentViews, typeof(ConsentViews)),
        (ConsentInitializeParameters, typeof(ConsentInitializeParameters)),
        (ZendeskPlugin, typeof(ZendeskPlugin)),
        (LocalStore, typeof(LocalStore)),
        (ZendeskRequestProvider, typeof(ZendeskRequestProvider)),
    ];
}
