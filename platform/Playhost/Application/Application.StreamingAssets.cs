namespace Playhost;

public static partial class Application
{
    /// <summary>
    /// The read-only content shipped with the application: the "StreamingAssets" folder beside the executable unless
    /// set. On a phone it lies inside the application archive and reads as a "jar:file://ARCHIVE!/assets" address.
    /// It belongs to the current host; a new host starts with that of the host current where it is made.
    /// </summary>
    public static string StreamingAssetsPath
    {
        get => Host.Current.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => Host.Current.StreamingAssetsPath = string.IsNullOrEmpty(value) ? null : value;
    }
}
