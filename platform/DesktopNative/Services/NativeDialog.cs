using System.Text.Json.Nodes;

namespace Playhost.Native.Services;

/// <summary>
/// The platform's alert dialog on a desktop: the in-window <see cref="ModalDialog"/>, built at the next frame on the
/// main thread. The pressed button (a dismissal counts as the negative one, or the positive one without a
/// negative) answers the callback once, on the side's thread, with the button's number as "DialogResult".
/// </summary>
public static class NativeDialog
{
    /// <exception cref="NativeException">None of the three labels has text.</exception>
    public static void ShowDialog(string? title, string? message, string? positive, string? negative, string? neutral, bool touchCancelOutside,
        NativeProxy? callback)
    {
        if (string.IsNullOrEmpty(positive) && string.IsNullOrEmpty(negative) && string.IsNullOrEmpty(neutral))
        {
            throw new NativeException("A dialog needs at least one button");
        }

        var content = new DialogContent(title ?? string.Empty, message ?? string.Empty, positive, negative, neutral)
        {
            CancelOnTouchOutside = touchCancelOutside,
        };
        SideAnswers.NextFrame(() => ModalDialog.Show(content, answer => SideAnswers.Post(callback, "invoke", Answer(answer.Button))));
    }

    /// <summary>The native result of a pressed button.</summary>
    public static JsonObject Answer(DialogButton button) => new()
    {
        ["Success"] = true,
        ["Error"] = null,
        ["Result"] = new JsonObject { ["DialogResult"] = (int)button },
    };
}
