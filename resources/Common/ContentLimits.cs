namespace TQ.ResourceSystem.Common;

/// <summary>The size cap of remote content: what the server announces never decides alone how much is taken.</summary>
public static class ContentLimits
{
    /// <summary>The cap when none is set: 512 MiB.</summary>
    public const long DefaultMaxContentSize = 512L * 1024 * 1024;

    public const string TooLargeMessage = "Content too large";

    /// <summary>The error of content above the cap: an I/O error, so the download is not tried again.</summary>
    public static IOException TooLarge() => new(TooLargeMessage);
}
