using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace Resources.Tests.Support;

/// <summary>A file loader over a folder: "local:///path" copies the folder's file at once, checked like a download.</summary>
internal sealed class FolderFileLoader(string folder) : IFileLoader
{
    public const string Scheme = "local:///";

    /// <summary>Runs before a copy; an error it gives fails the download instead.</summary>
    public Func<string, Exception?>? BeforeCopy { get; set; }

    /// <summary>Every address asked for, in order.</summary>
    public List<string> Requested { get; } = [];

    public DownloadFileRequest? LoadFile(string url, string path, OnProgress onProgress, OnResponse onResponse, Func<string, Exception?>? checkHash,
        long size)
    {
        lock (Requested)
        {
            Requested.Add(url);
        }

        var source = Path.Combine(folder, url.StartsWith(Scheme, StringComparison.Ordinal) ? url[Scheme.Length..].Split('?')[0] : url);
        try
        {
            if (BeforeCopy?.Invoke(url) is { } refused)
            {
                throw refused;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(source, path + ".tmp", overwrite: true);
            if (checkHash?.Invoke(path + ".tmp") is { } mismatch)
            {
                File.Delete(path + ".tmp");
                throw mismatch;
            }

            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e)
        {
            onResponse(new TQ.Common.Responses.SimpleResponse(e));
            return null;
        }

        onProgress(1);
        onResponse(new TQ.Common.Responses.SimpleResponse());
        return null;
    }
}
