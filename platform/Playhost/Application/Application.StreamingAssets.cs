namespace Playhost;

public static partial class Application
{
    /// <summary>
    /// The read-only content shipped with the application: the "StreamingAssets" folder beside the executable unless
    /// set. On a phone it lies inside the application archive and reads as a "jar:file://ARCHIVE!/assets" address.
    /// </summary>
    public static string StreamingAssetsPath
    {
        get => Current.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => Current.StreamingAssetsPath = string.IsNullOrEmpty(value) ? null : value;
    }
}
