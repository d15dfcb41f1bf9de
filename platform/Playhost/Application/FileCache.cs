namespace Playhost;

/// <summary>
/// A store's entries as read from its file, kept per host: read again when the store's folder changes or after
/// <see cref="Forget"/>.
/// </summary>
internal sealed class FileCache<T> where T : class
{
    public T? Entries { get; private set; }

    public string? Folder { get; private set; }

    public T Get(string folder, string fileName, Func<string, T> read)
    {
        if (Entries is null || Folder != folder)
        {
            Folder = folder;
            Entries = read(Path.Combine(folder, fileName));
        }

        return Entries;
    }

    public void Forget()
    {
        Entries = null;
        Folder = null;
    }
}
