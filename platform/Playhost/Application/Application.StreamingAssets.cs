namespace Playhost;

public static partial class Application
{
    private static string? _streamingAssetsPath;

    /// <summary>
    /// The read-only content shipped with the application: the "StreamingAssets" folder beside the executable unless
    /// set. On a phone it lies inside the application archive and reads as a "jar:file://ARCHIVE!/assets" address.
    /// </summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streamingAssetsPath = string.IsNullOrEmpty(value) ? null : value;
    }
}
