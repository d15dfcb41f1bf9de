using System.IO.Compression;

namespace Playhost;

/// <summary>
/// The engine's read of a local address ("file://PATH" or "jar:file://ARCHIVE!/ENTRY"): it advances one share per
/// frame, as large as its <see cref="Priority"/> allows, reports <see cref="Progress"/> and ends with
/// <see cref="Data"/> or an <see cref="Error"/> text; it never throws for a bad address or a failing read. Dispose
/// releases its files, also when it is not done. Start it on the main thread.
/// </summary>
public sealed class LocalFileRequest : AsyncOperation, IFrameLoad, IDisposable
{
    private FileStream? _file;
    private ZipArchive? _archive;
    private Stream? _source;
    private byte[]? _buffer;
    private long _total;
    private long _received;
    private bool _opened;
    private bool _released;

    private LocalFileRequest(string url, LoadingPriority priority)
    {
        Url = url;
        Priority = priority;
    }

    public string Url { get; }

    /// <summary>May change while the read runs; it sizes the next frame's share.</summary>
    public LoadingPriority Priority { get; set; }

    /// <summary>From 0 to 1: the share of the bytes read so far.</summary>
    public float Progress { get; private set; }

    /// <summary>The bytes, once the read is done without an error.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>Why the read failed, once it is done; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts a read; its first share is read at the next frame's update.</summary>
    public static LocalFileRequest Start(string url, LoadingPriority priority = LoadingPriority.Normal)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new LocalFileRequest(url, priority);
        FrameLoads.Add(request);
        return request;
    }

    /// <summary>The bytes one frame may read at a priority.</summary>
    public static int ShareOf(LoadingPriority priority) => priority switch
    {
        LoadingPriority.Low => 64 * 1024,
        LoadingPriority.BelowNormal => 256 * 1024,
        LoadingPriority.High => 4 * 1024 * 1024,
        _ => 1024 * 1024,
    };

    /// <summary>Closes the files; a read not done by then never answers.</summary>
    public void Dispose()
    {
        _released = true;
        CloseFiles();
    }

    void IFrameLoad.Release() => Dispose();

    bool IFrameLoad.Step()
    {
        if (_released || IsDone)
        {
            return false;
        }

        try
        {
            if (!_opened)
            {
                Open();
                _opened = true;
            }

            ReadShare();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or NotSupportedException or ArgumentException)
        {
            Fail($"Cannot read '{Url}': {e.Message}");
        }

        return !IsDone;
    }

    private void Open()
    {
        if (LocalAddress.TrySplitArchiveEntry(Url, out var archivePath, out var entryName))
        {
            _file = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            _archive = new ZipArchive(_file, ZipArchiveMode.Read, leaveOpen: true);
            var entry = _archive.GetEntry(entryName)
                        ?? throw new FileNotFoundException($"the archive has no entry '{entryName}'");
            _total = entry.Length;
            _source = entry.Open();
        }
        else if (LocalAddress.TryGetFilePath(Url, out var path))
        {
            _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            _total = _file.Length;
            _source = _file;
        }
        else
        {
            throw new NotSupportedException("only file:// and jar:file:// addresses are read");
        }

        if (_total > Array.MaxLength)
        {
            throw new InvalidDataException($"{_total} bytes are more than one read can hold");
        }

        // An archive's stated length is only a claim: the buffer grows with what actually arrives.
        _buffer = new byte[_archive is null ? _total : Math.Min(_total, ShareOf(LoadingPriority.High))];
    }

    private void ReadShare()
    {
        var share = ShareOf(Priority);
        while (share > 0 && _received < _total)
        {
            if (_received == _buffer!.Length)
            {
                Array.Resize(ref _buffer, (int)Math.Min(_total, Math.Max(_buffer.Length * 2L, 1)));
            }

            var room = (int)Math.Min(Math.Min(share, _buffer.Length - _received), _total - _received);
            var read = _source!.Read(_buffer, (int)_received, room);
            if (read == 0)
            {
                throw new EndOfStreamException($"it ended after {_received} of {_total} bytes");
            }

            _received += read;
            share -= read;
        }

        if (_received < _total)
        {
            Progress = (float)_received / _total;
            return;
        }

        if (_archive is not null && _source!.ReadByte() >= 0)
        {
            throw new InvalidDataException($"the entry holds more than the {_total} bytes its archive states");
        }

        Data = _buffer;
        _buffer = null;
        Progress = 1;
        CloseFiles();
        Complete();
    }

    private void Fail(string error)
    {
        Error = error;
        _buffer = null;
        Progress = 1;
        CloseFiles();
        Complete();
    }

    private void CloseFiles()
    {
        _source?.Dispose();
        _archive?.Dispose();
        _file?.Dispose();
        _source = null;
        _archive = null;
        _file = null;
    }
}
