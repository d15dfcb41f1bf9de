using System.Collections;
using System.Globalization;
using System.Net.Http;
using Playhost;
using TQ.Common.Playhost;
using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// The download transport of the client: each attempt is one engine web request, run by a routine on the main thread,
/// whose body goes straight into the download's temporary file through a <see cref="WriteFileDownloadHandler"/>. The
/// device's network type is asked before each attempt; the engine's ways of ending a request become one status and
/// one error for the queue. At most <see cref="MaxActiveLoadingsByPlatform"/> downloads run at once.
/// </summary>
public class PlayhostWebRequestLoader : QueueRemoteFileLoader
{
    public const short MaxActiveLoadingsByPlatform = 2;

    /// <summary>The one error of an attempt made while the device has no network.</summary>
    public static readonly HttpRequestException NoConnectionException = new("No internet connection available.");

    private readonly Dictionary<DownloadFileRequest, PlayhostWebRequest> _activeRequests = [];
    private readonly Func<long, bool>? _checkFreeSpaceFunc;

    /// <param name="maxAttempts">Attempts of each download.</param>
    /// <param name="connectionTimeout">Milliseconds: the base of the inactivity time-out.</param>
    /// <param name="checkFreeSpaceFunc">Asked whether a size in bytes fits before it is reserved; null lets every size pass.</param>
    /// <param name="maxContentSize">The largest file taken, announced or received; above it an attempt fails with "Content too large".</param>
    /// <param name="networkType">The device's network type, asked before each attempt; null answers "unknown", which never stops one.</param>
    public PlayhostWebRequestLoader(short maxAttempts, int connectionTimeout, Func<long, bool>? checkFreeSpaceFunc,
        long maxContentSize = ContentLimits.DefaultMaxContentSize, Func<string>? networkType = null)
        : base(MaxActiveLoadingsByPlatform, maxAttempts, connectionTimeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxContentSize, 1);
        _checkFreeSpaceFunc = checkFreeSpaceFunc;
        MaxContentSize = maxContentSize;
        NetworkType = networkType ?? UnknownNetwork;
    }

    public long MaxContentSize { get; }

    /// <summary>The device's network type; "none" fails an attempt at once, without a retry.</summary>
    internal Func<string> NetworkType { get; set; }

    private static string UnknownNetwork() => "unknown";

    protected override void InitializeRequest(DownloadFileRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.DownloadAction = StartAttempt;
    }

    protected override void DisposeRequest(DownloadFileRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (QueueLock)
        {
            // The engine request goes on until its routine sees that it is no longer current; its closed handler
            // refuses what still arrives.
            if (_activeRequests.Remove(request, out var web) && web.DownloadHandler is WriteFileDownloadHandler handler)
            {
                handler.Dispose();
            }
        }
    }

    private void StartAttempt(DownloadFileRequest request)
    {
        if (string.Equals(NetworkType(), "none", StringComparison.OrdinalIgnoreCase))
        {
            request.AttemptsLeft = 0;
            OnAttemptFinished(request, NoStatusCode, NoConnectionException);
            return;
        }

        CoroutineManager.StartCoroutineInMainThread(ProcessDownloadRequest(request));
    }

    private IEnumerator ProcessDownloadRequest(DownloadFileRequest request)
    {
        WriteFileDownloadHandler handler;
        try
        {
            handler = new WriteFileDownloadHandler(request.LocalTempPath, request.TotalBytesToReceive, _checkFreeSpaceFunc, MaxContentSize);
        }
        catch (Exception e)
        {
            OnAttemptFinished(request, NoStatusCode, e);
            yield break;
        }

        var web = PlayhostWebRequest.Get(request.Uri, handler);
        lock (QueueLock)
        {
            _activeRequests[request] = web;
        }

        try
        {
            web.SendWebRequest();
            var reported = 0L;
            while (true)
            {
                if (!IsCurrent(request, web))
                {
                    yield break;
                }

                if (web.IsDone || HasTrouble(web, handler))
                {
                    break;
                }

                reported = ReportProgress(request, handler, reported);
                yield return null;
            }

            ReportProgress(request, handler, reported);
            handler.Dispose();
            Finish(request, web, handler);
        }
        finally
        {
            web.Dispose();
        }
    }

    private bool IsCurrent(DownloadFileRequest request, PlayhostWebRequest web)
    {
        lock (QueueLock)
        {
            return _activeRequests.TryGetValue(request, out var current) && ReferenceEquals(current, web);
        }
    }

    private static bool HasTrouble(PlayhostWebRequest web, WriteFileDownloadHandler handler) =>
        !string.IsNullOrEmpty(web.Error) || web.IsHttpError || web.IsNetworkError || handler.Exception is not null;

    /// <summary>Every new block is a sign of life; the counts go on to the caller only when the total is known.</summary>
    private long ReportProgress(DownloadFileRequest request, WriteFileDownloadHandler handler, long reported)
    {
        var written = handler.BytesReceived;
        if (written < 1 || written == reported)
        {
            return reported;
        }

        if (handler.TotalBytesToReceive > 0)
        {
            OnProgress(request, written, handler.TotalBytesToReceive);
        }
        else
        {
            OnActivity(request);
        }

        return written;
    }

    private void Finish(DownloadFileRequest request, PlayhostWebRequest web, WriteFileDownloadHandler handler)
    {
        if (handler.Exception is { } failure)
        {
            OnAttemptFinished(request, NoStatusCode, failure);
        }
        else if (!string.IsNullOrEmpty(web.Error))
        {
            OnAttemptFinished(request, NoStatusCode, new HttpRequestException(web.Error));
        }
        else if (web.IsHttpError || web.IsNetworkError)
        {
            OnAttemptFinished(request, NoStatusCode, new HttpRequestException(
                "PlayhostWebRequest finished with unknown error with empty message. "
                + string.Format(CultureInfo.InvariantCulture, "isHttpError: '{0}'; isNetworkError: {1}", web.IsHttpError, web.IsNetworkError)));
        }
        else if (request.BytesReceived != 0)
        {
            web.Dispose();
            OnProgress(request, request.TotalBytesToReceive, request.TotalBytesToReceive);
            OnAttemptFinished(request, SuccessStatusCode, null);
        }
        else
        {
            var file = new System.IO.FileInfo(request.LocalTempPath);
            if (file.Exists && file.Length > 0)
            {
                OnProgress(request, file.Length, file.Length);
                web.Dispose();
                OnAttemptFinished(request, SuccessStatusCode, null);
            }
            else
            {
                OnAttemptFinished(request, NoStatusCode, new HttpRequestException(file.Exists
                    ? "PlayhostWebRequest finished without error, but downloaded file is empty."
                    : "PlayhostWebRequest finished without error, but downloaded file does not exist."));
            }
        }
    }

    /// <summary>
    /// Writes a body into a file as it arrives. The expected size is reserved on disk before the first byte (and again
    /// when the server announces more), so a full disk fails the attempt at once; a body that ends short is trimmed.
    /// Nothing above the size cap is taken, whatever the server announces.
    /// </summary>
    public sealed class WriteFileDownloadHandler : DownloadHandler
    {
        private readonly string _path;
        private readonly Func<long, bool> _checkFreeSpaceFunc;
        private readonly long _maxContentSize;
        private FileStream _fs;
        private bool _disposed;

        /// <exception cref="IOException">The folder or the file cannot be made, the space is refused or the size is above the cap.</exception>
        public WriteFileDownloadHandler(string path, long fileSize, Func<long, bool>? checkFreeSpaceFunc,
            long maxContentSize = ContentLimits.DefaultMaxContentSize)
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            _path = path;
            _checkFreeSpaceFunc = checkFreeSpaceFunc ?? (static _ => true);
            _maxContentSize = maxContentSize;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            CheckReservation(fileSize);
            _fs = Open(fileSize);
            if (fileSize > 0)
            {
                TotalBytesToReceive = fileSize;
            }
        }

        /// <summary>The first error met while reserving space or writing.</summary>
        public Exception? Exception { get; private set; }

        /// <summary>The size reserved: the expected size, or the announced length when larger.</summary>
        public long TotalBytesToReceive { get; private set; }

        public long BytesReceived { get; private set; }

        public override void ReceiveContentLength(long contentLength)
        {
            if (_disposed)
            {
                PlayhostLog.LogError("[WriteFileDownloadHandler] ReceiveContentLength - Disposed");
                return;
            }

            if (contentLength > TotalBytesToReceive)
            {
                AllocateDiskSpace(contentLength);
            }
        }

        public override bool ReceiveData(byte[] data, int dataLength)
        {
            if (_disposed)
            {
                PlayhostLog.LogError("[WriteFileDownloadHandler] ReceiveData - Disposed");
                return false;
            }

            if (data is null || data.Length == 0 || dataLength < 1)
            {
                PlayhostLog.LogError("[WriteFileDownloadHandler] ReceiveData - received a null/empty buffer");
                return false;
            }

            try
            {
                ArgumentOutOfRangeException.ThrowIfGreaterThan(dataLength, data.Length);
                if (BytesReceived + dataLength > _maxContentSize)
                {
                    throw ContentLimits.TooLarge();
                }

                _fs.Write(data, 0, dataLength);
                BytesReceived += dataLength;
                return true;
            }
            catch (Exception e)
            {
                Exception ??= e;
                throw;
            }
        }

        public override void CompleteContent()
        {
            if (_disposed || BytesReceived >= TotalBytesToReceive)
            {
                return;
            }

            PlayhostLog.LogError(string.Format(CultureInfo.InvariantCulture, "[WriteFileDownloadHandler] CompleteContent ({0}/{1}) TRIM;",
                BytesReceived, TotalBytesToReceive));
            _fs.SetLength(BytesReceived);
        }

        /// <summary>Reserves <paramref name="size"/> bytes for the file; below 1 reserves nothing.</summary>
        /// <exception cref="IOException">The free-space function refuses the size, it is above the cap, or the disk is full.</exception>
        public void AllocateDiskSpace(long size)
        {
            try
            {
                CheckReservation(size);
                if (size < 1)
                {
                    return;
                }

                // Announced before the first block, so the file is still empty and can be made again at that size.
                _fs.Dispose();
                _fs = Open(size);
                TotalBytesToReceive = size;
            }
            catch (Exception e)
            {
                Exception ??= e;
                throw;
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            try
            {
                _fs.Dispose();
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }

        private void CheckReservation(long size)
        {
            if (size > _maxContentSize)
            {
                throw ContentLimits.TooLarge();
            }

            if (!_checkFreeSpaceFunc(size))
            {
                throw new IOException("Not enough space");
            }
        }

        /// <summary>Creates the file afresh, with the size reserved by the file system (an I/O error at once when it does not fit).</summary>
        private FileStream Open(long reserve) => new(_path, new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.ReadWrite,
            Share = FileShare.Read,
            BufferSize = 0,
            PreallocationSize = Math.Max(reserve, 0),
        });
    }
}
