using System.Text;
using System.Text.Json.Nodes;

namespace Playhost.Native;

/// <summary>
/// The files the SDK stand-ins keep in the data folder. Each writes only while the folder's consent record holds an
/// accepted agreement; what could identify a purchase or its buyer (receipt payloads, signatures, store tokens) is
/// written as <see cref="Redacted"/>.
/// </summary>
internal static class SdkStore
{
    public const string Redacted = "[redacted]";

    private static readonly object Gate = new();

    /// <summary>Whether the SDK stores of the folder may be written now.</summary>
    public static bool MayWrite(string dataFolder) => ConsentRecord.Read(dataFolder).AgreementAccepted;

    /// <summary>The placeholder for a secret that is set, the empty text for one that is not.</summary>
    public static string Redact(string? secret) => string.IsNullOrEmpty(secret) ? string.Empty : Redacted;

    /// <summary>Appends the record as one JSON line to the file under the folder; false when consent forbids or the write failed.</summary>
    public static bool AppendLine(string dataFolder, string relativePath, JsonObject record)
    {
        if (!MayWrite(dataFolder))
        {
            return false;
        }

        var path = Path.Combine(dataFolder, relativePath);
        var line = record.ToJsonString() + "\n";
        try
        {
            lock (Gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line, Encoding.UTF8);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlayhostLog.LogWarning($"The store '{relativePath}' could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Replaces a whole file under the folder at once; false when consent forbids or the write failed.</summary>
    public static bool Replace(string dataFolder, string relativePath, ReadOnlySpan<byte> bytes)
    {
        if (!MayWrite(dataFolder))
        {
            return false;
        }

        var path = Path.Combine(dataFolder, relativePath);
        try
        {
            lock (Gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, bytes);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlayhostLog.LogWarning($"The store '{relativePath}' could not be written: {e.Message}");
            return false;
        }
    }

    public static string Now(TimeProvider time) =>
        time.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
