using System.Text.Json.Nodes;
using Playhost;

namespace Native.Tests;

/// <summary>
/// A Utils class of the native side that answers what a test prepared and records what the client sent, to pin
/// the wire contract. Registered under the real name; what it answers and heard belongs to the current host.
/// </summary>
public static class RecordingUtils
{
    public static string? SessionInfo
    {
        get => State.SessionInfo;
        set => State.SessionInfo = value;
    }

    public static object?[]? LaunchIntent
    {
        get => State.LaunchIntent;
        set => State.LaunchIntent = value;
    }

    public static bool Accepts
    {
        get => State.Accepts;
        set => State.Accepts = value;
    }

    public static string? MemoryInfo
    {
        get => State.MemoryInfo;
        set => State.MemoryInfo = value;
    }

    public static IReadOnlyList<string> Calls => State.Log.Calls;

    private static Prepared State => Host.Current.Service(static () => new Prepared());

    public static string? GetSessionInfo() => SessionInfo;

    public static object?[]? GetLaunchIntent() => LaunchIntent;

    public static string? GetMemoryInfo() => MemoryInfo;

    public static bool SetPointerIcon(int type) => Record("setPointerIcon " + type);

    public static bool SetPointerCapture(bool captured) => Record("setPointerCapture " + captured);

    public static JsonObject JsonToBundle(string? json) => JsonNode.Parse(json ?? "{}")!.AsObject();

    public static string? GetMetaValue(string key) => key == "known" ? "value" : null;

    private static bool Record(string call)
    {
        State.Log.Add(call);
        return Accepts;
    }

    private sealed class Prepared
    {
        public readonly CallLog Log = new();
        public string? SessionInfo;
        public object?[]? LaunchIntent;
        public bool Accepts = true;
        public string? MemoryInfo;
    }
}
