using Playhost.Native;
using TQ.NativeServices.Core;

namespace TQ.NativeServices;

/// <summary>
/// The platform's share sheet and e-mail composer. Each call tests its inputs, queues the native call on the
/// dispatch thread and returns at once whether it queued one.
/// </summary>
public static class ShareApi
{
    public const string ShareClassName = "com.corvane.nativeservices.tools.ShareApi";

    public static bool ShareText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        JniDispatcher.Dispatch(() => CallShare("shareText", text));
        return true;
    }

    public static bool ShareResource(string? resourceUri, string? text)
    {
        if (string.IsNullOrEmpty(resourceUri))
        {
            return false;
        }

        JniDispatcher.Dispatch(() => CallShare("shareResource", resourceUri, text));
        return true;
    }

    public static bool ShareData(byte[]? data, string? mimeType, string? text)
    {
        if (data is not { Length: > 0 })
        {
            return false;
        }

        JniDispatcher.Dispatch(() => CallShare("shareData", data, mimeType, text));
        return true;
    }

    /// <summary>Prepares an e-mail; a missing subject goes as the empty text.</summary>
    public static bool SendEmail(string? address, string? subject, string? text)
    {
        if (string.IsNullOrEmpty(address) || string.IsNullOrEmpty(text))
        {
            return false;
        }

        JniDispatcher.Dispatch(() => PlatformManagement.RequireUtils().CallStatic("sendEMail", address, subject ?? string.Empty, text));
        return true;
    }

    private static void CallShare(string method, params object?[] args)
    {
        using var share = PlatformManagement.LoadJavaClass(ShareClassName) ?? throw new NativeException("Class not found: " + ShareClassName);
        share.CallStatic(method, args);
    }
}
