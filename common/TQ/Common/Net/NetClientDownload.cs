using System.Globalization;
using System.Net;
using TQ.Common.Extensions;
using TQ.Common.Utils;

namespace TQ.Common.Net;

/// <summary>
/// A download to a file that survives interruptions: each attempt writes a new part file beside the target and asks
/// only for the bytes not yet held; a completed attempt joins the parts and checks the MD5 digest.
/// </summary>
public class NetClientDownload : NetClient
{
    private const string ConfigPattern = "{0}_config.xml";
    private const string PartPattern = "{0}_part_{1}.tmp";

    private readonly int _preallocatedSize;
    private readonly string? _checkSum;
    private readonly string _filePath;
    private readonly string _fileConfigPath;
    private string _fileTmpPath = string.Empty;
    private long _rangeStart;
    private NetConfig _config = new();

    public NetClientDownload(
        string address, string filePath, byte[]? postData, Dictionary<string, string>? headers, string? checkSum,
        int preallocatedSize)
        : base(address, postData, headers)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentOutOfRangeException.ThrowIfLessThan(preallocatedSize, 1);
        _filePath = filePath;
        _checkSum = checkSum;
        _preallocatedSize = preallocatedSize;
        _fileConfigPath = string.Format(CultureInfo.InvariantCulture, ConfigPattern, filePath);
    }

    public override void SendData(NetUri uri, object? userToken)
    {
        // Refused before the record is touched: the running attempt still needs its range, part and record.
        if (IsBusy)
            throw new InvalidOperationException(ConcurrentRequestsMessage);
        NetConfig? config = null;
        if (File.Exists(_fileConfigPath))
        {
            config = NetConfig.Load(_fileConfigPath);
            // The record is outside input: only this download's own part files are ever read or deleted.
            config.Parts.RemoveAll(part => !IsOwnPart(part));
            DropPartsAfterAGap(config);
            config.InitParts();
            if (!config.ValidateUrl(uri.Url))
            {
                DeleteParts(config);
                FileTools.DeleteFile(_fileConfigPath);
                FileTools.DeleteFile(_filePath);
                config = null;
            }
        }

        _config = config ?? new NetConfig { Url = uri.Url, Path = _filePath };
        _rangeStart = _config.GetSize();
        _fileTmpPath = NextPartPath();
        _config.AddPart(_fileTmpPath);
        _config.Save(_fileConfigPath);
        SetUri(uri);
        DownloadFileAsync(uri.Uri, _fileTmpPath, userToken);
    }

    protected override WebRequestSetup GetWebRequest(Uri address)
    {
        var request = base.GetWebRequest(address);
        if (_rangeStart > 0 && request is HttpRequestSetup http)
            http.AddRange(_rangeStart);
        return request;
    }

    protected override void OnResponse(WebRequestSetup request, HttpResponseMessage response)
    {
        base.OnResponse(request, response);
        if (_rangeStart <= 0)
            return;
        switch (response.StatusCode)
        {
            case HttpStatusCode.OK:
            {
                // The server ignored the range and sends the whole body: the earlier parts would duplicate its start.
                var current = _fileTmpPath;
                _config.Parts.Remove(current);
                DeleteParts(_config);
                _config.Parts.Clear();
                _config.AddPart(current);
                _config.Save(_fileConfigPath);
                _rangeStart = 0;
                break;
            }
            case HttpStatusCode.PartialContent when response.Content.Headers.ContentRange?.From != _rangeStart:
                // A piece from another offset can't follow the parts held; they are dropped so the next attempt
                // starts from byte 0 instead of failing the same way again.
                DiscardDownload();
                throw new InvalidDataException(
                    $"The server answered the range from byte {_rangeStart} with another range.");
            case HttpStatusCode.RequestedRangeNotSatisfiable:
                // The parts held no longer fit the file on the server (or already hold all of it): start over.
                DiscardDownload();
                break;
        }
    }

    protected override void OnDownloadProgressChanged(DownloadProgress e)
    {
        if (e.TotalBytesToReceive != _config.Total)
        {
            _config.Total = e.TotalBytesToReceive;
            _config.Save(_fileConfigPath);
        }

        base.OnDownloadProgressChanged(e);
    }

    protected override void OnDownloadFileCompleted(CompletionRecord e)
    {
        base.OnDownloadFileCompleted(e);
        if (e.Error is not null)
        {
            Completed(e);
            return;
        }

        try
        {
            JoinParts();
        }
        catch (Exception exception)
        {
            Completed(new CompletionRecord(exception, e.Cancelled, e.UserState));
            return;
        }

        if (ChecksumMatches())
        {
            Completed(e);
            return;
        }

        DeleteParts(_config);
        FileTools.DeleteFile(_fileConfigPath);
        // A file that failed its check must not be taken for a finished download.
        FileTools.DeleteFile(_filePath);
        Completed(new CompletionRecord(new InvalidDataException("Wrong MD5 checksum"), e.Cancelled, e.UserState));
    }

    private void JoinParts()
    {
        // Truncated on open, so a locked or stale target can't end up with old bytes in front.
        using (var target = new FileStream(_filePath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var buffer = new byte[_preallocatedSize];
            foreach (var part in _config.Parts)
            {
                using var source = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.Read);
                int read;
                while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
                    target.Write(buffer, 0, read);
            }
        }

        DeleteParts(_config);
        FileTools.DeleteFile(_fileConfigPath);
    }

    private bool ChecksumMatches()
    {
        if (string.IsNullOrEmpty(_checkSum))
            return true;
        var digest = MD5.CalculateFileMD5(_filePath);
        return string.IsNullOrEmpty(digest) || string.Equals(digest, _checkSum, StringComparison.Ordinal);
    }

    private string NextPartPath()
    {
        // Numbered after the listed parts; a number still listed or on disk is skipped so no part is overwritten.
        for (var number = _config.Parts.Count; ; number++)
        {
            var path = string.Format(CultureInfo.InvariantCulture, PartPattern, _filePath, number);
            if (!_config.Parts.Contains(path) && !File.Exists(path))
                return path;
        }
    }

    private bool IsOwnPart(string? path)
    {
        var prefix = _filePath + "_part_";
        if (path is null || !path.StartsWith(prefix, StringComparison.Ordinal) || !path.EndsWith(".tmp", StringComparison.Ordinal))
            return false;
        var number = path.AsSpan(prefix.Length, path.Length - prefix.Length - ".tmp".Length);
        return number.Length > 0 && int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    /// <summary>
    /// Parts only make sense as an unbroken run from byte 0: those listed after a missing one would be joined at the
    /// wrong offset, so they are deleted too.
    /// </summary>
    private void DropPartsAfterAGap(NetConfig config)
    {
        var gap = config.Parts.FindIndex(part => !File.Exists(part));
        if (gap < 0)
            return;
        var stranded = new NetConfig { Parts = config.Parts.GetRange(gap, config.Parts.Count - gap) };
        DeleteParts(stranded);
        config.Parts.RemoveRange(gap, config.Parts.Count - gap);
    }

    private void DiscardDownload()
    {
        DeleteParts(_config);
        _config.Parts.Clear();
        FileTools.DeleteFile(_fileConfigPath);
    }

    private void DeleteParts(NetConfig config)
    {
        foreach (var part in config.Parts.Where(IsOwnPart))
            FileTools.DeleteFile(part);
    }
}
