namespace TQ.NativeServices.Dialog;

/// <summary>
/// The native modal alert dialog in callback forms (<c>Show</c>) and asynchronous forms (<c>ShowAsync</c>). The
/// callback forms return once the native call returns; their actions run later on the native side's thread. The
/// asynchronous forms complete from the native answer (no thread waits for the player) and resume on the caller's
/// context; an answer without dialog data ends them as a dismissal would (the negative value, or the positive one
/// without a negative), and a failing native call fails them.
/// </summary>
public static class NativeDialog
{
    public static void Show(string title, string message, string positive, Action? okAction, bool touchCancelOutside) =>
        NativeDialogPlugin.ShowDialog(title, message, positive, string.Empty, string.Empty, touchCancelOutside, _ => okAction?.Invoke());

    public static void Show(string title, string message, string positive, string negative, Action? positiveAction, Action? negativeAction,
        bool touchCancelOutside) =>
        NativeDialogPlugin.ShowDialog(title, message, positive, negative, string.Empty, touchCancelOutside,
            result => Run(result, positiveAction, negativeAction, null));

    public static void Show(string title, string message, string positive, string neutral, string negative, Action? positiveAction,
        Action? neutralAction, Action? negativeAction, bool touchCancelOutside) =>
        NativeDialogPlugin.ShowDialog(title, message, positive, negative, neutral, touchCancelOutside,
            result => Run(result, positiveAction, negativeAction, neutralAction));

    /// <summary>Completes when the player answers, whatever the button.</summary>
    public static Task ShowAsync(string title, string message, string positive, bool touchCancelOutside)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            NativeDialogPlugin.ShowDialog(title, message, positive, string.Empty, string.Empty, touchCancelOutside, _ => done.TrySetResult(),
                () => done.TrySetResult());
        }
        catch (Exception e)
        {
            done.TrySetException(e);
        }

        return done.Task;
    }

    /// <summary>Completes with the value of the pressed button; a report of another button is ignored.</summary>
    public static Task<T> ShowAsync<T>(string title, string message, (string Label, T Value) positive, (string Label, T Value) negative,
        bool touchCancelOutside) =>
        Pending<T>.Show(title, message, positive, negative, null, touchCancelOutside);

    /// <summary>Completes with the value of the pressed button; a report of another button is ignored.</summary>
    public static Task<T> ShowAsync<T>(string title, string message, (string Label, T Value) positive, (string Label, T Value) neutral,
        (string Label, T Value) negative, bool touchCancelOutside) =>
        Pending<T>.Show(title, message, positive, negative, neutral, touchCancelOutside);

    /// <summary>True for the positive button, false for the negative one; never dismissed by a touch outside.</summary>
    public static Task<bool> ShowAsync(string title, string message, string positive, string negative) =>
        ShowAsync(title, message, (positive, true), (negative, false), touchCancelOutside: false);

    /// <summary>The pressed button; never dismissed by a touch outside.</summary>
    public static Task<NativeDialogResult> ShowAsync(string title, string message, string positive, string neutral, string negative) =>
        ShowAsync(title, message, (positive, NativeDialogResult.Positive), (neutral, NativeDialogResult.Neutral),
            (negative, NativeDialogResult.Negative), touchCancelOutside: false);

    /// <summary>A dialog waiting for its answer: the labels with their values and the completion the answer sets.</summary>
    // A value that maps to no button of the form runs nothing.
    private static void Run(NativeDialogResult result, Action? positive, Action? negative, Action? neutral)
    {
        switch (result)
        {
            case NativeDialogResult.Positive:
                positive?.Invoke();
                break;
            case NativeDialogResult.Negative:
                negative?.Invoke();
                break;
            case NativeDialogResult.Neutral:
                neutral?.Invoke();
                break;
        }
    }

    private static class Pending<T>
    {
        public static Task<T> Show(string title, string message, (string Label, T Value) positive, (string Label, T Value) negative,
            (string Label, T Value)? neutral, bool touchCancelOutside)
        {
            var chosen = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            try
            {
                NativeDialogPlugin.ShowDialog(title, message, positive.Label, negative.Label, neutral?.Label ?? string.Empty, touchCancelOutside,
                    result =>
                    {
                        switch (result)
                        {
                            case NativeDialogResult.Positive:
                                chosen.TrySetResult(positive.Value);
                                break;
                            case NativeDialogResult.Negative:
                                chosen.TrySetResult(negative.Value);
                                break;
                            case NativeDialogResult.Neutral when neutral is { } third:
                                chosen.TrySetResult(third.Value);
                                break;
                        }
                    },
                    () => chosen.TrySetResult(string.IsNullOrEmpty(negative.Label) ? positive.Value : negative.Value));
            }
            catch (Exception e)
            {
                chosen.TrySetException(e);
            }

            return chosen.Task;
        }
    }
}
