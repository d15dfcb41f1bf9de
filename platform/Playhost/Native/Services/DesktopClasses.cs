/*
 * Ties the native class names that the client asks for to the C# types that answer for them on the
 * desktop. The table has the shape NativeSide.UseSideClasses takes; once installed there,
 * NativeSide.Find resolves a name to its type and NativeSide.NameOf goes back from type to name.
 * Registry keys compare ordinally, so a name must match the client's spelling exactly, case
 * included. State that the desktop types keep outside the registry is cleared separately, through
 * one reset.
 */
namespace Playhost.Native.Services;

/// <summary>The native names of the desktop classes, as the client's bridge asks for them.</summary>
public static class DesktopClasses
{
    /// <summary>
    /// Ends with the dot, so names are joined directly: Package + "Utils" gives
    /// "com.corvane.nativeservices.Utils".
    /// </summary>
    public const string Package = "com.corvane.nativeservices.";
    public const string CoreUtils = Package + "core.CoreUtils";
    public const string Utils = Package + "Utils";
    public const string AnrController = Package + "anr.ANRController";
    public const string DeepLinking = Package + "DeepLinking";
    public const string PerformanceMonitor = Package + "PerformanceMonitor";
    public const string VulkanCheck = Package + "glcheck.VulkanCheck";
    public const string SettingsInitializer = Package + "internal.PlayhostSettingsInitializer";
    public const string Exceptions = Package + "tools.Exceptions";

    /// <summary>The engine's player class: its static field "currentActivity" is the running activity.</summary>
    public const string Player = "com.playhost.player.PlayhostPlayer";

    public const string FirebaseApp = "com.google.firebase.FirebaseApp";
    public const string Crashlytics = "com.google.firebase.crashlytics.FirebaseCrashlytics";
    public const string Analytics = "com.google.firebase.analytics.FirebaseAnalytics";
    /// <summary>
    /// The "$" is Java's binary-name separator for a nested class; a dot here would be a different
    /// registry key.
    /// </summary>
    public const string ConsentType = Analytics + "$ConsentType";
    public const string ConsentStatus = Analytics + "$ConsentStatus";
    public const string HashMap = "java.util.HashMap";

    /// <summary>
    /// List each type under one name: registration also fills the type-to-name map, where a second
    /// name for the same type would replace the first in NativeObject.ClassName.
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
    ];
}

/// <summary>The desktop classes' own state, cleared between tests.</summary>
internal static class DesktopServices
{
    /// <summary>
    /// Makes no call to NativeSide itself; replaced class registrations are undone by
    /// NativeSide.RestoreDesktopClasses.
    /// </summary>
    public static void Reset()
    {
        DeviceWatch.Stop();
        AnrController.Reset();
        DeepLinking.LaunchLink = null;
        Utils.Reset();
        CrashReporter.Reset();
        AnalyticsRecorder.Reset();
        DesktopWindow.Reset();
        PerformanceMonitor.Reset();
    }
}
