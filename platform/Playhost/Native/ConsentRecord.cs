using System.Text.Json;

namespace Playhost.Native;

/// <summary>A player's answer for one purpose of data use.</summary>
public enum ConsentState
{
    /// <summary>Not asked yet.</summary>
    Unset,
    Granted,
    Denied,
}

/// <summary>
/// The player's data-protection answers, kept as "consent.json" in the data folder and read by every SDK stand-in
/// of the native side. The publisher SDK's desktop side writes it when the player accepts its agreement (with the
/// agreement's version) or changes the privacy choice, and clears the acceptance when its module is reset; until
/// then no agreement is accepted. A file that does not parse counts as no answer (it is moved aside with a warning); a
/// state of unknown text counts as denied.
/// </summary>
public sealed record ConsentRecord
{
    public const string FileName = "consent.json";

    // One lock over the records' files of the process; the record last read is the current host's.
    private static readonly object Gate = new();

    private static Cached Cache => Host.Current.Service(static () => new Cached());

    /// <summary>No agreement accepted, nothing asked.</summary>
    public static ConsentRecord None { get; } = new();

    /// <summary>The player accepted the data-protection agreement.</summary>
    public bool AgreementAccepted { get; init; }

    /// <summary>The version of the agreement accepted; 0 when none is.</summary>
    public uint AgreementVersion { get; init; }

    /// <summary>When it was accepted, in seconds since 1970-01-01 UTC; 0 when it is not.</summary>
    public uint AgreementDate { get; init; }

    /// <summary>The hash of the agreement text accepted; empty when none is.</summary>
    public string AgreementHash { get; init; } = string.Empty;

    /// <summary>The player's California privacy choice: not to share personal data (false until chosen).</summary>
    public bool CcpaNotSharing { get; init; }

    public ConsentState AnalyticsStorage { get; init; }

    public ConsentState AdStorage { get; init; }

    public ConsentState AdUserData { get; init; }

    public ConsentState AdPersonalization { get; init; }

    /// <summary>Analytics events may be kept: the agreement is accepted and analytics storage is not denied.</summary>
    public bool AllowsAnalytics => AgreementAccepted && AnalyticsStorage != ConsentState.Denied;

    /// <summary>The record's file in the folder (the application's data folder when none is given).</summary>
    public static string PathIn(string? dataFolder = null) =>
        Path.Combine(dataFolder ?? Application.PersistentDataPath, FileName);

    /// <summary>The record of the folder; <see cref="None"/> while there is no file or it does not parse.</summary>
    public static ConsentRecord Read(string? dataFolder = null)
    {
        var path = PathIn(dataFolder);
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return None;
        }

        var cache = Cache;
        lock (Gate)
        {
            if (cache.Entry is { } cached && cached.Path == path && cached.Written == file.LastWriteTimeUtc && cached.Length == file.Length)
            {
                return cached.Record;
            }

            using var document = AtomicFile.ReadJson(path, "consent");
            var record = document is null ? None : FromJson(document.RootElement);
            file.Refresh();
            cache.Entry = file.Exists ? (path, file.LastWriteTimeUtc, file.Length, record) : null;
            return record;
        }
    }

    /// <summary>Replaces the folder's record at once (a temporary file, then a rename).</summary>
    public void Write(string? dataFolder = null)
    {
        var path = PathIn(dataFolder);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["agreementAccepted"] = AgreementAccepted,
            ["agreementVersion"] = AgreementVersion,
            ["agreementDate"] = AgreementDate,
            ["agreementHash"] = AgreementHash,
            ["ccpaNotSharing"] = CcpaNotSharing,
            ["analyticsStorage"] = Text(AnalyticsStorage),
            ["adStorage"] = Text(AdStorage),
            ["adUserData"] = Text(AdUserData),
            ["adPersonalization"] = Text(AdPersonalization),
        }, new JsonSerializerOptions { WriteIndented = true });
        lock (Gate)
        {
            AtomicFile.Write(path, json);
            var file = new FileInfo(path);
            Cache.Entry = (path, file.LastWriteTimeUtc, file.Length, this);
        }
    }

    private sealed class Cached
    {
        public (string Path, DateTime Written, long Length, ConsentRecord Record)? Entry;
    }

    private static ConsentRecord FromJson(JsonElement root) => new()
    {
        AgreementAccepted = root.TryGetProperty("agreementAccepted", out var accepted) && accepted.ValueKind == JsonValueKind.True,
        AgreementVersion = Unsigned(root, "agreementVersion"),
        AgreementDate = Unsigned(root, "agreementDate"),
        AgreementHash = root.TryGetProperty("agreementHash", out var hash) && hash.ValueKind == JsonValueKind.String ? hash.GetString()! : string.Empty,
        CcpaNotSharing = root.TryGetProperty("ccpaNotSharing", out var ccpa) && ccpa.ValueKind == JsonValueKind.True,
        AnalyticsStorage = State(root, "analyticsStorage"),
        AdStorage = State(root, "adStorage"),
        AdUserData = State(root, "adUserData"),
        AdPersonalization = State(root, "adPersonalization"),
    };

    private static uint Unsigned(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetUInt32(out var number) ? number : 0;

    private static ConsentState State(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return ConsentState.Unset;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() switch
        {
            "granted" => ConsentState.Granted,
            "unset" => ConsentState.Unset,
            _ => ConsentState.Denied,
        } : ConsentState.Denied;
    }

    private static string Text(ConsentState state) => state switch
    {
        ConsentState.Granted => "granted",
        ConsentState.Denied => "denied",
        _ => "unset",
    };
}
