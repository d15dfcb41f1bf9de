using System.Text;
using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>The sign-in plug-in's set-up: there is nothing to prepare on a desktop, so it is recorded.</summary>
public static class PlatformUtils
{
    public static void Setup() => NativeSide.Record(DesktopClasses.AuthPlatformUtils, "setup");
}

/// <summary>
/// The install identifiers of this data folder: one GUID made once and kept in "auth-install-id" of the data folder
/// (written only while the consent record holds an accepted agreement; until then it lasts for the process),
/// answered as both "installId" and "generatedId". A desktop has no "androidId".
/// </summary>
public static class InstallId
{
    public const string FileName = "auth-install-id";

    private static readonly object Gate = new();

    // The id made before it could be kept: the current host's, until the data folder accepts it.
    private static Unkept Made => Host.Current.Service(static () => new Unkept());

    /// <summary>Answers the handler once, on the side's thread.</summary>
    public static void GetInstallId(NativeProxy handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var id = Current(Application.PersistentDataPath);
        SideAnswers.Post(handler, "onHandleResult", new JsonObject { ["installId"] = id, ["generatedId"] = id });
    }

    internal static string Current(string dataFolder)
    {
        lock (Gate)
        {
            var path = Path.Combine(dataFolder, FileName);
            try
            {
                if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept))
                {
                    return kept.ToString("D");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlayhostLog.LogWarning("The install id could not be read: " + e.Message);
            }

            var made = Made;
            var id = made.Id ??= Guid.NewGuid().ToString("D");
            if (SdkStore.Replace(dataFolder, FileName, Encoding.ASCII.GetBytes(id)))
            {
                made.Id = null;
            }

            return id;
        }
    }

    private sealed class Unkept
    {
        public string? Id;
    }
}
