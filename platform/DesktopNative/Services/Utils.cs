using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>The side's utilities: the session description, memory figures, the pointer, build values and toasts.</summary>
public static class Utils
{
    public const string LibraryVersion = "4.5.11";

    /// <summary>The JSON file of build values beside the executable that "getMetaValue" answers from.</summary>
    public const string BuildValuesFile = "build-values.json";

    private static readonly JsonDocumentOptions Limits = new() { MaxDepth = 64 };
    private static Side State => Host.Current.Service(static () => new Side());

    public static string GetSessionInfo()
    {
        var (total, free) = SystemFacts.Disk();
        return new JsonObject
        {
            ["libVersion"] = LibraryVersion,
            ["deviceName"] = Dns.GetHostName(),
            ["osVersion"] = SystemFacts.OsVersion(),
            ["networkType"] = SystemFacts.NetworkType(),
            ["country"] = SystemFacts.Country(),
            ["displayMetrics"] = SystemFacts.DisplayMetrics(),
            ["inMultiWindowMode"] = false,
            ["hasQwertyKeyboard"] = true,
            ["pointerCaptured"] = DesktopWindow.PointerCaptured,
            ["supportsAlternateIcons"] = false,
            ["totalSpace"] = total,
            ["freeSpace"] = free,
            ["startTime"] = SystemFacts.ProcessStartFileTime(),
        }.ToJsonString();
    }

    /// <summary>Memory figures in bytes: "total", "available", "used" and "pageSize"; zeros where /proc/meminfo is missing.</summary>
    public static string GetMemoryInfo()
    {
        var info = MemInfo.TryRead() ?? default;
        return new JsonObject
        {
            ["total"] = info.TotalBytes,
            ["available"] = info.AvailableBytes,
            ["used"] = info.UsedBytes,
            ["pageSize"] = (long)Environment.SystemPageSize,
        }.ToJsonString();
    }

    /// <summary>A desktop is not started by an intent with extras.</summary>
    public static object[]? GetLaunchIntent() => null;

    public static long GetNotificationShowTime()
    {
        NativeSide.Record(DesktopClasses.Utils, "getNotificationShowTime");
        return 0;
    }

    public const string StoreUnavailable = "Store is not available on this platform";

    /// <summary>A toast is a short desktop notification (written to the engine log as well).</summary>
    public static void ShowToast(string text)
    {
        PlayhostLog.Log("[Toast] " + text);
        DesktopNotifications.Current.Toast(text ?? string.Empty);
    }

    /// <summary>A desktop has no mail composer to prepare: the request is recorded.</summary>
    public static void SendEMail(string address, string? subject, string text) =>
        NativeSide.Record(DesktopClasses.Utils, "sendEMail", address, subject, text);

    /// <summary>There is no store to review the application in: the callback hears so, on the side's thread.</summary>
    public static void RequestReview(NativeProxy? callback) => SideAnswers.Post(callback, "invoke", StoreStatus());

    /// <summary>There is no store to update the application from: the callback hears so, on the side's thread.</summary>
    public static void RequestUpdate(NativeProxy? callback) => SideAnswers.Post(callback, "invoke", StoreStatus());

    public static void Crash() => NativeSide.Record(DesktopClasses.Utils, "crash");

    public static void ShowNotificationSettings() => NativeSide.Record(DesktopClasses.Utils, "showNotificationSettings");

    public static long GetFreeDiskSpace() => SystemFacts.Disk().Free;

    public static void SetStrictMode(int mode)
    {
        NativeSide.Record(DesktopClasses.Utils, "setStrictMode", mode);
        Volatile.Write(ref State.StrictMode, mode);
    }

    public static int GetStrictMode(object activity)
    {
        NativeSide.Record(DesktopClasses.Utils, "getStrictMode", activity);
        return Volatile.Read(ref State.StrictMode);
    }

    /// <summary>The build value of the key, or null; values that are not texts come as their JSON.</summary>
    public static string? GetMetaValue(string key) =>
        string.IsNullOrEmpty(key) ? null : BuildValues().GetValueOrDefault(key);

    /// <summary>Shows the pointer for a type above 0 and hides it otherwise; recorded when there is no window.</summary>
    public static bool SetPointerIcon(int type)
    {
        if (DesktopWindow.Hooks is null)
        {
            NativeSide.Record(DesktopClasses.Utils, "setPointerIcon", type);
        }

        return DesktopWindow.SetPointerIcon(type);
    }

    public static bool SetPointerCapture(bool captured)
    {
        if (DesktopWindow.Hooks is null)
        {
            NativeSide.Record(DesktopClasses.Utils, "setPointerCapture", captured);
        }

        return DesktopWindow.SetPointerCapture(captured);
    }

    private static JsonObject StoreStatus() => new() { ["Success"] = false, ["Error"] = StoreUnavailable };

    /// <summary>The platform bundle of a JSON object's members.</summary>
    /// <exception cref="NativeException">The text is not a JSON object.</exception>
    public static JsonObject JsonToBundle(string json)
    {
        try
        {
            return JsonNode.Parse(json ?? "{}", documentOptions: Limits) as JsonObject
                ?? throw new NativeException("A bundle is made of a JSON object");
        }
        catch (JsonException e)
        {
            throw new NativeException("A bundle is made of a JSON object: " + e.Message, e);
        }
    }

    private static Dictionary<string, string> BuildValues()
    {
        var state = State;
        lock (state)
        {
            return state.BuildValues ??= ReadBuildValues(Path.Combine(AppContext.BaseDirectory, BuildValuesFile));
        }
    }

    internal static Dictionary<string, string> ReadBuildValues(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), Limits);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                PlayhostLog.LogWarning($"The build values file '{path}' is not a JSON object; it is ignored.");
                return values;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                values[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            PlayhostLog.LogWarning($"The build values file '{path}' cannot be read: {e.Message}");
        }

        return values;
    }

    /// <summary>One host's strict mode and build values (read at its first ask).</summary>
    private sealed class Side
    {
        public Dictionary<string, string>? BuildValues;
        public int StrictMode;
    }
}
