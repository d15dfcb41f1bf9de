using Playhost;
using Playhost.Native;
using TQ.NativeServices.Core;

namespace TQ.NativeServices.Dialog;

/// <summary>The one place that calls the native alert dialog.</summary>
public static class NativeDialogPlugin
{
    public const string DialogClassName = "com.corvane.nativeservices.NativeDialog";

    /// <summary>The handle of the native dialog class, made at the current host's first use.</summary>
    public static NativeClass DialogJClass => LazyInitializer.EnsureInitialized(ref Host.Current.Service(static () => new Handle()).Class, static () =>
    {
        JniDispatcher.Initialize();
        return new NativeClass(DialogClassName);
    });

    /// <summary>
    /// Shows the dialog, on the calling thread; an empty label means no such button. <paramref name="callback"/>
    /// runs on the native side's thread with the reported button; an answer without a result is dropped.
    /// </summary>
    /// <exception cref="NativeException">The native call failed.</exception>
    public static void ShowDialog(string title, string message, string positive, string negative, string neutral, bool touchCancelOutside,
        Action<NativeDialogResult>? callback) =>
        ShowDialog(title, message, positive, negative, neutral, touchCancelOutside, callback, null);

    /// <summary>The same, with <paramref name="noData"/> called for an answer that carries no dialog data.</summary>
    internal static void ShowDialog(string title, string message, string positive, string negative, string neutral, bool touchCancelOutside,
        Action<NativeDialogResult>? callback, Action? noData)
    {
        var answer = JavaCallback.FromAction<NativeResult<DialogData>>(result =>
        {
            if (result?.Result is { } data)
            {
                callback?.Invoke(data.DialogResult);
            }
            else
            {
                noData?.Invoke();
            }
        });
        DialogJClass.CallStatic("ShowDialog", title, message, positive, negative, neutral, touchCancelOutside, answer);
    }

    private sealed class Handle
    {
        public NativeClass? Class;
    }

    /// <summary>The dialog data of a native answer.</summary>
    public sealed class DialogData
    {
        public NativeDialogResult DialogResult;

        public DialogData()
        {
        }

        public DialogData(NativeDialogResult dialogResult) => DialogResult = dialogResult;
    }
}
