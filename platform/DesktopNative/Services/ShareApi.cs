namespace Playhost.Native.Services;

/// <summary>
/// Sharing on a desktop: a text goes to the clipboard through the window host (recorded as well without a window);
/// resources and data have no share sheet here and are recorded.
/// </summary>
public static class ShareApi
{
    public static void ShareText(string text)
    {
        if (DesktopWindow.Hooks is null)
        {
            NativeSide.Record(DesktopClasses.ShareApi, "shareText", text);
        }

        DesktopWindow.ClipboardText = text;
    }

    public static void ShareResource(string resourceUri, string? text) =>
        NativeSide.Record(DesktopClasses.ShareApi, "shareResource", resourceUri, text);

    public static void ShareData(byte[] data, string? mimeType, string? text) =>
        NativeSide.Record(DesktopClasses.ShareApi, "shareData", data?.Length ?? 0, mimeType, text);
}
