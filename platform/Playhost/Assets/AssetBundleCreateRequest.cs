namespace Playhost;

/// <summary>
/// An asset bundle opening over frames: the archive's directory at the first frame, the index at the next. It ends
/// with <see cref="AssetBundle"/> or, written to the engine log as well, an <see cref="Error"/> naming the bundle.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation, IFrameLoad
{
    private BundleOpening? _opening;

    internal AssetBundleCreateRequest(BundleOpening opening) => _opening = opening;

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The open bundle once done without an error.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the bundle did not open, once done; null on success.</summary>
    public string? Error { get; private set; }

    bool IFrameLoad.Step()
    {
        if (_opening is not { } opening)
        {
            return false;
        }

        try
        {
            if (!opening.IsArchiveOpen)
            {
                opening.OpenArchive();
                Progress = 0.5f;
                return true;
            }

            AssetBundle = opening.ReadIndex();
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Error = e.Message;
            PlayhostLog.LogError(Error);
        }

        Release();
        Progress = 1;
        Complete();
        return false;
    }

    /// <summary>Drops a bundle still opening; it never answers.</summary>
    public void Release()
    {
        _opening?.Dispose();
        _opening = null;
    }
}
