using System.Globalization;
using System.Text;
using System.Text.Json;
using Deduz;
using Playhost;
using QorCheats.Log;
using ReactiveBindings;
using ReactiveBindings.Utils;
using TQ.Logs;
using TQ.Logs.DefaultImplementations;
using TQ.Logs.Playhost;
using Utility;

namespace Vantor.Context;

/// <summary>
/// The kernel layer of the log files: at mount it deletes the log files of older runs but the newest two and
/// offers the in-game console's log target; it keeps the signed-in player's id and name and uploads one run's
/// log file, or a dump of the view models on screen, to the log-upload endpoint. Main thread only.
/// </summary>
public class LogService : SyncStorey, IPropertyOwner<ILogProvider?>
{
    public const string ProjectName = "Vantor";
    public const string UploadPath = "/Logs/upload.php";

    /// <summary>The shipped setting of the upload host: a JSON object with the member "Host".</summary>
    public const string UploadConfigPath = "Configs/LogUpload";

    public const int KeptRuns = 2;

    private string _playerId = string.Empty;
    private string _playerName = string.Empty;
    private ILogProvider? _logProvider;

    /// <summary>The upload address: "https://" with the shipped host and <see cref="UploadPath"/>; empty without a host.</summary>
    public LogService() => Url = UrlOf(ReadUploadHost(TextResources.Load(UploadConfigPath + ".json")));

    /// <summary>The log-upload endpoint; only an https address is sent to.</summary>
    public string Url { get; set; }

    /// <summary>The folder where the runs' log files lie.</summary>
    public static string LogsPath => Application.PersistentDataPath;

    public ILogProvider? Property => _logProvider;

    public string PlayerId => _playerId;

    public string PlayerName => _playerName;

    public void SetPlayer(string id, string name)
    {
        _playerId = id ?? string.Empty;
        _playerName = name ?? string.Empty;
    }

    /// <summary>Uploads the log file of the run that many runs back, 0 being the current run.</summary>
    public void SendLogFile(int sessionOffset)
    {
        var path = LogFilesManager.GetLogFilePath(LogsPath, sessionOffset);
        if (path is null || !File.Exists(path))
        {
            PlayhostLog.LogError(string.Format(CultureInfo.InvariantCulture, "[LOGGER] File not found:{0}", path ?? string.Empty));
            return;
        }

        var scenes = new StringBuilder();
        for (var i = 0; i < SceneManager.SceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            scenes.Append(CultureInfo.InvariantCulture, $"{scene.Name} (Index: {scene.Id}) ");
        }

        var active = SceneManager.ActiveScene;
        LogManager.Info(string.Format(CultureInfo.InvariantCulture,
            "Play Time: {0}, Level Play Time: {1}, Active Scene: {2}, Index: {3}, Loaded Scenes: {4}",
            Time.RealtimeSinceStartup, SceneManager.TimeSinceLoaded(active), active.Name, active.Id, scenes));
        LogManager.Flush();
        PlayhostLog.Log("[LOGGER] Try send logs");
        Upload(path, _playerName, "[LOGGER]");
    }

    /// <summary>Writes the properties of every view model on screen into a file and uploads it.</summary>
    public void SendViewModels()
    {
        var text = new StringBuilder();
        var found = new List<ViewModelBase>();
        foreach (var sceneObject in Scene.Objects)
        {
            found.Clear();
            sceneObject.GetComponents(found);
            foreach (var viewModel in found)
            {
                if (viewModel.Schema is not { } schema)
                {
                    continue;
                }

                text.Append("ViewModel: '").Append(sceneObject.GetFullPath()).Append('\'').Append('\n');
                text.Append(ViewModelDataExporter.ExportData(viewModel, schema)).Append('\n');
            }
        }

        var path = LogsPath + "/view-models-" + DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + ".log";
        File.WriteAllText(path, text.ToString());
        Upload(path, _playerName + ": ViewModels", "[VIEW MODELS]");
    }

    /// <summary>The host of the upload setting's JSON, or the empty text when it names none.</summary>
    internal static string ReadUploadHost(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return string.Empty;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty("Host", out var host) && host.ValueKind == JsonValueKind.String
                ? host.GetString()!.Trim()
                : string.Empty;
        }
        catch (JsonException)
        {
            return string.Empty;
        }
    }

    internal static string UrlOf(string host) => host.Length == 0 ? string.Empty : "https://" + host + UploadPath;

    /// <summary>Why the address cannot be sent to, or null when it is an https address.</summary>
    internal static string? RefuseUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "No log-upload host is set (" + UploadConfigPath + ").";
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
            ? null
            : "The log-upload address is not an https address: " + url;
    }

    protected override void Mount()
    {
        if (!LogManager.IsInitialized)
        {
            return;
        }

        if (LogManager.GetLogTarget<TextFileTarget>() is { } files)
        {
            LogFilesManager.ClearLogFiles(files.FolderPath, KeptRuns);
        }

        _logProvider = LogManager.GetLogTarget<QorCheatsLogTarget>();
    }

    private void Upload(string path, string profileName, string prefix)
    {
        if (RefuseUrl(Url) is { } reason)
        {
            LogManager.Error(prefix + " Send FAIL");
            PlayhostLog.LogError(reason);
            return;
        }

        LogFilesManager.UploadLogFile(Url, path, ProjectName, profileName, _playerId,
            _ => LogManager.Info(prefix + " Send Success"),
            client =>
            {
                LogManager.Error(prefix + " Send FAIL");
                PlayhostLog.LogException(client.Error ?? new IOException("The upload failed."));
            },
            client => LogManager.Info(string.Format(CultureInfo.InvariantCulture, prefix + " Log Progress {0}", client.Progress)));
    }
}
