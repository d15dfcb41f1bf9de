namespace Playhost;

/// <summary>
/// Where a <see cref="PlayhostWebRequest"/> puts the body it receives: the engine calls it on the main thread, at
/// the frame's update, first with the announced length (when the server sends one), then with each block in order,
/// then once at the end of a body received whole. A handler that throws or refuses a block ends the transfer.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Takes the first <paramref name="dataLength"/> bytes of <paramref name="data"/>; false drops the transfer.</summary>
    /// <remarks>The block is the engine's buffer: it is reused once the call returns.</remarks>
    public abstract bool ReceiveData(byte[] data, int dataLength);

    /// <summary>The body's length as the server announced it, before the first block.</summary>
    public virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>The body has arrived whole.</summary>
    public virtual void CompleteContent()
    {
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
