using System.Text.Json.Nodes;

namespace Native.Tests;

/// <summary>
/// A Utils class of the native side that answers what a test prepared and records what the client sent, to pin
/// the wire contract. Registered under the real name; its state is cleared by <see cref="Reset"/>.
/// </summary>
public static class RecordingUtils
{
    private static readonly CallLog Log = new();

    public static string? SessionInfo { get; set; }

    public static object?[]? LaunchIntent { get; set; }

    public static bool Accepts { get; set; } = true;

    public static string? MemoryInfo { get; set; }

    public static IReadOnlyList<string> Calls => Log.Calls;

    public static void Reset()
    {
        Log.Clear();
        (SessionInfo, LaunchIntent, Accepts, MemoryInfo) = (null, null, true, null);
    }

    public static string? GetSessionInfo() => SessionInfo;

    public static object?[]? GetLaunchIntent() => LaunchIntent;

    public static string? GetMemoryInfo() => MemoryInfo;

    public static bool SetPointerIcon(int type) => Record("setPointerIcon " + type);

    public static bool SetPointerCapture(bool captured) => Record("setPointerCapture " + captured);

    public static JsonObject JsonToBundle(string? json) => JsonNode.Parse(json ?? "{}")!.AsObject();

    public static string? GetMetaValue(string key) => key == "known" ? "value" : null;

    private static bool Record(string call)
    {
        Log.Add(call);
        return Accepts;
    }
}
